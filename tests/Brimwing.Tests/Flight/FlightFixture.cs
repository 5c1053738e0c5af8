using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>The flying scene on a built-in level, headless, with the quad's script and body at hand.</summary>
public sealed class FlyingScene
{
    public readonly HeadlessHost Host;

    /// <param name="prefs">Preferences stored before the scene loads (for example "keyboardinput" 0 for the USB controller).</param>
    public FlyingScene(string level = "field", params (string Key, int Value)[] prefs)
    {
        Host = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: 0.02);
        SceneTable.PrepareLevelShortcut(Host.Runtime, level);
        foreach (var (k, v) in prefs) Host.Prefs.SetInt(k, v);
        Host.Load(SceneTable.FlightSceneName);
    }

    public Scene Scene => Host.Scene;
    public addforce Quad => Scene.Find("qav250")!.GetComponent<addforce>()!;
    public Rigidbody Body => Scene.Find("qav250")!.GetComponent<Rigidbody>()!;
    public Transform Pose => Scene.Find("qav250")!.Transform;
    public Vector3 Position => Pose.Position;

    /// <summary>USB throttle stick with default inversion and zero at the bottom: 0 … 1 of throttle.</summary>
    public void UsbThrottle(float throttle) => Host.SetAxis("joyaxis02", 1f - 2f * throttle);

    public void Steps(int n) => Host.RunSteps(n);
}

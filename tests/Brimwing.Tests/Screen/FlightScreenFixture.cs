using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>
/// Starts the flying scene on a built-in level, in a run of its own: the values the flight screen keeps between
/// scenes start as the menu leaves them (overlay shown, no LOS spots, the FPV view preferred).
/// </summary>
public abstract class FlightScreenFixture
{
    /// <summary>The flying scene after its first frame; <paramref name="prefs"/> writes settings before it loads.</summary>
    protected static HeadlessHost Fly(string level = "field", Action<PreferenceStore>? prefs = null)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame);
        Assert.True(SceneTable.PrepareLevelShortcut(h.Runtime, level));
        prefs?.Invoke(h.Prefs);
        h.Load(SceneTable.FlightSceneName);
        h.RunFrame();
        return h;
    }

    protected static GUImanager Screen(HeadlessHost h) => h.Scene.FindComponent<GUImanager>()!;

    protected static string Label(HeadlessHost h, string button) => h.Scene.Find(button)!.FindChild("Text")!.GetComponent<Text>()!.Value;

    protected static Color ImageColour(HeadlessHost h, string button) => h.Scene.Find(button)!.GetComponent<Image>()!.Color;

    protected static Camera Cam(HeadlessHost h, string name) => h.Scene.FindIncludingInactive(name)!.GetComponent<Camera>()!;

    protected static bool Listens(HeadlessHost h, string name) => h.Scene.FindIncludingInactive(name)!.GetComponent<AudioListener>()?.Enabled == true;

    /// <summary>Presses and releases a key, a frame each, so the next press is seen going down again.</summary>
    protected static void Tap(HeadlessHost h, Key key, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            h.KeyTap(key);
            h.RunFrame();
            h.RunFrame();
        }
    }

    /// <summary>
    /// The ghost's recorder, held still so that only the test changes its state word
    /// (the recorder itself would move on from a state it finds with no track).
    /// </summary>
    protected static ghostscript HeldGhost(HeadlessHost h)
    {
        var ghost = h.Scene.Find("qav250_ghost")!;
        var g = ghost.GetComponent<ghostscript>() ?? ghost.AddComponent<ghostscript>();
        g.Enabled = false;
        return g;
    }

    /// <summary>The vehicle script of the player's quad (added when the scene has none of its own yet).</summary>
    protected static addforce Vehicle(HeadlessHost h)
    {
        var quad = h.Scene.Find("qav250")!;
        return quad.GetComponent<addforce>() ?? quad.AddComponent<addforce>();
    }

    /// <summary>Stops the physics steps so objects stay where a test puts them.</summary>
    protected static void Freeze(HeadlessHost h) => h.Runtime.Time.TimeScale = 0;

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

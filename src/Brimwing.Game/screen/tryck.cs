using Brimwing.Engine;

namespace Brimwing.Game.Screen;

/// <summary>
/// Auto-presses buttons: "loadbutton" once, on the tenth frame, and "playbutton" on every frame key Z is held.
/// Put it on a screen that should load something by itself shortly after it opens.
/// </summary>
public sealed class tryck : Component
{
    public int x;

    public override void Update()
    {
        x++;
        if (x == 10) Scene.Find("loadbutton")?.GetComponent<Button>()?.Click();
        if (Runtime.Input.GetKey(Key.Z)) Scene.Find("playbutton")?.GetComponent<Button>()?.Click();
    }
}

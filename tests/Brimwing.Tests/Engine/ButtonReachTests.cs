using Brimwing.Engine;
using Brimwing.Game.Content;

namespace Brimwing.Tests.Engine;

/// <summary>
/// Every visible button of every screen can be hit with the mouse at the common window sizes:
/// the pointer on its centre finds that button, not another element lying over it.
/// </summary>
public class ButtonReachTests
{
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "MainMenu", "AxisAssignment", "Settings", "TrimScale", SceneTable.AxisAssignmentSimpleName, SceneTable.FlightSceneName })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_visible_button_is_reachable(string sceneName, int width, int height)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, width: width, height: height);
        if (sceneName == SceneTable.FlightSceneName) SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Load(sceneName);
        h.RunFrames(3);

        var buttons = new List<Button>();
        h.Scene.FindComponents(buttons);
        Assert.NotEmpty(buttons);
        var missed = new List<string>();
        foreach (var b in buttons)
        {
            if (!Visible(b)) continue;
            var centre = UiSystem.ScreenCenterOf(b.GameObject);
            Assert.NotNull(centre);
            bool onScreen = centre.Value.X >= 0 && centre.Value.X <= width && centre.Value.Y >= 0 && centre.Value.Y <= height;
            var hit = h.Runtime.UI.HitTest(h.Scene, centre.Value, out _);
            if (!onScreen || hit != b) missed.Add($"{b.Name} (hit {hit?.Name ?? "nothing"}, centre {centre})");
        }
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }

    /// <summary>Shown to the player: active, and not faded out or blocked by a canvas group above it.</summary>
    private static bool Visible(Button b)
    {
        if (!b.IsActiveAndEnabled) return false;
        var img = b.GameObject.GetComponent<Image>();
        if (img != null && img.GroupAlpha <= 0.01f) return false;
        for (var o = b.GameObject; o != null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g != null && !g.BlocksRaycasts) return false;
        }
        return true;
    }
}

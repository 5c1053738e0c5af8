/*
 * Checks clicks, hover, slider dragging and canvas scaling in a headless host. Tests that need a
 * scene register a builder under index 0, and h.Load(0) builds it, so locals such as handler and
 * slider are set only after that call. A test then moves the pointer, presses or releases, and
 * runs a frame so the UI can react before it looks at the result. The scale theory calls
 * Canvas.ComputeScale directly and needs no host.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.UI;

namespace Brimwing.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// Records clicked IDs in arrival order, duplicates included, so an assertion can tell a missed
    /// click, a repeated click and a click on the wrong button apart.
    /// </summary>
    private sealed class Handler : Component, IButtonHandler
    {
        public readonly List<string> Ids = new();
        public void ClickButton(string buttonID) => Ids.Add(buttonID);
    }

    [Fact]
    public void Click_through_hit_testing_reaches_the_handler_of_the_topmost_button()
    {
        Handler? handler = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "Canvas");
            handler = canvas.AddComponent<Handler>();
            UiFactory.CreateButton(canvas, "under", "Under", "under", handler, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
            // Both buttons share a centre, so this smaller one, created second, covers the middle
            // of the first: canvas x 590 to 690 against 540 to 740.
            UiFactory.CreateButton(canvas, "over", "Over", "over", handler, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        }), width: 1920, height: 1080);
        h.Load(0);
        Assert.True(h.Click("over"));
        Assert.Equal(new[] { "over" }, handler!.Ids);
        // The part of the lower button not covered still gets its own clicks.
        var canvas = h.Scene.Find("Canvas")!.GetComponent<Canvas>()!;
        // Canvas x 550 is left of the small button's 590 but inside the large one's 540. At scale
        // 1.5 that is screen x 825, and y 540 is the middle of the 1080-high window.
        h.MovePointer(canvas.CanvasToScreen(new Vector2(640 - 90, 360)).X, 540);
        h.MouseDown(); h.RunFrame(); h.MouseUp(); h.RunFrame();
        Assert.Equal(new[] { "over", "under" }, handler.Ids);
    }

    [Fact]
    public void Release_outside_the_pressed_button_is_no_click_and_hidden_subtree_blocks_nothing()
    {
        Handler? handler = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "Canvas");
            handler = canvas.AddComponent<Handler>();
            UiFactory.CreateButton(canvas, "b", "B", "b", handler, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        }));
        h.Load(0);
        h.MovePointer(640, 360); h.MouseDown(); h.RunFrame();
        // The press landed on the button, which spans x 590 to 690 and y 335 to 385. The release
        // at (10, 10) is far outside it, so the pair must not count as a click.
        h.MovePointer(10, 10); h.MouseUp(); h.RunFrame();
        Assert.Empty(handler!.Ids);
        h.Scene.Find("b")!.SetActive(false);
        Assert.False(h.Click("b"));
        Assert.Empty(handler.Ids);
    }

    /// <summary>
    /// The 0.5 blend is geometric: 2560 by 720 fits the width at 2 and the height at 1, giving the
    /// square root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(2560, 720, 1.41421356f)]
    public void Canvas_scale_blends_width_and_height_fit(int w, int h, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(w, h, new Vector2(1280, 720), 0.5f), 4);
    }

    [Fact]
    public void Slider_drag_sets_whole_number_value()
    {
        Slider? slider = null;
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "Canvas");
            slider = UiFactory.CreateSlider(canvas, "s", 0, 100, true, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 30)).GetComponent<Slider>();
        }));
        h.Load(0);
        // The slider is 400 wide and centred at 640, so it spans 440 to 840. Pressing at 740 is
        // 300/400 of the way along, which is 75 on the 0 to 100 range.
        h.MovePointer(640 + 100, 360); h.MouseDown(); h.RunFrame(); h.MouseUp(); h.RunFrame();
        Assert.Equal(75, slider!.Value);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("moved")]
    [InlineData("window resized")]
    [InlineData("no longer a target")]
    [InlineData("group lets rays through")]
    [InlineData("destroyed")]
    [InlineData("covered")]
    [InlineData("disabled")]
    public void Hover_follows_the_ui_changing_under_a_still_pointer(string change)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "T", s =>
        {
            var canvas = UiFactory.CreateCanvas(s, "Canvas");
            UiFactory.CreateButton(canvas, "b", "B", "b", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 50));
        }));
        h.Load(0);
        // 40 right of the centre is inside the button's half width of 50. The "moved" case shifts
        // the button to x 890 to 990, and the resized window centres it at (960, 540), so both
        // leave this point bare.
        h.MovePointer(680, 360);
        h.RunFrames(3);
        var ui = h.Runtime.UI;
        var b = h.Scene.Find("Canvas/b")!;
        Assert.Same(b.GetComponent<Button>(), ui.Hovered);
        Assert.True(ui.PointerOverUi);

        switch (change)
        {
            case "hidden": b.SetActive(false); break;
            case "moved": b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(300, 0); break;
            case "window resized": h.Runtime.Screen.Width = 1920; h.Runtime.Screen.Height = 1080; break;
            case "no longer a target": b.GetComponent<Image>()!.RaycastTarget = false; break;
            case "group lets rays through": b.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            case "destroyed": h.Scene.Destroy(b); break;
            case "covered": UiFactory.CreateImage(h.Scene.Find("Canvas")!, "cover", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), Color.White); break;
            case "disabled": b.GetComponent<Image>()!.Enabled = false; break;
        }
        h.RunFrame();
        Assert.Null(ui.Hovered);
        // The button's own flag has to clear together with ui.Hovered, even in the "destroyed"
        // case, where b still refers to the removed object.
        Assert.False(b.GetComponent<Button>()!.IsHovered);
        // A covering image takes the pointer from the button but is itself UI, so only that case
        // keeps PointerOverUi true.
        Assert.Equal(change == "covered", ui.PointerOverUi);

        // And back: a button shown under the still pointer is hovered at once.
        if (change != "hidden") return;
        b.SetActive(true);
        h.RunFrame();
        Assert.Same(b.GetComponent<Button>(), ui.Hovered);
    }
}

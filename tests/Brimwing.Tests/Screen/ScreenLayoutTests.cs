/*
 * Loads the flying scene at given window sizes and preferences and compares the world rectangles
 * of what is drawn. One test takes its rows from Cases and looks at the controller notice and the
 * buttons during the countdown; the other turns a frozen quad through a grid of headings and looks
 * at the next-gate arrow. Both write the preferences before the scene is loaded, then run physics
 * steps to reach the wanted moment of the race. Visible decides which elements count and Overlap
 * decides whether two of them collide.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Screen;

/// <summary>
/// The flying scene's screen at the two common window sizes, in every view and with every input: the controller
/// notice is never under another element, and in side-by-side view no button lies across the eyes' seam.
/// </summary>
public sealed class ScreenLayoutTests : FlightScreenFixture
{
    /// <summary>
    /// Gives 2 sizes × 2 sbs × 2 views × 3 inputs = 24 rows. The race is derived and not a further
    /// dimension: it is on only for view 1 with input 0, in 4 of the rows. The values are all ints,
    /// so their order must match the test's parameters; the compiler would not notice a swap.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Cases()
    {
        var data = new TheoryData<int, int, int, int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
            foreach (int sbs in new[] { 0, 1 })
                foreach (int view in new[] { 0, 1 })
                    foreach (int input in new[] { 0, 1, 2 })
                        data.Add(w, h, sbs, view, input, view == 1 && input == 0 ? 1 : 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Controller_notice_is_clear_of_every_other_element_and_no_button_straddles_the_eyes(int width, int height, int sbs, int view, int input, int race)
    {
        var h = ScreenHost.Create(width, height);
        SceneTable.Install(h.Runtime);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Sbs, sbs);
        h.Prefs.SetInt(PrefKeys.Aktivkamera, view);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, input);
        h.Prefs.SetInt(PrefKeys.Race, race);
        h.Load(SceneTable.FlightSceneName);
        // Into the race's countdown (lamps lit, "Get ready", the OSD's race block), before any flight input.
        h.RunSteps(30);

        var notice = h.Scene.Find("ControllerNoticeText")!.GetComponent<Text>()!;
        var plate = h.Scene.Find("ControllerNoticePlate")!.GetComponent<Image>()!;
        // Checked first, because a hidden or empty notice would pass the overlap checks below
        // without proving anything.
        Assert.True(notice.Enabled && notice.Value.Length > 0 && plate.Enabled, "the notice shows on its plate");
        var textRect = notice.RectTransform!.WorldRect;
        var plateRect = plate.RectTransform!.WorldRect;
        Assert.Equal(textRect.Center, plateRect.Center);
        // The notice is its text and its plate, whichever reaches further.
        var noticeRect = new UiRect(MathF.Min(textRect.X, plateRect.X), MathF.Min(textRect.Y, plateRect.Y), 0, 0);
        // The far edges are turned into a size from the joint corner. With a text from 10 to 110
        // and a plate from 0 to 120, X is 0 and the width 120.
        noticeRect = noticeRect with
        {
            Width = MathF.Max(textRect.XMax, plateRect.XMax) - noticeRect.X,
            Height = MathF.Max(textRect.YMax, plateRect.YMax) - noticeRect.Y,
        };
        var canvasRect = notice.GameObject.GetComponentInParent<Canvas>()!.CanvasRect;
        Assert.True(noticeRect.X >= 0 && noticeRect.XMax <= canvasRect.Width && noticeRect.Y >= 0 && noticeRect.YMax <= canvasRect.Height, $"on screen: {noticeRect}");

        var graphics = new List<Graphic>();
        h.Scene.FindComponents(graphics);
        foreach (var g in graphics)
        {
            // The notice and its plate lie on each other by design, so they are left out, as is
            // whatever is not drawn.
            if (g == notice || g == plate || !Visible(g)) continue;
            var r = g.RectTransform!.WorldRect;
            Assert.False(Overlap(noticeRect, r), $"the notice {noticeRect} is under {g.GameObject.Name} {r}");
        }

        if (sbs != 1) return;
        var buttons = new List<Button>();
        h.Scene.FindComponents(buttons);
        // The eyes meet at half the canvas width. On a canvas 1280 wide that is 640: a button from
        // 600 to 680 fails, one that ends exactly at 640 passes.
        float seam = canvasRect.Width / 2;
        foreach (var b in buttons)
        {
            // A button is judged by its target graphic, the part that is drawn; one without a
            // graphic, or with an invisible one, is passed over.
            if (!b.GameObject.ActiveInHierarchy || b.TargetGraphic is not { } img || !Visible(img)) continue;
            var r = img.RectTransform!.WorldRect;
            Assert.False(r.X < seam && r.XMax > seam, $"{b.GameObject.Name} {r} lies across the eyes' seam at {seam}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1280, 720, 1)]
    public void The_next_gate_arrow_is_never_under_a_button_whichever_way_the_quad_faces(int width, int height, int sbs)
    {
        var h = ScreenHost.Create(width, height);
        SceneTable.Install(h.Runtime);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt(PrefKeys.Sbs, sbs);
        h.Prefs.SetInt(PrefKeys.Aktivkamera, 1);
        h.Prefs.SetInt(PrefKeys.Keyboardinput, 2);
        h.Prefs.SetInt(PrefKeys.Race, 1);
        h.Load(SceneTable.FlightSceneName);
        // Far enough into the race for the gates to have been found, so there is a next gate to
        // point at.
        h.RunSteps(110);
        // With time stopped the quad does not fall or drift, and only the rotation set below
        // changes between poses.
        h.Runtime.Time.TimeScale = 0;
        var quad = h.Scene.Find("qav250")!.Transform;
        // The list is gathered once, but whether a button is drawn is asked again at each pose.
        var buttons = new List<Button>();
        h.Scene.FindComponents(buttons);
        int shown = 0;
        // 36 headings × 5 pitches make 180 poses, each given two frames for the arrow to follow.
        for (int yaw = 0; yaw < 360; yaw += 10)
            for (int pitch = -60; pitch <= 60; pitch += 30)
            {
                quad.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);
                h.RunFrames(2);
                foreach (string name in new[] { "osd_arrow", "osd_arrow_right" })
                {
                    // Either arrow may be missing or hidden, as when the gate is in the picture;
                    // that pose then checks nothing for it.
                    var arrow = h.Scene.Find(name)?.GetComponent<Image>();
                    if (arrow == null || !Visible(arrow)) continue;
                    shown++;
                    var a = arrow.RectTransform!.WorldRect;
                    foreach (var b in buttons)
                        if (b.GameObject.ActiveInHierarchy && b.TargetGraphic is { } g && Visible(g))
                            Assert.False(Overlap(a, g.RectTransform!.WorldRect), $"yaw {yaw}, pitch {pitch}: {name} {a} is on {b.GameObject.Name}");
                }
            }
        // Guards against an empty pass: if the arrow hardly showed, the overlap check above would
        // hardly have run. Arrows are counted, not poses, so one pose can add two.
        Assert.True(shown > 40, $"the arrow showed {shown} times");
    }

    /// <summary>Drawn: active, enabled, not faded out, on a laid-out rectangle, and (for a text) with something to say.</summary>
    private static bool Visible(Graphic g)
    {
        // The missing rectangle is ruled out here because the lines below read it. Alpha up to
        // 0.001, of the group or of the colour itself, counts as faded out.
        if (!g.GameObject.ActiveInHierarchy || !g.Enabled || g.RectTransform == null || g.GroupAlpha <= 0.001f || g.Color.A <= 0.001f) return false;
        if (g is Text t && t.Value.Length == 0) return false;
        var r = g.RectTransform.WorldRect;
        return r.Width > 0 && r.Height > 0;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 gives 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

/*
 * Checks the settings screen's on/off buttons, its unit hint line and its picture of the expo
 * curve. Toggle tests click a button and compare the stored key with the caption, since a missing
 * key and a stray number each have a defined reading. Graph tests first pin the static column and
 * row functions with plain numbers, then look for the same points in the drawn texture. Each test
 * that needs the screen builds its own host through Open, so no stored value passes from one to
 * another.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Settings;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Settings;

public sealed class TogglesAndGraphTests
{
    /// <summary>
    /// Without a callback the store stays empty, which is what the tests of default readings rely
    /// on.
    /// </summary>
    private static HeadlessHost Open(Action<PreferenceStore>? prefs = null)
    {
        var h = ScreenHost.Create();
        prefs?.Invoke(h.Prefs);
        h.Load(SceneTable.Settings);
        h.RunFrame();
        return h;
    }

    [Fact]
    public void On_an_empty_store_only_autozoom_and_stereo_read_on()
    {
        var h = Open();
        // Stereo reads on here although sbs is off and its button is invisible. The osd and
        // bestghost buttons also start on, but have their own test below.
        foreach (var t in settingsscript.Toggles)
            Assert.Equal(t.Id is "autozoom" or "stereo" ? t.OnText : t.OffText, h.Caption(t.ButtonName));
    }

    [Fact]
    public void Toggles_flip_their_key_and_caption_and_a_stray_value_becomes_1()
    {
        // A value other than 0 or 1 counts as off, so the first click turns 7 into 1 and not into
        // 0.
        var h = Open(p => p.SetInt("motionblur", 7));
        h.Click("button_motionblur");
        Assert.Equal(1, h.Pref("motionblur"));
        Assert.Equal("Motion blur is on", h.Caption("button_motionblur"));
        h.Click("button_collision");
        h.Click("button_collision");
        Assert.Equal(0, h.Pref("collision"));
        Assert.Equal("Fast collision detection", h.Caption("button_collision"));
    }

    [Fact]
    public void Sbs_dependants_act_and_show_only_while_sbs_is_on_and_keep_their_keys_when_it_goes_off()
    {
        var h = Open();
        var screen = h.Script<settingsscript>();
        Assert.All(settingsscript.SbsDependants, d => Assert.Equal(0, h.Alpha(d)));
        // Called on the script itself, past the invisible buttons, to show that the handler
        // refuses the click while sbs is off and writes no key at all.
        screen.ClickButton("gyro");
        screen.ClickButton("stereo");
        Assert.False(h.Prefs.HasKey("gyro") || h.Prefs.HasKey("stereo"));

        h.Click("button_sbs");
        Assert.Equal(1, h.Pref("sbs"));
        Assert.All(settingsscript.SbsDependants, d => Assert.Equal(1, h.Alpha(d)));
        h.Click("button_gyro");
        h.Click("button_stereo");
        // One click each gives opposite results, because a missing gyro key reads off and a
        // missing stereo key reads on.
        Assert.Equal((1, 0), (h.Pref("gyro"), h.Pref("stereo")));
        Assert.Equal("Stereoscopic SBS FPV off", h.Caption("button_stereo"));

        h.Click("button_sbs");
        Assert.All(settingsscript.SbsDependants, d => Assert.Equal(0, h.Alpha(d)));
        // Switching sbs off hides the dependants but leaves their keys, so the earlier choices are
        // there when it comes back on.
        Assert.Equal((0, 1, 0), (h.Pref("sbs"), h.Pref("gyro"), h.Pref("stereo")));
    }

    [Theory]
    [InlineData("osd", "OSD is on", "OSD is off")]
    [InlineData("bestghost", "Best-lap ghost is on", "Best-lap ghost is off")]
    public void The_toggles_beside_the_display_ones_read_on_by_default_and_flip_their_key(string key, string on, string off)
    {
        string button = "button_" + key;
        var h = Open();
        Assert.Equal(on, h.Caption(button));
        h.Click(button);
        // The missing key reads on, so the first click has to store 0.
        Assert.Equal(0, h.Pref(key));
        Assert.Equal(off, h.Caption(button));
        // A stray 3 reads off even though a missing key reads on; only the click then makes it 1.
        var g = Open(p => p.SetInt(key, 3));
        Assert.Equal(off, g.Caption(button));
        g.Click(button);
        Assert.Equal(1, g.Pref(key));
    }

    [Fact]
    public void The_hint_line_names_the_unit_of_the_slider_being_dragged_and_clears_after()
    {
        var h = Open();
        Assert.Equal("", h.TextOf(SliderUnitHint.ObjectName));
        // The hint depends on the real pointer, so the test presses at the slider's centre on
        // screen and does not set its value.
        var gravity = UiSystem.ScreenCenterOf(h.Scene.Find("Slidergravity")!)!.Value;
        h.MovePointer(gravity.X, gravity.Y);
        h.MouseDown();
        h.RunFrame();
        Assert.StartsWith("gravity in m/s²", h.TextOf(SliderUnitHint.ObjectName));
        // Dragged off the slider, it is still the one being dragged.
        h.MovePointer(gravity.X, gravity.Y + 200);
        h.RunFrame();
        Assert.StartsWith("gravity in m/s²", h.TextOf(SliderUnitHint.ObjectName));
        h.MouseUp();
        // The pointer is still 200 pixels off the slider, so once the button is up neither a drag
        // nor a hover keeps the hint.
        h.RunFrames(2);
        Assert.Equal("", h.TextOf(SliderUnitHint.ObjectName));
        // Under the pointer without a press, the drag slider's unit shows too; every slider has one.
        var drag = UiSystem.ScreenCenterOf(h.Scene.Find("Sliderdrag")!)!.Value;
        h.MovePointer(drag.X, drag.Y);
        h.RunFrame();
        Assert.StartsWith("drag per second", h.TextOf(SliderUnitHint.ObjectName));
        Assert.All(TuningSliders.All, s => Assert.False(string.IsNullOrEmpty(s.Unit)));
        // The captions themselves keep their texts.
        Assert.StartsWith("Gravity  ", h.Caption("Slidergravity"));
    }

    [Fact]
    public void Graph_rows_give_the_diagonal_and_the_cubic_and_stay_low_for_superexpo_near_1()
    {
        // With expo and superexpo at 0 the curve is the diagonal: sample 509 lies in column 254
        // (509 / 2, cut) and row 253 (509 / 512 × 255 = 253.5, cut).
        Assert.Equal((254, 253), (settingsscript.ExpoGraphColumn(509), settingsscript.ExpoGraphRow(509, 0, 0)));
        for (int i = 0; i < settingsscript.GraphSamples; i++)
        {
            float g = i / 512f;
            Assert.Equal((int)(g * g * g * 255), settingsscript.ExpoGraphRow(i, 1, 0));
        }
        // Sample 400 would be in row 199 on the diagonal and 121 on the cubic, so a row under 40
        // shows how far superexpo flattens the curve.
        Assert.True(settingsscript.ExpoGraphRow(400, 0.5f, 0.95f) < 40);
    }

    [Fact]
    public void Graph_is_drawn_at_start_redrawn_only_on_a_change_and_matches_the_sliders()
    {
        // Both set to 0 makes the curve the plain diagonal, so the pixels to look for are known in
        // advance: (254, 253) is sample 509 and (255, 254) the last one.
        var h = Open(p => { p.SetInt("expo_ny", 0); p.SetInt("superexpo", 0); });
        var screen = h.Script<settingsscript>();
        var shown = h.Scene.Find("expograf")!.GetComponent<Image>()!.Texture!;
        var grund = h.Scene.Find("expograf_grund")!.GetComponent<Image>()!.Texture!;
        Assert.Equal(settingsscript.CurveColor, shown.GetPixel(254, 253));
        Assert.Equal(settingsscript.CurveColor, shown.GetPixel(255, 254));
        Assert.NotEqual(settingsscript.CurveColor, grund.GetPixel(254, 253));
        // Only the growth of this counter is checked, not how often the graph was drawn while the
        // screen started.
        int draws = screen.ExpoGraphDraws;
        h.RunSteps(10);
        Assert.Equal(draws, screen.ExpoGraphDraws);

        // Superexpo away and back: two redraws, and the picture is the clean diagonal again.
        var before = (Color32[])shown.Pixels.Clone();
        h.Slider("Slidersuperexpo").Value = 80;
        h.RunSteps(1);
        Assert.Equal(draws + 1, screen.ExpoGraphDraws);
        // The texture is redrawn in place, so the comparison works only because the earlier pixels
        // were cloned.
        Assert.NotEqual(before, shown.Pixels);
        h.Slider("Slidersuperexpo").Value = 0;
        h.RunSteps(1);
        Assert.Equal(draws + 2, screen.ExpoGraphDraws);
        // Holds only if a redraw first restores the background; leftovers of the curve for 80
        // would show up here.
        Assert.Equal(before, shown.Pixels);
        // Only curve pixels differ from the background.
        Assert.All(shown.Pixels.Zip(grund.Pixels).Where(p => p.First != p.Second), p => Assert.Equal(settingsscript.CurveColor, p.First));
    }
}

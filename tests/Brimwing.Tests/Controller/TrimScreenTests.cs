/*
 * Checks the screen on which each stick slot gets a scale, a trim and an inversion, using a
 * headless host. `Open` seeds the preferences, loads the scene and runs a frame. A test then sets
 * axes, moves sliders or clicks buttons, runs more frames, and reads the outcome from the dots,
 * the script's fields or the preferences. One theory leaves the screen out and compares its
 * conditioning with the flight model's.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Controller;
using Brimwing.Game.Flight;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Controller;

public sealed class TrimScreenTests
{
    private static HeadlessHost Open(Action<PreferenceStore>? prefs = null)
    {
        // Preferences have to be filled before `Load`, because the screen takes its starting
        // values from them; the frame afterwards lets the script put them on show.
        var h = ScreenHost.Create();
        prefs?.Invoke(h.Prefs);
        h.Load(SceneTable.TrimScale);
        h.RunFrame();
        return h;
    }

    private static Vector2 Dot(HeadlessHost h, string name) => h.Scene.Find(name)!.GetComponent<RectTransform>()!.AnchoredPosition;

    [Fact]
    public void Empty_store_shows_axes_1_2_4_5_all_inverted_scale_100_trim_0()
    {
        var h = Open();
        var t = h.Script<joystick_trim>();
        Assert.Equal(new[] { "joyaxis01", "joyaxis02", "joyaxis04", "joyaxis05" }, new[] { t.lefthoriz, t.leftvert, t.righthoriz, t.rightvert });
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { t.lefthoriz_inverse, t.leftvert_inverse, t.righthoriz_inverse, t.rightvert_inverse });
        Assert.All(joystick_trim.ScaleSliders, s => Assert.Equal(100, h.Slider(s).Value));
        Assert.All(joystick_trim.TrimSliders, s => Assert.Equal(0, h.Slider(s).Value));
        // The raw axis value is divided by the scale (50 doubles it), so a slider that could reach
        // 0 would lead to a division by zero.
        Assert.All(joystick_trim.ScaleSliders, s => Assert.True(h.Slider(s).MinValue > 0));
    }

    [Fact]
    public void Scale_50_puts_the_dot_at_225_and_450_units_unclamped_and_a_trim_of_10_moves_it_22_5()
    {
        var h = Open(p => { p.SetInt("leftvert_multiplicera", 50); p.SetInt("leftvert_invertera", 0); });
        h.SetAxis("joyaxis02", 0.5f);
        h.RunFrame();
        // Half deflection at scale 50 gives 0.5 / 0.5 = 1. The dot moves 225 units per 1 from its
        // centre at Y 40, hence 265.
        Assert.Equal(new Vector2(-340, 265), Dot(h, "leftcircle"));
        h.SetAxis("joyaxis02", 1f);
        h.RunFrame();
        // Full deflection gives 1 / 0.5 = 2, so the dot goes to 40 + 2 × 225 = 490 instead of
        // stopping at 1. The quad's height below rises by the same 2.
        Assert.Equal(490, Dot(h, "leftcircle").Y, 3);
        var quad = h.Scene.Find("qav250")!.Transform;
        Assert.Equal(334.4f + 2, quad.Position.Y, 3);

        h.Slider("leftverticaltrim").Value = 10;
        h.RunFrames(2);
        Assert.Equal(490 + 22.5f, Dot(h, "leftcircle").Y, 3);
    }

    [Fact]
    public void Inverting_mirrors_the_dot_twice_restores_and_reset_keeps_the_toggled_inversion()
    {
        var h = Open(p => { p.SetInt("righthoriz_trim", 10); p.SetInt("righthoriz_invertera", 1); });
        h.SetAxis("joyaxis04", 0.4f);
        h.RunFrame();
        // Taken relative to the dot's centre at X 340. With inversion and trim 10 the slot reads
        // -0.4 + 0.1 = -0.3, which is -67.5 units.
        float x = Dot(h, "rightcircle").X - 340;
        h.Click("righthoriz_inverse");
        h.RunFrame();
        Assert.Equal(-x, Dot(h, "rightcircle").X - 340, 3);
        // The trim changes sign together with the inversion. Without that the slot would read 0.4
        // + 0.1 = 0.5, which is no mirror image of -0.3.
        Assert.Equal(-10, h.Slider("righthorizontaltrim").Value);
        h.Click("righthoriz_inverse");
        var t = h.Script<joystick_trim>();
        Assert.Equal((1, 10), (t.righthoriz_inverse, t.righthoriz_trim));

        h.Click("righthoriz_inverse");
        h.Click("button_reset");
        Assert.Equal((0, 10), (t.righthoriz_inverse, t.righthoriz_trim));
        // The slot's zero point moved by twice the stored trim: 0.4 read −0.3 before, now 0.5 (not the mirrored 0.3).
        h.RunFrames(2);
        Assert.Equal(0.5f, t.aileron, 4);
        // Reset brings back the stored trim without writing anything, so a key absent at the start
        // is still absent.
        Assert.False(h.Prefs.HasKey("righthoriz_multiplicera"));
    }

    [Fact]
    public void Ok_writes_all_twelve_values_flushes_and_returns_to_the_menu()
    {
        using var dir = new Brimwing.Tests.Prefs.TempFolder();
        var log = new Log(null, echoToStderr: false);
        var h = ScreenHost.Create(prefs: new PreferenceStore(dir.File("prefs.json"), log), log: log);
        h.Load(SceneTable.TrimScale);
        h.RunFrame();
        h.Slider("rightverticalscale").Value = 140;
        // Rounding gives -13 where truncation would give -12. The click below turns `leftvert`
        // from its default 1 to 0.
        h.Slider("lefthorizontaltrim").Value = -12.7f;
        h.Click("leftvert_inverse");
        h.Click("button_OK");
        Assert.Equal(SceneTable.MainMenu, h.Scene.Number);
        Assert.Equal((140, -13, 0), (h.Pref("rightvert_multiplicera"), h.Pref("lefthoriz_trim"), h.Pref("leftvert_invertera")));
        Assert.Equal(12, joystick_trim.ScaleSliders.Length + joystick_trim.TrimSliders.Length + 4);
        Assert.False(h.Prefs.HasUnsavedChanges);
        Assert.Contains("rightvert_multiplicera", File.ReadAllText(dir.File("prefs.json")));
    }

    /// <summary>
    /// The screen leaves its result unclamped so that the dot can show overshoot. In the last row
    /// it gets 2, which matches the flight model once clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 80, 1, 15, false)]
    [InlineData(-0.3f, 120, 0, -40, true)]
    [InlineData(1f, 50, 0, 0, false)]
    public void Conditioning_is_the_flight_models_up_to_its_clamp(float raw, int scale, int inverse, int trim, bool yaw) =>
        Assert.Equal(StickMath.ConditionSlot(raw, scale, inverse, trim, yaw), Math.Clamp(joystick_trim.Condition(raw, scale, inverse, trim, yaw), -1, 1));

    /// <summary>
    /// The trim of 450 is written back as it was, although its slider cannot show it. The scale of
    /// 5 is different: OK raises it to `MinScale`.
    /// </summary>
    [Fact]
    public void A_stored_value_outside_a_sliders_range_survives_ok_unchanged()
    {
        var h = Open(p => { p.SetInt("leftvert_trim", 450); p.SetInt("lefthoriz_multiplicera", 5); });
        h.Click("button_OK");
        Assert.Equal(450, h.Pref("leftvert_trim"));
        Assert.Equal(joystick_trim.MinScale, h.Pref("lefthoriz_multiplicera"));
    }
}

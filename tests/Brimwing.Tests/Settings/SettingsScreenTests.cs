/*
 * Drives the settings scene in a headless host and checks that slider positions, stored
 * preferences, captions and the spinning previews agree. Most tests start from Open, then move
 * sliders or click buttons, and read back preferences, captions or the rates measured by the
 * screen's script. Slider values are scaled whole numbers, such as 2310 for an angular drag of
 * 23.1. ScreenDefaults, TuningSliders.All, each preset's Values and PrefKeys.TuningKeys are
 * parallel lists, so one index must mean the same setting in all of them.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Settings;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Settings;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// In the order of TuningSliders.All and PrefKeys.TuningKeys; the second entry, 1355, is the
    /// yaw rate. A slider added or moved there needs the same change here.
    /// </summary>
    private static readonly int[] ScreenDefaults = { 5000, 1355, 1679, 45, 33000, 7000, 50, 80, 2310, 4000, 50, 50 };

    /// <summary>
    /// The callback writes preferences before the scene loads, so the screen starts from them. The
    /// one frame afterwards lets it fill in sliders and captions.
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
    public void Every_preset_and_default_lies_inside_its_slider_and_superexpo_stays_below_1()
    {
        for (int i = 0; i < TuningSliders.All.Length; i++)
        {
            var s = TuningSliders.All[i];
            Assert.InRange(s.Default, s.Min, s.Max);
            Assert.Equal(ScreenDefaults[i], s.Default);
            foreach (var p in TuningSliders.Presets) Assert.InRange(p.Values[i], s.Min, s.Max);
        }
        // The flight model has its own angular drag default, apart from the screen's 2310. It has
        // to fit the slider as well, or the screen could not show it.
        Assert.InRange(TuningSliders.FlightAngularDragDefault, TuningSliders.All[TuningSliders.AngularDrag].Min, TuningSliders.All[TuningSliders.AngularDrag].Max);
        // Superexpo is stored in hundredths, so a maximum under 100 keeps the value below 1.
        Assert.True(TuningSliders.All[TuningSliders.Superexpo].Max < 100);
    }

    [Fact]
    public void A_preset_after_a_slider_move_reloads_the_screen_with_the_preset_values()
    {
        var h = Open();
        // This move is never saved. The preset has to win over it, so 4000 must not reach the
        // slider or the stored yaw rate.
        h.Slider("Slideryaw").Value = 4000;
        h.Click("button_preset_snappy2");
        h.RunFrame();
        Assert.Equal(SceneTable.Settings, h.Scene.Number);
        Assert.Equal(2790, h.Slider("Slideryaw").Value);
        Assert.Equal(new[] { 8000, 2790, 3460, 60, 33000, 7000, 50, 60, 2850, 4000, 50, 60 }, PrefKeys.TuningKeys.Select(k => h.Pref(k)));
    }

    [Fact]
    public void User_slot_save_then_back_stores_both_and_a_later_load_restores_them()
    {
        var h = Open();
        // The fractions tell truncation from rounding: 3210.7 must be stored as 3210 and 80.9 as
        // 80, where rounding would give 3211 and 81.
        h.Slider("Slidercyclic").Value = 3210.7f;
        h.Slider("Sliderdrag").Value = 80.9f;
        h.Click("button_user_a_save");
        // Saving a slot writes only the slot's own keys. The live key does not exist until the
        // back button stores the sliders.
        Assert.False(h.Prefs.HasKey("cyclicrate"));
        h.Click("button_back");
        Assert.Equal(SceneTable.MainMenu, h.Scene.Number);
        Assert.Equal((3210, 80), (h.Pref("cyclicrate"), h.Pref("drag")));
        foreach (var k in PrefKeys.TuningKeys) Assert.Equal(h.Pref(k), h.Pref("user_a_" + k));

        h.Load(SceneTable.Settings);
        h.RunFrame();
        // On this second visit 900 goes into slot b, and loading slot a must then bring back 3210
        // without touching what b holds.
        h.Slider("Slidercyclic").Value = 900;
        h.Click("button_user_b_save");
        h.Click("button_user_a_load");
        h.RunFrame();
        Assert.Equal(3210, h.Slider("Slidercyclic").Value);
        Assert.Equal(900, h.Pref("user_b_cyclicrate"));
    }

    [Fact]
    public void Loading_an_empty_slot_stores_this_screens_defaults()
    {
        // The stored 4444 shows that an empty slot does not leave the current values alone: the
        // yaw rate ends up at the default 1355.
        var h = Open(p => p.SetInt("yawrate", 4444));
        h.Click("button_user_b_load");
        Assert.Equal(ScreenDefaults, PrefKeys.TuningKeys.Select(k => h.Pref(k)));
    }

    [Fact]
    public void Back_stores_every_slider_truncated_with_the_eye_distance_and_flushes()
    {
        // A store backed by a real file is needed here, because the test also reads the file to
        // see that the values were written out.
        using var dir = new Brimwing.Tests.Prefs.TempFolder();
        string file = Path.Combine(dir.Path, "prefs.json");
        var log = new Log(null, echoToStderr: false);
        var h = ScreenHost.Create(prefs: new PreferenceStore(file, log), log: log);
        h.Prefs.SetInt("sbs", 1);
        h.Load(SceneTable.Settings);
        h.RunFrame();
        h.Slider("slider_ipd").Value = 63;
        // The script is called directly and no frame runs afterwards, so both storing and flushing
        // must be finished when the call returns.
        h.Scene.FindComponent<settingsscript>()!.ClickButton("back");
        Assert.Equal(63, h.Pref("sbs_ipd"));
        Assert.Equal(2310, h.Pref("angulardrag"));
        Assert.False(h.Prefs.HasUnsavedChanges);
        Assert.Contains("\"sbs_ipd\"", File.ReadAllText(file));

        // Store cuts toward zero: -0.5 gives 0, where a floor would give -1, and 0.99 gives 0,
        // where rounding would give 1.
        Assert.Equal(new[] { 80, 0, 0, 12 }, new[] { 80.9f, -0.5f, 0.99f, 12.999f }.Select(TuningSliders.Store));
    }

    /// <summary>
    /// The stored angle is in hundredths of a degree and counts down from a full turn: (36000 −
    /// 33600) / 100 = 24 degrees up.
    /// </summary>
    [Theory]
    [InlineData(33600, "Angle  24")]
    [InlineData(33000, "Angle  30")]
    [InlineData(30000, "Angle  60")]
    public void Camera_angle_caption_shows_the_up_tilt(int stored, string caption)
    {
        var h = Open(p => p.SetInt("cameraangle", stored));
        Assert.Equal(caption, h.Caption("Slidercameraangle"));
    }

    [Theory]
    [InlineData("en-US", "Mass  0.50", "Drag  0.8", "Angular Drag  23.1", "Throttle  50", "Gravity  40")]
    [InlineData("de-DE", "Mass  0,50", "Drag  0,8", "Angular Drag  23,1", "Throttle  50", "Gravity  40")]
    public void Captions_use_their_formats_in_the_current_culture(string culture, string mass, string drag, string angular, string throttle, string gravity)
    {
        var saved = CultureInfo.CurrentCulture;
        // Set before Open, because the captions are formatted while the screen starts. The finally
        // block restores the old culture, so that later tests on this thread do not inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var h = Open();
            Assert.Equal(new[] { mass, drag, angular, throttle, gravity },
                new[] { "Slidermass", "Sliderdrag", "Sliderangulardrag", "Sliderthrottle", "Slidergravity" }.Select(h.Caption));
            // The previews start at rest and need these steps to gain speed before the measured
            // rates mean anything.
            h.RunSteps(100);
            var s = h.Script<settingsscript>();
            Assert.True(s.measured_yaw > 100, $"yaw preview spins at {s.measured_yaw} deg/s");
            Assert.Equal("Yaw  " + s.measured_yaw.ToString("n0", CultureInfo.CurrentCulture) + " deg/s", h.Caption("Slideryaw"));
            Assert.Equal("Pitch/Roll  " + s.measured_cyclic.ToString("n0", CultureInfo.CurrentCulture) + " deg/s", h.Caption("Slidercyclic"));
            // The measured rates may stay under 1000 and show no separator, so the "n0" format is
            // checked on a fixed number: 1,234 in en-US and 1.234 in de-DE.
            Assert.Contains(CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, (1234.4f).ToString("n0", CultureInfo.CurrentCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Previews_float_with_the_flying_quads_collider_and_spin_faster_with_higher_rates()
    {
        var h = Open();
        Assert.Equal(System.Numerics.Vector3.Zero, h.Scene.Physics.Gravity);
        foreach (var name in new[] { "qav250_yaw", "qav250_cyclic" })
        {
            var q = h.Scene.Find(name)!;
            Assert.Equal(QuadPhysics.ColliderSize, q.GetComponent<BoxCollider>()!.Size);
            Assert.Equal(55f, q.GetComponent<Rigidbody>()!.MaxAngularVelocity);
        }
        var start = h.Scene.Find("qav250_yaw")!.Transform.Position;
        h.RunSteps(150);
        var s = h.Script<settingsscript>();
        // Copied to locals because the script keeps updating its fields, and the later comparison
        // needs the old rates.
        float yaw = s.measured_yaw, cyclic = s.measured_cyclic;
        Assert.True(yaw > 0 && cyclic > 0);
        Assert.True(System.Numerics.Vector3.Distance(start, h.Scene.Find("qav250_yaw")!.Transform.Position) < 0.01f);

        // Both new rates are about 3.85 times their defaults (5220 / 1355 and 6475 / 1679), so
        // asking for more than double leaves a wide margin.
        h.Slider("Slideryaw").Value = 5220;
        h.Slider("Slidercyclic").Value = 6475;
        h.RunSteps(150);
        Assert.True(s.measured_yaw > yaw * 2 && s.measured_cyclic > cyclic * 2, $"{s.measured_yaw} / {s.measured_cyclic}");

        // The camera preview tilts with the angle slider: 30 degrees up by default.
        var cam = h.Scene.Find("fpvcamera_view")!.Transform;
        // Forward has length 1, so its Y is the sine of the upward tilt and the arcsine gives the
        // angle back.
        Assert.Equal(30, MathF.Asin(cam.Forward.Y) * 180 / MathF.PI, 2);
        h.Slider("Slidercameraangle").Value = 33600;
        h.RunSteps(1);
        Assert.Equal(24, MathF.Asin(cam.Forward.Y) * 180 / MathF.PI, 2);
    }

    [Fact]
    public void Every_angular_drag_turns_and_more_drag_always_turns_slower()
    {
        var h = Open();
        var s = h.Script<settingsscript>();
        // Infinity lets the first drag pass the "slower than before" check. The drags must stay in
        // rising order for that check to hold.
        float previous = float.PositiveInfinity;
        foreach (int drag in new[] { 2000, 3000, 4000, 4500, 4600, 5000, 5500, 6000 })
        {
            h.Slider("Sliderangulardrag").Value = drag;
            // The same preview keeps spinning from the previous drag, so it gets 120 steps to
            // settle at the new rate.
            h.RunSteps(120);
            float rate = s.measured_cyclic;
            Assert.True(rate > 0 && rate < previous, $"angular drag {drag / 100}: {rate} deg/s after {previous}");
            // At a drag of 50, c·dt is 1 and the per-step law would give a rate of 0, yet the
            // preview must still turn. Above 45 only the sign and the order are checked.
            if (drag <= 4500)
            {
                // Up to 45 the per-step law 1 − c·dt, as it always was: ω* = α·dt·(1 − c·dt)/(c·dt).
                float c = drag / 100f, alpha = 16.79f * 0.4f * 1.2f / QuadPhysics.InertiaFor(0.5f).Z;
                // With drag 2000, c is 20 and c·dt is 0.4, so the last factor is 0.6 / 0.4 = 1.5;
                // with 4500 it is 0.1 / 0.9, about 0.11. The 57.3 turns radians into degrees, and
                // the tolerance is a thousandth of the measured rate.
                Assert.Equal(alpha * 0.02f * (1 - c * 0.02f) / (c * 0.02f) * 57.3f, rate, rate * 1e-3f);
            }
            previous = rate;
        }
    }
}

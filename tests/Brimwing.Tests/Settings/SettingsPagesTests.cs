/*
 * Drives the settings scene through its buttons and sliders and compares captions, figures and
 * stored preferences. Open builds a host with chosen preferences and loads the scene; the tests
 * then click, run a frame or a few steps so the captions catch up, and read the result. Edits stay
 * in the scene until the main page's "back" is clicked, and a sub-page must first be closed with
 * its own "done" button. Stored values are integers, many of them scaled, so an expo of 0.54 is
 * kept as 54.
 */
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Settings;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Settings;

/// <summary>The rate-profile and flight-model pages: what they show, what "back" stores, what a reload drops.</summary>
public sealed class SettingsPagesTests
{
    /// <summary>
    /// Preferences are set before the load, since the scene shows the stored values when it starts.
    /// Each call makes a new host, so nothing saved in an earlier one carries over unless it is
    /// passed in again.
    /// </summary>
    private static HeadlessHost Open(params (string Key, int Value)[] prefs)
    {
        var h = ScreenHost.Create();
        foreach (var (k, v) in prefs) h.Prefs.SetInt(k, v);
        h.Load(SceneTable.Settings);
        h.RunFrame();
        return h;
    }

    [Fact]
    public void Rates_page_cycles_the_systems_with_their_defaults_draws_live_curves_and_back_stores_the_profile()
    {
        var h = Open();
        var s = h.Script<settingsscript>();
        h.Click("button_ratespage");
        h.RunFrame();
        Assert.True(h.Scene.FindIncludingInactive("Ratespage")!.ActiveSelf);
        Assert.Equal("Rate system: as tuned (sliders)", h.Caption("button_ratesystem"));
        Assert.False(h.Scene.FindIncludingInactive("Slider_roll_rcrate")!.ActiveSelf);
        // The tuned model's curves: the pitch/roll preview's steady rate at full stick.
        h.RunSteps(150);
        // The steps above give the preview time to reach its steady rate; the curve's end must
        // then agree with the measured rate within 1 %.
        Assert.Equal(s.measured_cyclic, s.RateAt(RateProfile.Roll, 1), s.measured_cyclic * 0.01f);

        h.Click("button_ratesystem");
        h.RunSteps(2);
        Assert.Equal("Rate system: classic", h.Caption("button_ratesystem"));
        Assert.Equal(("RC rate  1.00", "Super rate  0.70", "Expo  0.00"), (h.Caption("Slider_pitch_rcrate"), h.Caption("Slider_pitch_rate"), h.Caption("Slider_pitch_expo")));
        // Fits 200 × RC rate / (1 − super rate): 200 × 1.00 / 0.30 = 667. With the slider at 80, a
        // super rate of 0.80, the same sum gives the 1,000 expected below.
        Assert.Equal("Roll  667 deg/s", h.TextOf("Ratefull_roll"));
        int draws = s.RateGraphDraws;
        h.Slider("Slider_roll_rate").Value = 80;
        h.RunSteps(2);
        // Two steps ran after one change, yet the graph was drawn just once more: it is redrawn on
        // a change and not on each step.
        Assert.Equal(draws + 1, s.RateGraphDraws);
        Assert.Equal("Roll  1,000 deg/s", h.TextOf("Ratefull_roll"));

        h.Click("button_ratesystem");
        h.RunSteps(2);
        Assert.Equal(("Centre  70 deg/s", "Max rate  670 deg/s", "Expo  0.54"), (h.Caption("Slider_yaw_rcrate"), h.Caption("Slider_yaw_rate"), h.Caption("Slider_yaw_expo")));
        // A fraction on purpose: the stored value must be the rounded 1201.
        h.Slider("Slider_yaw_rate").Value = 1200.6f;
        h.Click("button_ratesdone");
        h.RunFrame();
        Assert.False(h.Scene.FindIncludingInactive("Ratespage")!.ActiveSelf);
        // Closing the page stores nothing; the key appears only after "back".
        Assert.False(h.Prefs.HasKey("ratesystem"));
        h.Click("button_back");
        // Two clicks on from "as tuned" give system 2. The roll and pitch values were not touched,
        // so the system's defaults are stored along with the edited yaw rate.
        Assert.Equal((2, 1201, 70, 54), (h.Pref("ratesystem"), h.Pref("yaw_rate"), h.Pref("roll_rcrate"), h.Pref("pitch_expo")));

        // Reopened, the stored profile is what the page shows.
        var again = Open(("ratesystem", 2), ("yaw_rate", 1201));
        Assert.Equal("Max rate  1,201 deg/s", again.Caption("Slider_yaw_rate"));
    }

    [Fact]
    public void Model_page_shows_the_figures_of_the_tuned_sliders_and_of_each_preset_and_back_stores_the_chosen_one()
    {
        var h = Open();
        h.Click("button_modelpage");
        h.RunSteps(2);
        Assert.Equal("Flight model: as tuned (sliders)", h.Caption("button_flightmodel"));
        // The sliders of this screen: thrust 60 against a weight of 20, linear drag 0.8.
        Assert.Equal(("3.0", "376 km/h", "33 %", "98 m/s", "49 m/s"), (h.TextOf("Figure0"), h.TextOf("Figure1"), h.TextOf("Figure2"), h.TextOf("Figure3"), h.TextOf("Figure4")));

        h.Click("button_fmpreset2");
        h.RunSteps(2);
        Assert.Equal("Flight model: realistic", h.Caption("button_flightmodel"));
        var threeInch = FlightModelPresets.All[2];
        Assert.Equal("6.0", h.TextOf("Figure0"));
        // The expected speed is worked out by the flight model itself, at a 45 degree tilt, and
        // turned from m/s into km/h by 3.6, so the test follows a retuned preset.
        Assert.Equal((RealisticFlight.SteadySpeed(threeInch, 45).Horizontal * 3.6f).ToString("n0", CultureInfo.CurrentCulture) + " km/h", h.TextOf("Figure1"));
        Assert.Equal("Props  3.0 inch", h.Caption("Slider_fm_propsize"));
        Assert.Equal("Reset to 3-inch", h.Caption("button_fmreset"));
        h.Click("button_back");     // under the open page: nothing happens
        Assert.Equal(SceneTable.Settings, h.Scene.Number);
        h.Click("button_modeldone");
        h.Click("button_back");
        // The prop size is stored in hundredths of an inch: 300 is the "3.0 inch" shown above.
        Assert.Equal((1, 2, 300, 550), (h.Pref("flightmodel"), h.Pref("flightmodel_preset"), h.Pref("fm_propsize"), h.Pref("fm_battery")));

        // Without a preset chosen on the visit, "back" keeps hand-set terms; a preset of the main page drops the page's choice.
        var kept = Open(("flightmodel", 1), ("fm_propwash", 0));
        Assert.Equal("Propwash  off", kept.Caption("Slider_fm_propwash"));
        kept.Click("button_modelpage");
        kept.Click("button_flightmodel");
        kept.Click("button_modeldone");
        // The click on button_flightmodel changed the choice only on the page. This preset
        // discards that change, so flightmodel is still 1 even after "back" has stored the
        // settings.
        kept.Click("button_preset_snappy");
        kept.RunFrame();
        Assert.Equal((1, 0), (kept.Pref("flightmodel"), kept.Pref("fm_propwash")));
        kept.Click("button_back");
        Assert.Equal((1, 0), (kept.Pref("flightmodel"), kept.Pref("fm_propwash")));
    }

    [Fact]
    public void Every_realistic_term_has_a_slider_with_its_unit_a_hand_set_value_is_stored_and_reset_brings_back_the_preset()
    {
        // Race preset 1 with one term set by hand: only the battery differs from the preset, and
        // the page must show the stored 7000 for it.
        var h = Open(("flightmodel", 1), ("flightmodel_preset", 1), ("fm_battery", 7000));
        h.Click("button_modelpage");
        h.RunFrame();
        var keys = FlightModelPresets.Keys;
        var race = FlightModelPresets.ValuesOf(FlightModelPresets.All[1]);
        // Keys, the preset's values and ModelTerms are matched by index, so the three must keep
        // the same order. A slider holds the value times its key's scale, rounded: a thrust to
        // weight of 10.00 stands at 1000.
        for (int i = 0; i < keys.Length; i++)
        {
            var slider = h.Slider(settingsscript.ModelSliderName(i));
            float expected = keys[i].Key == "fm_battery" ? 7000 : MathF.Round(race[i] * keys[i].Scale);
            Assert.Equal(expected, slider.Value);
            Assert.StartsWith(settingsscript.ModelTerms[i].Label + "  ", h.Caption(settingsscript.ModelSliderName(i)));
        }
        // A value above a slider's range widens it rather than being cut.
        Assert.Equal("Battery  6S 7,000 mAh".Replace(",", CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, StringComparison.Ordinal),
            h.Caption("Slider_fm_battery"));
        Assert.Equal(("Rotor drag  0.0400 s/m", "Motor idle  4.5 %", "Pitch/roll authority  3,500 rad/s²".Replace(",",
            CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator, StringComparison.Ordinal)),
            (h.Caption("Slider_fm_rotordrag"), h.Caption("Slider_fm_idle"), h.Caption("Slider_fm_authority")));

        // 1200 reads as 12.00 : 1, and a spool up of 0 is shown as "off" instead of a number.
        h.Slider("Slider_fm_twr").Value = 1200;
        h.Slider("Slider_fm_spoolup").Value = 0;
        h.RunFrame();
        Assert.Equal(("Thrust to weight  12.00 : 1", "Spool up  off"), (h.Caption("Slider_fm_twr"), h.Caption("Slider_fm_spoolup")));
        Assert.Equal("12.0", h.TextOf("Figure0"));
        h.Click("button_modeldone");
        h.Click("button_back");
        // The preset's number stays 1 although two terms now differ from it; "reset" below relies
        // on it to know which preset to bring back.
        Assert.Equal((1200, 0, 1), (h.Pref("fm_twr"), h.Pref("fm_spoolup"), h.Pref("flightmodel_preset")));

        // Back on the page later, the hand-set terms are there; "reset" brings back the race preset's.
        var again = h;
        // The same host is used again, so the scene is reloaded with the preferences that "back"
        // has just stored.
        again.Load(SceneTable.Settings);
        again.RunFrame();
        again.Click("button_modelpage");
        Assert.Equal("Thrust to weight  12.00 : 1", again.Caption("Slider_fm_twr"));
        again.Click("button_fmreset");
        again.RunFrame();
        // Reset replaces both the edited thrust and the battery that was set by hand before the
        // first visit.
        Assert.Equal(("Thrust to weight  10.00 : 1", "Battery  6S 1,100 mAh".Replace(",", CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator,
            StringComparison.Ordinal)), (again.Caption("Slider_fm_twr"), again.Caption("Slider_fm_battery")));
        again.Click("button_modeldone");
        again.Click("button_back");
        // The reset values reach the preferences with "back", like other edits.
        Assert.Equal((1000, 1100), (again.Pref("fm_twr"), again.Pref("fm_battery")));
    }

    [Fact]
    public void The_wind_sliders_show_their_units_and_back_stores_them()
    {
        var h = Open(("wind", 4));
        Assert.Equal("Wind  4 m/s", h.Caption("slider_wind"));
        // Neither gust preference was given, so these are the defaults: no gusts, and a gust time
        // of 2 s.
        Assert.Equal(("No gusts", "over  2 s"), (h.Caption("slider_windgust"), h.Caption("slider_windgusttime")));
        // Zero has a caption of its own, "calm", in place of 0 m/s.
        h.Slider("slider_wind").Value = 0;
        h.Slider("slider_winddir").Value = 270;
        h.Slider("slider_windgust").Value = 3;
        h.RunFrame();
        Assert.Equal(("Wind  calm", "from  270°", "Gusts  3 m/s"), (h.Caption("slider_wind"), h.Caption("slider_winddir"), h.Caption("slider_windgust")));
        h.Click("button_back");
        // The gust time was never touched, yet its default of 2 is stored with the rest.
        Assert.Equal((0, 270, 3, 2), (h.Pref("wind"), h.Pref("winddir"), h.Pref("windgust"), h.Pref("windgusttime")));
    }
}

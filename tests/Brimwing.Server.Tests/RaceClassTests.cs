/*
 * Pins how RaceClass turns stored preferences into a race class and which preference changes it
 * accepts inside a replay. The class tests fill a PreferenceStore, from single keys or a whole
 * preset, and compare the name RaceClass.Of gives for it. The last test goes through
 * RaceClass.CheckChanges instead, with a real flown replay whose events are swapped for one
 * change.
 */
using Brimwing.Game.Flight;
using Brimwing.Game.Online;
using Brimwing.Game.Records;
using Brimwing.Game.Settings;

namespace Brimwing.Server.Tests;

/// <summary>The class a race is flown in comes from its physics settings alone; the changes during it are checked.</summary>
public sealed class RaceClassTests
{
    private static string ClassOf(params (string Key, int Value)[] prefs)
    {
        var store = new PreferenceStore(null, new Log(null, echoToStderr: false));
        foreach (var (k, v) in prefs) store.SetInt(k, v);
        return RaceClass.Of(store);
    }

    private static (string, int)[] Preset(int i)
    {
        var v = TuningSliders.Presets[i].Values;
        // All twelve tuning values, as the preset button stores them: rates and angles ride along.
        return PrefsOf(v);
    }

    /// <summary>
    /// Pairs by position: the i-th tuning key gets twelve[i], so the presets' values must stand in
    /// the order of TuningKeys. An array shorter than the keys throws.
    /// </summary>
    private static (string, int)[] PrefsOf(int[] twelve) => Game.Prefs.PrefKeys.TuningKeys.Select((k, i) => (k, twelve[i])).ToArray();

    [Fact]
    public void A_fresh_store_races_standard_each_preset_its_own_class_and_other_physics_open()
    {
        Assert.Equal(RaceClass.Standard, ClassOf());
        // Rates, expo, angles, camera and input are the pilot's own.
        Assert.Equal(RaceClass.Standard, ClassOf(("yawrate", 4000), ("expo_ny", 90), ("cameraangle", 32000), ("keyboardinput", 2), ("ratesystem", 2)));
        // Pins the order of the presets as well as their names: index 0 must give "default" and
        // index 3 "snappiest".
        Assert.Equal(new[] { "default", "snappy", "snappier", "snappiest" }, Enumerable.Range(0, 4).Select(i => ClassOf(Preset(i))));
        Assert.Equal(RaceClass.Open, ClassOf(("throttlerate", 10000)));
        Assert.Equal(RaceClass.Open, ClassOf(("gravity", 3999)));
        // A preset's physics with one key moved is no preset's.
        Assert.Equal(RaceClass.Open, ClassOf(Preset(2).Select(p => p.Item1 == "drag" ? (p.Item1, 61) : p).ToArray()));
    }

    [Fact]
    public void The_realistic_model_races_in_a_class_per_preset_left_as_it_is()
    {
        var store = new PreferenceStore(null, new Log(null, echoToStderr: false));
        store.SetInt(FlightModelPresets.FlightModelKey, FlightModelPresets.Realistic);
        for (int p = 0; p < FlightModelPresets.All.Length; p++)
        {
            // The store is reused, so each preset must overwrite what the one before it left, or
            // the class would match neither.
            FlightModelPresets.Store(store, p);
            Assert.Equal("realistic " + FlightModelPresets.Names[p], RaceClass.Of(store));
        }
        // Only the preset's number stored, its keys read from it: the same class.
        var fresh = new PreferenceStore(null, new Log(null, echoToStderr: false));
        fresh.SetInt(FlightModelPresets.FlightModelKey, FlightModelPresets.Realistic);
        fresh.SetInt(FlightModelPresets.PresetKey, 1);
        Assert.Equal("realistic 5-inch race", RaceClass.Of(fresh));
        // The store still holds the loop's last preset; raising one of its values by 1 is enough
        // to make the class open.
        store.SetInt("fm_twr", store.GetInt("fm_twr", 0) + 1);
        Assert.Equal(RaceClass.Open, RaceClass.Of(store));
        // A number that names no preset gives the open class, where 1 alone gave its preset's.
        fresh.SetInt(FlightModelPresets.PresetKey, 7);
        Assert.Equal(RaceClass.Open, RaceClass.Of(fresh));
        Assert.All(RaceClass.Ranked, name => Assert.True(RaceClass.IsKnown(name)));
    }

    /// <summary>
    /// "leftvert" passes but "leftvertical" does not, so sharing a slot's first letters is not
    /// enough; a null key is refused too.
    /// </summary>
    [Theory]
    [InlineData("race", true)]
    [InlineData("stabilizer", true)]
    [InlineData("aktivkamera", true)]
    [InlineData("rates", true)]
    [InlineData("osd", true)]
    [InlineData("leftvert", true)]
    [InlineData("rightvert_invertera", true)]
    [InlineData("lefthoriz_trim", true)]
    [InlineData("gravity", false)]
    [InlineData("throttlerate", false)]
    [InlineData("level", false)]
    [InlineData("leftvertical", false)]
    [InlineData(null, false)]
    public void Only_the_flight_screens_own_changes_and_the_stick_mapping_may_happen_during_a_race(string? key, bool allowed)
    {
        // The sprint is flown once per test run and its bytes kept; Data parses them anew on each
        // call.
        var replay = Support.SprintRace.Data with { Events = new[] { new PrefEvent(5, key, 1, null) } };
        string? problem = RaceClass.CheckChanges(replay);
        Assert.Equal(allowed, problem == null);
        // The message must carry the event's own step, the 5 given above.
        if (!allowed) Assert.Contains("after step 5", problem);
    }
}

using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Records;
using Brimwing.Game.Settings;

namespace Brimwing.Game.Online;

/// <summary>
/// The class a race is flown in, decided by the physics of its stored settings: on the original model "standard" (what
/// a fresh settings store flies) or one of the settings screen's four presets; on the realistic model one of its
/// presets left as it is. Anything else is "open": kept and shown, never ranked with the others. Rates, expo, angles,
/// the camera and the input are the pilot's own in every class. Boards are kept per class.
/// </summary>
public static class RaceClass
{
    public const string Standard = "standard", Open = "open";

    /// <summary>The physics keys of the original model, with the flying scene's defaults: a fresh store's physics.</summary>
    private static readonly (string Key, int Default)[] PhysicsKeys =
    {
        (PrefKeys.Throttlerate, 5000), (PrefKeys.Mass, 50), (PrefKeys.Drag, 80), (PrefKeys.Angulardrag, 3000), (PrefKeys.Gravity, 4000),
    };

    /// <summary>Where the physics keys sit among the twelve values of a settings-screen preset.</summary>
    private static readonly int[] PresetSlots =
    {
        TuningSliders.Throttle, TuningSliders.Mass, TuningSliders.Drag, TuningSliders.AngularDrag, TuningSliders.Gravity,
    };

    /// <summary>Every class name that is ranked, in the order a list shows them.</summary>
    public static IReadOnlyList<string> Ranked { get; } = BuildRanked();

    private static string[] BuildRanked()
    {
        var names = new List<string> { Standard };
        foreach (var p in TuningSliders.Presets) names.Add(p.Caption.ToLowerInvariant());
        foreach (string n in FlightModelPresets.Names) names.Add("realistic " + n);
        return names.ToArray();
    }

    /// <summary>A name to show: "standard", "snappier", "realistic 5-inch race", "open (not ranked)".</summary>
    public static string Describe(string name) => name == Open ? "open (not ranked)" : name;

    public static bool IsKnown(string name) => name == Open || Ranked.Contains(name);

    /// <summary>The class of the settings in a store (the player's, before a race).</summary>
    public static string Of(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return Of(prefs.GetInt);
    }

    /// <summary>The class of a replay: the settings its race's scene started with.</summary>
    public static string Of(ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var numbers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in replay.Prefs)
        {
            if (p.Text == null) numbers[p.Key] = p.Number;
            else numbers.Remove(p.Key);
        }
        return Of((key, fallback) => numbers.TryGetValue(key, out int v) ? v : fallback);
    }

    /// <summary>The class of settings read through <paramref name="getInt"/> (key, default) as the flying scene reads them.</summary>
    public static string Of(Func<string, int, int> getInt)
    {
        ArgumentNullException.ThrowIfNull(getInt);
        var physics = new int[PhysicsKeys.Length];
        for (int i = 0; i < physics.Length; i++) physics[i] = getInt(PhysicsKeys[i].Key, PhysicsKeys[i].Default);

        if (getInt(FlightModelPresets.FlightModelKey, FlightModelPresets.Arcade) == FlightModelPresets.Realistic)
        {
            // The realistic model still takes its inertia and angular drag from the original keys: those stay fresh.
            if (!IsStandard(physics)) return Open;
            int preset = getInt(FlightModelPresets.PresetKey, 0);
            if (preset < 0 || preset >= FlightModelPresets.All.Length) return Open;
            var stored = RealisticPresetValues[preset];
            for (int i = 0; i < stored.Length; i++)
                if (getInt(FlightModelPresets.Keys[i].Key, stored[i]) != stored[i]) return Open;
            return "realistic " + FlightModelPresets.Names[preset];
        }

        if (IsStandard(physics)) return Standard;
        foreach (var (_, caption, values) in TuningSliders.Presets)
        {
            bool same = true;
            for (int i = 0; i < PresetSlots.Length && same; i++) same = values[PresetSlots[i]] == physics[i];
            if (same) return caption.ToLowerInvariant();
        }
        return Open;
    }

    private static bool IsStandard(int[] physics)
    {
        for (int i = 0; i < physics.Length; i++)
            if (physics[i] != PhysicsKeys[i].Default) return false;
        return true;
    }

    /// <summary>What choosing each realistic preset stores, key by key in the order of its keys.</summary>
    private static readonly int[][] RealisticPresetValues = BuildRealisticPresetValues();

    private static int[][] BuildRealisticPresetValues()
    {
        var values = new int[FlightModelPresets.All.Length][];
        using var log = new Log(null, echoToStderr: false);
        for (int p = 0; p < values.Length; p++)
        {
            var store = new PreferenceStore(null, log);
            FlightModelPresets.Store(store, p);
            values[p] = FlightModelPresets.Keys.Select(k => store.GetInt(k.Key, 0)).ToArray();
        }
        return values;
    }

    /// <summary>
    /// The settings the flight screen itself changes during a race (its keys and buttons): a replay whose recorded
    /// changes touch anything else (a wipe of every setting, the physics, the level) is not a run for a board.
    /// </summary>
    public static IReadOnlySet<string> FlightScreenKeys { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        PrefKeys.Race, PrefKeys.Aktivkamera, PrefKeys.Stabilizer, PrefKeys.Rates, PrefKeys.Osd, PrefKeys.Laps,
    };

    /// <summary>
    /// The stick mapping (a slot's axis, inversion, scale and trim), which the game writes when a controller is plugged
    /// in during a race: a replay carries the sticks the flight model took, so the mapping cannot change its flight.
    /// </summary>
    private static bool IsStickMapping(string key)
    {
        foreach (string slot in PrefKeys.StickSlots)
        {
            if (!key.StartsWith(slot, StringComparison.Ordinal)) continue;
            var rest = key.AsSpan(slot.Length);
            if (rest.Length == 0 || rest.SequenceEqual(PrefKeys.InvertSuffix) || rest.SequenceEqual(PrefKeys.ScaleSuffix) || rest.SequenceEqual(PrefKeys.TrimSuffix))
                return true;
        }
        return false;
    }

    /// <summary>Null when every change during the race is one the flight screen makes (or the stick mapping); otherwise why not.</summary>
    public static string? CheckChanges(ReplayData replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        foreach (var e in replay.Events)
        {
            if (e.Key == null) return $"every setting was wiped during the race (after step {e.AfterStep})";
            if (!FlightScreenKeys.Contains(e.Key) && !IsStickMapping(e.Key))
                return $"the setting '{Cut(e.Key)}' was changed during the race (after step {e.AfterStep})";
        }
        return null;
    }

    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

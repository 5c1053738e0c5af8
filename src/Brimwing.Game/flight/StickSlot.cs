using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Flight;

/// <summary>
/// One controller stick slot as the preference store keeps it: the slot key ("lefthoriz", "leftvert", "righthoriz",
/// "rightvert") holds the axis number, slot + "_invertera" the inversion flag, slot + "_multiplicera" the scale and
/// slot + "_trim" the trim, each in hundredths where it is a share. The one place that reads and writes them, with
/// their defaults, for the flight model, the trim screen, the axis wizards and the automatic mapping.
/// </summary>
public sealed class StickSlot
{
    /// <summary>Platform axis n is named this prefix followed by n without leading zeros (axis 12 is "joyaxis012").</summary>
    public const string AxisNamePrefix = "joyaxis0";

    /// <summary>Defaults of a slot never stored: inverted (so the usual stick reads the right way round), scale 100, no trim.</summary>
    public const int DefaultInvert = 1, DefaultScale = 100, DefaultTrim = 0;

    /// <summary>The default axis number of each slot, in slot order.</summary>
    public static readonly int[] DefaultAxes = { 1, 2, 4, 5 };

    public StickSlot(int axis, int invert, int scale, int trim)
    {
        Axis = axis;
        Invert = invert;
        Scale = scale;
        Trim = trim;
        // PERF: the name is made once; the flight step reads the axis by it.
        AxisName = AxisNamePrefix + axis.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The axis number (1 to 20 when set up; any other number reads nothing).</summary>
    public int Axis { get; }

    /// <summary>1 negates the scaled value.</summary>
    public int Invert { get; }

    /// <summary>Scale in hundredths: the raw value is divided by this ÷ 100.</summary>
    public int Scale { get; }

    /// <summary>Trim in hundredths, added after scaling and inversion.</summary>
    public int Trim { get; }

    /// <summary>The platform axis the slot reads.</summary>
    public string AxisName { get; }

    public static string InvertKey(string slot) => slot + PrefKeys.InvertSuffix;

    public static string ScaleKey(string slot) => slot + PrefKeys.ScaleSuffix;

    public static string TrimKey(string slot) => slot + PrefKeys.TrimSuffix;

    /// <summary>The stored slot under its key, each value falling back to its default (the axis to the slot's own).</summary>
    /// <param name="index">The slot's place in the fixed order (0 yaw, 1 throttle, 2 roll, 3 pitch), which picks its default axis.</param>
    public static StickSlot Read(PreferenceStore prefs, string slot, int index) =>
        new(prefs.GetInt(slot, DefaultAxes[index]), prefs.GetInt(InvertKey(slot), DefaultInvert),
            prefs.GetInt(ScaleKey(slot), DefaultScale), prefs.GetInt(TrimKey(slot), DefaultTrim));

    /// <summary>Stores every value of the slot under its key.</summary>
    public void Write(PreferenceStore prefs, string slot)
    {
        WriteAssignment(prefs, slot, Axis, Invert, Scale);
        WriteTrim(prefs, slot, Trim);
    }

    /// <summary>Stores what an axis assignment decides: the axis, its inversion and its scale (the trim is left as stored).</summary>
    public static void WriteAssignment(PreferenceStore prefs, string slot, int axis, int invert, int scale)
    {
        prefs.SetInt(slot, axis);
        prefs.SetInt(InvertKey(slot), invert);
        prefs.SetInt(ScaleKey(slot), scale);
    }

    /// <summary>Stores the slot's scale, trim and inversion (the trim screen's "OK").</summary>
    public static void WriteConditioning(PreferenceStore prefs, string slot, int scale, int trim, int invert)
    {
        prefs.SetInt(ScaleKey(slot), scale);
        prefs.SetInt(TrimKey(slot), trim);
        prefs.SetInt(InvertKey(slot), invert);
    }

    public static void WriteTrim(PreferenceStore prefs, string slot, int trim) => prefs.SetInt(TrimKey(slot), trim);

    /// <summary>True when any key of any of the four slots is stored.</summary>
    public static bool AnyStored(PreferenceStore prefs)
    {
        foreach (var slot in PrefKeys.StickSlots)
            if (prefs.HasKey(slot) || prefs.HasKey(InvertKey(slot)) || prefs.HasKey(ScaleKey(slot)) || prefs.HasKey(TrimKey(slot)))
                return true;
        return false;
    }

    /// <summary>A raw axis value through the slot's scale, inversion, trim and clamp (see <see cref="StickMath.ConditionSlot"/>).</summary>
    public float Condition(float raw, bool yawSlot) => StickMath.ConditionSlot(raw, Scale, Invert, Trim, yawSlot);
}

using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Screen;

/// <summary>
/// The battery's voltage on the OSD ("osd_voltage", "23.8 V"), one row above the height, in each picture's panel, and
/// "LOW BATTERY" two rows above the flight mode while the pack is low ("osd_lowbattery"). Shown only with a simulated
/// battery (the realistic flight model); it hides with the OSD.
/// PERF: the label is rewritten only when the tenth of a volt it shows changes, from a stack buffer.
/// </summary>
public sealed class OsdBattery : Component
{
    public const string VoltageName = "osd_voltage", WarningName = "osd_lowbattery", WarningText = "LOW BATTERY";

    /// <summary>The warning's red, the OSD's colour for a lap that is slower.</summary>
    public static readonly Color WarningColour = new(1f, 0.32f, 0.26f, 1f);

    public FlightOsd? Osd;
    private readonly List<Text> _labels = new();
    private readonly List<GameObject> _warnings = new();
    private int _shown = int.MinValue;
    private bool? _warned;

    public override void LateUpdate()
    {
        var vehicle = Osd?.Vehicle;
        if (Osd == null || vehicle == null) return;
        float volts = vehicle.BatteryVoltage;
        if (float.IsNaN(volts)) return;
        // Built on the first frame, after the OSD has laid out its panels.
        if (_labels.Count == 0) Build(Osd);
        bool low = vehicle.Realistic?.LowBattery ?? false;
        if (low != _warned)
        {
            _warned = low;
            foreach (var w in _warnings) w.SetActive(low);
        }
        int tenths = (int)MathF.Round(volts * 10f);
        if (tenths == _shown) return;
        _shown = tenths;
        Span<char> buffer = stackalloc char[OsdText.MaxLength];
        int n = OsdText.Voltage(buffer, tenths);
        foreach (var t in _labels) t.SetCharacters(buffer[..n]);
    }

    private void Build(FlightOsd osd)
    {
        foreach (var p in osd.Panels)
        {
            var alt = p.AltitudeText.GameObject.GetComponent<RectTransform>()!;
            var o = Scene.CreateObject(OsdPanel.NameIn(p.Eye, VoltageName), p.Root);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = alt.AnchorMin;
            rt.AnchorMax = alt.AnchorMax;
            rt.Pivot = alt.Pivot;
            rt.SizeDelta = alt.SizeDelta;
            rt.AnchoredPosition = alt.AnchoredPosition + new System.Numerics.Vector2(0, alt.SizeDelta.Y);
            var src = p.AltitudeText;
            _labels.Add(o.AddComponent(new Text { FontSize = src.FontSize, Color = src.Color, Alignment = src.Alignment, Monospace = true, Shadow = true }));

            var mode = p.ModeText.GameObject.GetComponent<RectTransform>()!;
            var w = Scene.CreateObject(OsdPanel.NameIn(p.Eye, WarningName), p.Root);
            var wr = w.AddComponent<RectTransform>();
            wr.AnchorMin = mode.AnchorMin;
            wr.AnchorMax = mode.AnchorMax;
            wr.Pivot = mode.Pivot;
            wr.SizeDelta = new System.Numerics.Vector2(mode.SizeDelta.X * 1.6f, mode.SizeDelta.Y);
            wr.AnchoredPosition = mode.AnchoredPosition + new System.Numerics.Vector2(0, 2 * mode.SizeDelta.Y);
            w.AddComponent(new Text { Value = WarningText, FontSize = src.FontSize, Color = WarningColour, Alignment = TextAnchor.MiddleCenter, Monospace = true, Shadow = true, Bold = true });
            w.SetActive(false);
            _warnings.Add(w);
        }
    }
}

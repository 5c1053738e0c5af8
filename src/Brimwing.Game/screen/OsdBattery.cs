using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Screen;

/// <summary>
/// The battery's voltage on the OSD ("osd_voltage", "23.8 V"), one row above the height, in each picture's panel.
/// Shown only with a simulated battery (the realistic flight model); it hides with the OSD.
/// PERF: the label is rewritten only when the tenth of a volt it shows changes, from a stack buffer.
/// </summary>
public sealed class OsdBattery : Component
{
    public const string VoltageName = "osd_voltage";

    public FlightOsd? Osd;
    private readonly List<Text> _labels = new();
    private int _shown = int.MinValue;

    public override void LateUpdate()
    {
        var vehicle = Osd?.Vehicle;
        if (Osd == null || vehicle == null) return;
        float volts = vehicle.BatteryVoltage;
        if (float.IsNaN(volts)) return;
        // Built on the first frame, after the OSD has laid out its panels.
        if (_labels.Count == 0) Build(Osd);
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
        }
    }
}

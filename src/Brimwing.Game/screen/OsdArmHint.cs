/*
 * Puts one arming hint in each OSD panel, placed relative to the flight mode text, and switches
 * them with the vehicle's disarmed state. LateUpdate builds the texts on the first frame that
 * finds an assigned arm switch, then touches them only when that state changes. The panels must be
 * in the OSD by then, since later ones get no hint.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Screen;

/// <summary>
/// While an arm switch holds the quad disarmed, the OSD says how to arm, three rows above the flight mode
/// ("osd_armhint", "ARM: BUTTONS 10 + 11", "ARM: AXIS 5 HIGH"); it hides with the OSD.
/// </summary>
public sealed class OsdArmHint : Component
{
    public const string HintName = "osd_armhint";

    public FlightOsd? Osd;
    private readonly List<GameObject> _hints = new();
    private bool? _shown;

    public override void LateUpdate()
    {
        var vehicle = Osd?.Vehicle;
        if (Osd == null || vehicle?.Switches is not { ArmAssigned: true } switches) return;
        // The wording is fixed at this one build; a later change of the arm switch does not reach
        // it.
        if (_hints.Count == 0) Build(Osd, "ARM: " + switches.Switch(SwitchFunctions.Arm).Describe().ToUpperInvariant());
        bool show = vehicle.Disarmed;
        // _shown starts as null, so the first comparison differs and applies the state.
        if (show == _shown) return;
        _shown = show;
        foreach (var h in _hints) h.SetActive(show);
    }

    private void Build(FlightOsd osd, string text)
    {
        foreach (var p in osd.Panels)
        {
            var mode = p.ModeText.GameObject.GetComponent<RectTransform>()!;
            var o = Scene.CreateObject(OsdPanel.NameIn(p.Eye, HintName), p.Root);
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = mode.AnchorMin;
            rt.AnchorMax = mode.AnchorMax;
            rt.Pivot = mode.Pivot;
            rt.SizeDelta = new Vector2(mode.SizeDelta.X * 2.4f, mode.SizeDelta.Y);
            // Three mode rows up, as OsdBattery's warning takes the second.
            rt.AnchoredPosition = mode.AnchoredPosition + new Vector2(0, 3 * mode.SizeDelta.Y);
            var src = p.ModeText;
            o.AddComponent(new Text { Value = text, FontSize = src.FontSize, Color = src.Color, Alignment = TextAnchor.MiddleCenter, Monospace = true, Shadow = true });
            o.SetActive(false);
            _hints.Add(o);
        }
    }
}

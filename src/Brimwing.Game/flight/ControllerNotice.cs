using Brimwing.Engine;
using Brimwing.Game.Controller;

namespace Brimwing.Game.Flight;

/// <summary>
/// A small text over the picture that says which input the quad listens to (the controller's name, that none is
/// connected, the touch sticks or the keyboard), in every view, until the pilot gives the first flight input.
/// It follows hot-plugging while it shows. A controller the game has just mapped by itself is named with the
/// mapping made, once: the pilot's first flight input counts as having read it. When the controller in use is lost
/// in flight (see <see cref="ControllerLoss"/>) it shows, whatever came before, how to go on, and then which
/// controller came back. Where it sits is <see cref="NoticePlacement"/>'s.
/// </summary>
public sealed class ControllerNotice : Component
{
    public const string NoControllerText = "No controller connected: plug one in, or choose another input in the menu";
    public const string TouchText = "Input: touch sticks";
    public const string KeyboardText = "Input: keyboard (W/S throttle, A/D yaw, arrow keys pitch and roll)";
    public const string KeyboardAssistText = "Input: keyboard (W/S climb and sink, the height holds; A/D yaw, arrow keys pitch and roll)";
    public const string ControllerPrefix = "Controller: ";
    public const string DisconnectedText = "Controller disconnected: plug it back in, then resume";
    public const string ReconnectedPrefix = "Controller connected: ";
    public const string ReconnectedSuffix = ". Resume to fly on";

    /// <summary>Stick deflection that counts as flight input (above a resting transmitter's noise).</summary>
    public const float InputThreshold = 0.05f;

    public addforce? Vehicle;
    public Text? Label;
    public ControllerLoss? Loss;

    /// <summary>Set once the pilot has given flight input; the notice stays hidden for the rest of the scene.</summary>
    public bool Dismissed { get; private set; }

    private ControllerAutoMap? _autoMap;
    private string? _shownName;
    private bool _nameShown, _mappingShown;
    private bool _lossShown;

    public override void Start() => _autoMap = Runtime.GetService<ControllerAutoMap>();

    public override void Update()
    {
        if (Label == null || Vehicle == null) return;
        if (Loss != null && Loss.Check())
        {
            ShowLoss(Label, Loss.Replacement);
            return;
        }
        if (!Dismissed && HasFlightInput(Vehicle))
        {
            Dismissed = true;
            if (_mappingShown) _autoMap?.MarkTold();
        }
        bool show = !Dismissed;
        Label.Enabled = show;
        if (!show) return;
        switch (Vehicle.keyb_input)
        {
            case 0:
                // PERF: the label text is rebuilt only when the controller changes.
                string? name = Runtime.Input.ControllerName;
                if (_nameShown && !_lossShown && name == _shownName) return;
                _nameShown = true;
                _lossShown = false;
                _shownName = name;
                string? mapping = _autoMap?.PendingNotice(name);
                _mappingShown = mapping != null;
                Label.Value = name == null ? NoControllerText : mapping ?? ControllerPrefix + name;
                break;
            case 1:
                Label.Value = TouchText;
                break;
            case 2:
                Label.Value = Vehicle.KeyboardAssistOn ? KeyboardAssistText : KeyboardText;
                break;
        }
    }

    private void ShowLoss(Text label, string? replacement)
    {
        label.Enabled = true;
        // PERF: rebuilt only when the controller changes; afterwards the usual text is rebuilt once.
        if (_nameShown && _lossShown && replacement == _shownName) return;
        _lossShown = true;
        _nameShown = true;
        _shownName = replacement;
        label.Value = replacement == null ? DisconnectedText : ReconnectedPrefix + replacement + ReconnectedSuffix;
    }

    private static bool HasFlightInput(addforce v) =>
        v.throttle > 0 || MathF.Abs(v.yaw) > InputThreshold || MathF.Abs(v.pitch) > InputThreshold || MathF.Abs(v.aileron) > InputThreshold;
}

using Brimwing.Engine;
using Brimwing.Game.Controller;

namespace Brimwing.Game.Menu;

/// <summary>
/// Shows which controller is plugged in, updated on hot-plug, and the mapping the game made of it by itself until the
/// pilot has flown with it; the text is rebuilt only when the controller or the notice changes.
/// </summary>
public sealed class ControllerStatusLabel : Component
{
    private string? _shownName = "\0";
    private int _shownAxes = -1;
    private string? _shownMapping;
    private ControllerAutoMap? _autoMap;

    public override void Start() => _autoMap = Runtime.GetService<ControllerAutoMap>();

    public override void Update()
    {
        var input = Runtime.Input;
        string? mapping = _autoMap?.PendingNotice(input.ControllerName);
        if (input.ControllerName == _shownName && input.ControllerAxisCount == _shownAxes && ReferenceEquals(mapping, _shownMapping)) return;
        _shownName = input.ControllerName;
        _shownAxes = input.ControllerAxisCount;
        _shownMapping = mapping;
        var t = GameObject.GetComponent<Text>();
        if (t == null) return;
        t.Value = _shownName == null ? "No controller connected" : mapping ?? "Controller: " + _shownName + " (" + _shownAxes + " axes)";
        t.Color = _shownName == null ? new Color(0.95f, 0.7f, 0.45f) : new Color(0.6f, 0.9f, 0.6f);
    }
}

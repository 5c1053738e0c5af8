using Brimwing.Engine;

namespace Brimwing.Game.Menu;

/// <summary>Shows which controller is plugged in, updated on hot-plug; the text is rebuilt only when the controller changes.</summary>
public sealed class ControllerStatusLabel : Component
{
    private string? _shownName = "\0";
    private int _shownAxes = -1;

    public override void Update()
    {
        var input = Runtime.Input;
        if (input.ControllerName == _shownName && input.ControllerAxisCount == _shownAxes) return;
        _shownName = input.ControllerName;
        _shownAxes = input.ControllerAxisCount;
        var t = GameObject.GetComponent<Text>();
        if (t == null) return;
        t.Value = _shownName == null ? "No controller connected" : "Controller: " + _shownName + " (" + _shownAxes + " axes)";
        t.Color = _shownName == null ? new Color(0.95f, 0.7f, 0.45f) : new Color(0.6f, 0.9f, 0.6f);
    }
}

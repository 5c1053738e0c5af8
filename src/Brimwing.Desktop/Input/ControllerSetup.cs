using Brimwing.Engine;
using Brimwing.Game.Controller;
using Brimwing.Game.Records;

namespace Brimwing.Desktop.Input;

/// <summary>
/// What a window run does with the devices before and while the game reads them: on a first start it chooses the
/// input (the controller when one is plugged in, else the keyboard), and whenever a controller arrives that the player
/// never set up it maps it from what SDL knows of it. The mapping's notice is the run's <see cref="ControllerAutoMap"/>
/// service, which the menu and the flight screen show.
/// </summary>
internal sealed class ControllerSetup
{
    private readonly EngineRuntime _runtime;
    private readonly SdlJoysticks _sticks;
    private string? _seen;

    public ControllerSetup(EngineRuntime runtime, SdlJoysticks sticks)
    {
        _runtime = runtime;
        _sticks = sticks;
        AutoMap = new ControllerAutoMap();
        runtime.AddService(AutoMap);
    }

    public ControllerAutoMap AutoMap { get; }

    /// <summary>
    /// Before the start scene: reads which controller is plugged in, chooses the input unless one is stored or the
    /// command line gave one, and maps the controller.
    /// </summary>
    public void Start(bool inputOnCommandLine)
    {
        _sticks.Poll();
        if (!inputOnCommandLine) FirstStartInput.Apply(_runtime.Prefs, _runtime.Log, _sticks.Connected);
        Check();
    }

    /// <summary>
    /// After each poll: a newly connected controller is mapped when no stick slot is stored. Not while a replay plays:
    /// its settings are its own and thrown away after, so the controller is mapped into the player's once it ends.
    /// </summary>
    public void Check()
    {
        string? name = _sticks.Name;
        if (name == _seen || _runtime.GetService<ReplaySession>() != null) return;
        _seen = name;
        AutoMap.TryMap(_runtime.Prefs, _runtime.Log, name, _sticks.DeviceAxisCount, _sticks.Gamepad);
    }
}

namespace Brimwing.Engine.Scenario;

/// <summary>One parsed line of a scenario file. <see cref="Line"/> is 1-based.</summary>
public abstract record ScenarioCommand(int Line);

/// <summary>Asks the scene manager for a scene (by name or number); it loads at the end of the next frame.</summary>
public sealed record LoadCommand(int Line, string Scene) : ScenarioCommand(Line);

/// <summary>Runs a number of frames.</summary>
public sealed record RunCommand(int Line, int Frames) : ScenarioCommand(Line);

/// <summary>Runs frames until this many more physics steps have run.</summary>
public sealed record StepsCommand(int Line, int Steps) : ScenarioCommand(Line);

public sealed record PrefIntCommand(int Line, string Key, int Value) : ScenarioCommand(Line);

public sealed record PrefStringCommand(int Line, string Key, string Value) : ScenarioCommand(Line);

public sealed record PrefWipeCommand(int Line) : ScenarioCommand(Line);

public enum KeyAction { Down, Up, Tap }

public sealed record KeyCommand(int Line, KeyAction Action, Key Key) : ScenarioCommand(Line);

/// <summary>Presses (down) or releases (up) controller button n, 1 … 32.</summary>
public sealed record ButtonCommand(int Line, int Button, bool Down) : ScenarioCommand(Line);

/// <summary>Holds a named axis at a value; a null value releases the override.</summary>
public sealed record AxisCommand(int Line, string Axis, float? Value) : ScenarioCommand(Line);

/// <summary>Pointer position in window pixels, origin top-left.</summary>
public sealed record PointerCommand(int Line, float X, float Y) : ScenarioCommand(Line);

public sealed record MouseCommand(int Line, bool Down) : ScenarioCommand(Line);

public enum TouchAction { Down, Move, Up }

/// <summary>A finger; X and Y in window pixels, origin top-left (unused for <see cref="TouchAction.Up"/>).</summary>
public sealed record TouchCommand(int Line, TouchAction Action, int Id, float X, float Y) : ScenarioCommand(Line);

/// <summary>Presses and releases the pointer on the centre of a named UI object over two frames.</summary>
public sealed record ClickCommand(int Line, string Target) : ScenarioCommand(Line);

/// <summary>Sets a named slider's value, notifying its listeners.</summary>
public sealed record SliderCommand(int Line, string Target, float Value) : ScenarioCommand(Line);

/// <summary>Writes one trace line now.</summary>
public sealed record TraceCommand(int Line, IReadOnlyList<TraceExpression> Expressions) : ScenarioCommand(Line);

/// <summary>Adds expressions to the set written after every frame.</summary>
public sealed record WatchCommand(int Line, IReadOnlyList<TraceExpression> Expressions) : ScenarioCommand(Line);

/// <summary>Clears every watch.</summary>
public sealed record UnwatchCommand(int Line) : ScenarioCommand(Line);

/// <summary>Runs frames until the scene is loaded and no load is pending; fails after <see cref="MaxFrames"/>.</summary>
public sealed record WaitSceneCommand(int Line, string Scene, int MaxFrames) : ScenarioCommand(Line);

/// <summary>Fails the run (without stopping it) when the expression's value differs from the expected text.</summary>
public sealed record ExpectCommand(int Line, TraceExpression Expression, string Expected) : ScenarioCommand(Line);

/// <summary>Sets the window size in pixels.</summary>
public sealed record ScreenCommand(int Line, int Width, int Height) : ScenarioCommand(Line);

/// <summary>Sets the gyroscope rate in radians per second, held until changed.</summary>
public sealed record GyroCommand(int Line, float X, float Y, float Z) : ScenarioCommand(Line);

/// <summary>A virtual controller of that name and axis count is plugged in; the scenario's controller axes are its axes.</summary>
public sealed record ControllerConnectCommand(int Line, string Name, int Axes) : ScenarioCommand(Line);

/// <summary>The controller is pulled out; its axes fall to 0.</summary>
public sealed record ControllerUnplugCommand(int Line) : ScenarioCommand(Line);

/// <summary>A command of a family the game adds (<see cref="IScenarioCommands"/>), with what its parser made of the line.</summary>
public sealed record ExtensionCommand(int Line, IScenarioCommands Family, object Arguments) : ScenarioCommand(Line);

/// <summary>Runs frames in real time until the run's background work (<see cref="IBackgroundWork"/>) is done, or the seconds pass.</summary>
public sealed record OnlineWaitCommand(int Line, float Seconds) : ScenarioCommand(Line);

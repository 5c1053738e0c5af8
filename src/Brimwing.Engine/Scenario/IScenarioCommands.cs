namespace Brimwing.Engine.Scenario;

/// <summary>
/// A family of scenario commands that a game adds under one first word (the game's "net …" commands): its lines are
/// parsed with the rest of the file, so a malformed one stops the run before the first frame, and run in order.
/// </summary>
public interface IScenarioCommands
{
    /// <summary>The first word of the family's lines.</summary>
    string Name { get; }

    /// <summary>How its lines are written, for messages ("net host PORT | net join HOST:PORT NAME | …").</summary>
    string Usage { get; }

    /// <summary>
    /// Reads one line (<paramref name="words"/>[0] is <see cref="Name"/>) into the arguments that
    /// <see cref="Execute"/> gets back; throws <see cref="ScenarioSyntaxException"/> with the problem when it is malformed.
    /// </summary>
    object Parse(IReadOnlyList<string> words);

    /// <summary>Runs one parsed line.</summary>
    void Execute(object arguments, ScenarioContext context);
}

/// <summary>A malformed line of an added command family; the parser reports it as "file:line: message (usage: …)".</summary>
public sealed class ScenarioSyntaxException(string message) : Exception(message);

/// <summary>What an added command may do while it runs: reach the runtime, run frames as the runner does, and fail.</summary>
public sealed class ScenarioContext
{
    private readonly Func<bool> _frame;
    private readonly Action<string> _fail;

    internal ScenarioContext(HeadlessHost host, Func<bool> frame, Action<string> fail)
    {
        Host = host;
        _frame = frame;
        _fail = fail;
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>Runs one frame (writing the watch line); false, with no frame run, once the host has stopped.</summary>
    public bool RunFrame() => _frame();

    /// <summary>Counts the command as failed with this message (an Error line in the log naming the file and line); the run goes on.</summary>
    public void Fail(string message) => _fail(message);
}

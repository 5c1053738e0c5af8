namespace Brimwing.Engine.Scenario;

/// <summary>
/// Work of the run that goes on beside the frames (the game's uploads to a server, their verdicts): a scenario's
/// <c>online wait</c> runs frames until it is done. The game registers it as a runtime service of this type.
/// </summary>
public interface IBackgroundWork
{
    /// <summary>True while something is still to be sent, or sent and waiting for its answer.</summary>
    bool Busy { get; }
}

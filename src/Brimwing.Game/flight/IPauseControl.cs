namespace Brimwing.Game.Flight;

/// <summary>A pause that something other than the flight screen owns (a replay's), for what pauses the flight on its own.</summary>
public interface IPauseControl
{
    bool Paused { get; }

    /// <summary>Pauses; the owner's own control resumes.</summary>
    void Pause();
}

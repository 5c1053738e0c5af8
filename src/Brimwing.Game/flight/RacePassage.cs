namespace Brimwing.Game.Flight;

/// <summary>What a <see cref="RacePassage"/> was.</summary>
public enum RacePassageKind
{
    /// <summary>GO: the race's clock starts.</summary>
    Start,

    /// <summary>A gate of the lap, not its last.</summary>
    Gate,

    /// <summary>The last gate of a lap, with more laps to fly.</summary>
    Lap,

    /// <summary>The last gate of the last lap: the race is finished.</summary>
    Finish,
}

/// <summary>
/// One moment of the race, raised by the vehicle in the physics step it happens in, after its own counters and the
/// race's clock have it: GO, a gate passed, a lap done, the finish.
/// </summary>
/// <param name="Gate">The gate passed (1-based; 0 at GO).</param>
/// <param name="Lap">Laps done after it.</param>
/// <param name="RaceSteps">Physics steps from GO.</param>
/// <param name="LapSteps">Physics steps from the lap's start: the lap's time at its last gate, the split at the others.</param>
public readonly record struct RacePassage(RacePassageKind Kind, int Gate, int Lap, int RaceSteps, int LapSteps)
{
    public float RaceSeconds => RaceClock.Seconds(RaceSteps);

    public float LapSeconds => RaceClock.Seconds(LapSteps);
}

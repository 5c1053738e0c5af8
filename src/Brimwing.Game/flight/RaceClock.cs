namespace Brimwing.Game.Flight;

/// <summary>
/// The clock of the race being flown, kept by the vehicle: GO, the start of the current lap, each lap's time and the
/// total, all counted in physics steps from GO. Everything that shows or stores a race time reads it here.
/// </summary>
public sealed class RaceClock
{
    private readonly List<int> _lapSteps = new();
    private readonly List<float> _lapSeconds = new();

    /// <summary>True from GO until the last gate of the last lap, an abort, or a false start.</summary>
    public bool Running { get; private set; }

    /// <summary>True once the last gate of the last lap was passed; the times stay until the next GO.</summary>
    public bool Finished { get; private set; }

    /// <summary>The runtime's step count at GO (0 before the first GO).</summary>
    public long GoStep { get; private set; }

    /// <summary>Game time at GO.</summary>
    public float GoTime { get; private set; }

    /// <summary>The runtime's step count and game time where the current lap began.</summary>
    public long LapStartStep { get; private set; }

    public float LapStartTime { get; private set; }

    /// <summary>From GO to the last gate of the last lap, once <see cref="Finished"/>.</summary>
    public int TotalSteps { get; private set; }

    public float TotalSeconds { get; private set; }

    /// <summary>Each completed lap, in order.</summary>
    public IReadOnlyList<int> LapSteps => _lapSteps;

    public IReadOnlyList<float> LapSeconds => _lapSeconds;

    /// <summary>The race's time at the game time given (the clock as it runs).</summary>
    public float SecondsAt(float time) => time - GoTime;

    /// <summary>Steps of the race: the total once finished, else from GO to the step given (0 before GO).</summary>
    public int StepsAt(long step) => Finished ? TotalSteps : GoStep == 0 ? 0 : (int)(step - GoStep);

    public RacePassage Go(long step, float time)
    {
        _lapSteps.Clear();
        _lapSeconds.Clear();
        GoStep = LapStartStep = step;
        GoTime = LapStartTime = time;
        TotalSteps = 0;
        TotalSeconds = 0;
        Finished = false;
        Running = true;
        return new RacePassage(RacePassageKind.Start, 0, 0, 0, 0, 0, 0);
    }

    /// <summary>A gate passed that does not end its lap.</summary>
    public RacePassage Gate(int gate, int lapsDone, long step, float time) =>
        new(RacePassageKind.Gate, gate, lapsDone, (int)(step - GoStep), (int)(step - LapStartStep), time - GoTime, time - LapStartTime);

    /// <summary>The last gate of a lap; with <paramref name="finished"/> the race ends on it.</summary>
    public RacePassage Lap(int gate, int lapsDone, bool finished, long step, float time)
    {
        int lapSteps = (int)(step - LapStartStep), raceSteps = (int)(step - GoStep);
        float lapSeconds = time - LapStartTime, raceSeconds = time - GoTime;
        _lapSteps.Add(lapSteps);
        _lapSeconds.Add(lapSeconds);
        LapStartStep = step;
        LapStartTime = time;
        if (finished)
        {
            Running = false;
            Finished = true;
            TotalSteps = raceSteps;
            TotalSeconds = raceSeconds;
        }
        return new RacePassage(finished ? RacePassageKind.Finish : RacePassageKind.Lap, gate, lapsDone, raceSteps, lapSteps, raceSeconds, lapSeconds);
    }

    /// <summary>The race ended without a finish (an abort).</summary>
    public void Stop() => Running = false;
}

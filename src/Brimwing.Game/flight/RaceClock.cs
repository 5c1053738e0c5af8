namespace Brimwing.Game.Flight;

/// <summary>
/// The clock of the race being flown, kept by the vehicle: GO, the start of the current lap, each lap and the total,
/// counted in whole physics steps from GO. Every race time shown, stored or compared is a step count or is made
/// from one here, so a flight takes the same time whenever in a session it is flown.
/// </summary>
public sealed class RaceClock
{
    /// <summary>The game's physics step: 50 a second.</summary>
    public const int StepsPerSecond = 50;

    public const float StepSeconds = 1f / StepsPerSecond;

    /// <summary>The seconds of a step count (exact to the float nearest steps / 50).</summary>
    public static float Seconds(int steps) => (float)(steps / (double)StepsPerSecond);

    /// <summary>The hundredths of a second of a step count (exact: a step is two).</summary>
    public static int Centiseconds(int steps) => steps * (100 / StepsPerSecond);

    /// <summary>The step count nearest a time in seconds (for times stored before they were counted in steps).</summary>
    public static int StepsIn(float seconds) =>
        float.IsFinite(seconds) ? (int)Math.Clamp(Math.Round(seconds * (double)StepsPerSecond, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue) : 0;

    private readonly List<int> _lapSteps = new();
    private readonly List<float> _lapSeconds = new();

    /// <summary>True from GO until the last gate of the last lap, an abort, or a false start.</summary>
    public bool Running { get; private set; }

    /// <summary>True once the last gate of the last lap was passed; the times stay until the next GO.</summary>
    public bool Finished { get; private set; }

    /// <summary>True once GO was given in this scene.</summary>
    public bool Started { get; private set; }

    /// <summary>The runtime's step count at GO.</summary>
    public long GoStep { get; private set; }

    /// <summary>The runtime's step count where the current lap began.</summary>
    public long LapStartStep { get; private set; }

    /// <summary>From GO to the last gate of the last lap, once <see cref="Finished"/>.</summary>
    public int TotalSteps { get; private set; }

    public float TotalSeconds => Seconds(TotalSteps);

    /// <summary>Each completed lap, in order, in steps and in seconds (made from the steps).</summary>
    public IReadOnlyList<int> LapSteps => _lapSteps;

    public IReadOnlyList<float> LapSeconds => _lapSeconds;

    /// <summary>Steps of the race: the total once finished, else from GO to the step given (0 before GO).</summary>
    public int StepsAt(long step) => Finished ? TotalSteps : Started ? (int)(step - GoStep) : 0;

    /// <summary>Steps of the current lap at the step given (0 before GO).</summary>
    public int LapStepsAt(long step) => Started ? (int)(step - LapStartStep) : 0;

    public RacePassage Go(long step)
    {
        _lapSteps.Clear();
        _lapSeconds.Clear();
        GoStep = LapStartStep = step;
        TotalSteps = 0;
        Finished = false;
        Started = Running = true;
        return new RacePassage(RacePassageKind.Start, 0, 0, 0, 0);
    }

    /// <summary>A gate passed that does not end its lap.</summary>
    public RacePassage Gate(int gate, int lapsDone, long step) =>
        new(RacePassageKind.Gate, gate, lapsDone, (int)(step - GoStep), (int)(step - LapStartStep));

    /// <summary>The last gate of a lap; with <paramref name="finished"/> the race ends on it.</summary>
    public RacePassage Lap(int gate, int lapsDone, bool finished, long step)
    {
        int lapSteps = (int)(step - LapStartStep), raceSteps = (int)(step - GoStep);
        _lapSteps.Add(lapSteps);
        _lapSeconds.Add(Seconds(lapSteps));
        LapStartStep = step;
        if (finished)
        {
            Running = false;
            Finished = true;
            TotalSteps = raceSteps;
        }
        return new RacePassage(finished ? RacePassageKind.Finish : RacePassageKind.Lap, gate, lapsDone, raceSteps, lapSteps);
    }

    /// <summary>The race ended without a finish (an abort).</summary>
    public void Stop() => Running = false;
}

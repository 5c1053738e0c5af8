using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Records;

/// <summary>
/// Decides, after each physics step, whether the race of the scene ended in it and how: the recorder stops there and a
/// replay checks that it ends at the very same step the same way. A race that ends by leaving the scene (reset, menu)
/// ends between steps and is not seen here.
/// </summary>
public sealed class RaceEndWatch
{
    private bool _falseStart;

    /// <summary>How the race ended in the step just run, or null while it goes on.</summary>
    public RaceEnd? AfterStep(PreferenceStore prefs, addforce flight, RaceSplits? splits)
    {
        // The crash countdown asks for the reload on this step: the race's last.
        if (flight.diecounter == 1) return RaceEnd.Crashed;
        int race = prefs.GetInt(PrefKeys.Race, 0);
        // An abort writes 3 between steps and the next step's end request clears it, so a 3 seen after a step was
        // written in it: a false start, which the next step ends.
        if (race == 3) _falseStart = true;
        if (race != 0) return null;
        if (splits != null && splits.Finished) return RaceEnd.Finished;
        return _falseStart ? RaceEnd.FalseStart : RaceEnd.Aborted;
    }

    /// <summary>
    /// The race's steps at its end: the total for a finished race, otherwise from GO to the step just run (0 before GO).
    /// </summary>
    public static int RaceSteps(EngineRuntime runtime, RaceClock? clock) => clock?.StepsAt(runtime.Time.StepCount) ?? 0;
}

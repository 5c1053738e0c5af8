using System.Globalization;

namespace Brimwing.Game.Net;

/// <summary>
/// The order of a race: the finished by their totals, then those still out on the course (lost ones kept where they
/// were) by gates passed and the time they passed the last one, then those out of it the same way.
/// </summary>
public static class RaceStandings
{
    public static int Compare(StandingEntry a, StandingEntry b)
    {
        int ga = Group(a.Status), gb = Group(b.Status);
        if (ga != gb) return ga.CompareTo(gb);
        if (a.Status != PilotStatus.Finished && a.Gates != b.Gates) return b.Gates.CompareTo(a.Gates);
        int byTime = a.Steps.CompareTo(b.Steps);
        return byTime != 0 ? byTime : a.Id.CompareTo(b.Id);
    }

    private static int Group(PilotStatus s) => s switch
    {
        PilotStatus.Finished => 0,
        PilotStatus.Racing or PilotStatus.Lost => 1,
        _ => 2,
    };

    /// <summary>Sorts in place (a short list: insertion sort, no allocation).</summary>
    public static void Sort(List<StandingEntry> entries)
    {
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && Compare(entries[j], e) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
    }

    /// <summary>"POS 2/5": a place among the pilots of the race.</summary>
    public static string PositionText(int position, int of) =>
        "POS " + position.ToString(CultureInfo.InvariantCulture) + "/" + of.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// What a pilot's line says after the name: the total, and the gap to the winner for those behind ("+1.23");
    /// "DNF", "lost", or, while racing, the lap and gate it has got to.
    /// </summary>
    public static string Result(StandingEntry e, StandingEntry winner, int gatesPerLap)
    {
        switch (e.Status)
        {
            case PilotStatus.Finished:
                string total = Screen.OsdText.RaceTimeText(e.Seconds);
                if (winner.Status != PilotStatus.Finished || winner.Id == e.Id) return total;
                return total + "  +" + Screen.OsdText.SecondsText((e.Steps - winner.Steps) * NetProtocol.StepSeconds);
            case PilotStatus.Lost: return "lost";
            case PilotStatus.Dnf:
                return "DNF" + e.Reason switch
                {
                    DnfReason.Crashed => " (crashed)",
                    DnfReason.FalseStart => " (false start)",
                    DnfReason.Left => " (left)",
                    DnfReason.Lost => " (lost)",
                    _ => "",
                };
            default:
                if (gatesPerLap <= 0 || e.Gates == 0) return "racing";
                return "lap " + (e.Laps + 1).ToString(CultureInfo.InvariantCulture) + " gate " +
                       (e.Gates - e.Laps * gatesPerLap).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The verdict as a short word for the results ("" while none is expected).</summary>
    public static string VerdictText(Verification v) => v switch
    {
        Verification.Checking => "checking",
        Verification.Verified => "verified",
        Verification.NotVerified => "not verified",
        _ => "",
    };
}

/*
 * Runs one maintenance command directly on the club's database and turns its outcome into a
 * process exit code: 0 for done, 1 for nothing to remove, 2 for wrong usage. Run takes the command
 * from HostArgs and calls ClubStore; the removals leave the message and the code to Report, while
 * the listing writes its own lines.
 */
using System.Globalization;
using Brimwing.Server.Data;

namespace Brimwing.Server.Admin;

/// <summary>
/// The operator's commands, on the database the options name: <c>admin remove-run ID</c>, <c>admin remove-pilot NAME</c>,
/// <c>admin remove-track ID</c>, <c>admin runs</c>. They work while servers run on the same database.
/// </summary>
public static class AdminCommands
{
    public const string Command = "admin";

    public const string Usage = """
        Usage: Brimwing.Server admin COMMAND [--data-dir DIR | --postgres "CONNECTION STRING"]
          remove-run ID       remove a run (its replay goes when no other run has it)
          remove-pilot NAME   remove a pilot (by name, or #ID) with every run and track of theirs
          remove-track ID     remove a shared track and every run on it
          runs                list every run: id, pilot, status, level, laps, class, time, attempts
        """;

    public static int Run(ServerOptions options, TextWriter output, TextWriter error)
    {
        var words = options.HostArgs;
        if (words.Count == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        using var db = ServerApp.OpenDatabase(options);
        var store = new ClubStore(db);
        // A case whose guard fails falls through to the usage text, so 'remove-run abc' returns 2
        // without touching a row, while a well-formed number that matches no run returns 1.
        switch (words[0])
        {
            case "remove-run" when words.Count == 2 && long.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out long run):
                return Report(store.RemoveRun(run), $"Removed run {run}.", $"There is no run {run}.", output, error);
            case "remove-pilot" when words.Count == 2:
                // '#12' becomes a pilot with id 12 without a lookup, because RemovePilot itself
                // reports whether the row existed. '#abc' does not parse as digits, so it is
                // looked up as a name.
                Pilot? pilot = words[1].StartsWith('#') && long.TryParse(words[1][1..], NumberStyles.None, CultureInfo.InvariantCulture, out long pid)
                    ? new Pilot(pid, words[1]) : store.PilotByName(words[1]);
                return Report(pilot != null && store.RemovePilot(pilot.Id), $"Removed the pilot {words[1]} with their runs and tracks.", $"There is no pilot {words[1]}.", output, error);
            case "remove-track" when words.Count == 2:
                return Report(store.RemoveTrack(words[1]), $"Removed the track {words[1]} and its runs.", $"There is no track {words[1]}.", output, error);
            case "runs" when words.Count == 1:
                // Tabs separate the fields, and a run without a time shows '-', so the columns
                // keep their places.
                foreach (var r in store.AllRuns())
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{r.Id}\t{r.Pilot}\t{r.Status}\t{r.Level}\t{r.Laps}\t{r.Class}\t{(r.TimeMs is long ms ? ms + " ms" : "-")}\t{r.Attempts}\t{r.Reason}"));
                return 0;
            default:
                error.WriteLine(Usage);
                return 2;
        }
    }

    private static int Report(bool done, string yes, string no, TextWriter output, TextWriter error)
    {
        (done ? output : error).WriteLine(done ? yes : no);
        return done ? 0 : 1;
    }
}

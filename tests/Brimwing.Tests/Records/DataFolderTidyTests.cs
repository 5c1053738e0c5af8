/*
 * Builds a RecordsService over a prepared temporary folder and checks what its constructor alone
 * does to the files there. One test plants unfinished writes beside look-alikes and expects just
 * the first group to go. The other puts a plain file where a folder is needed, expects it renamed
 * with its content intact, then saves through the same service to prove that the new folder works.
 * Both look at the log as well as the disk.
 */
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;

namespace Brimwing.Tests.Records;

/// <summary>What the records find in the data folder at start: a killed write's leftovers, a file where a folder belongs.</summary>
public sealed class DataFolderTidyTests
{
    // No process has this number.
    private const string Dead = "2147480001";

    [Fact]
    public void Leftover_temporary_files_of_each_writer_go_and_nothing_else_does()
    {
        using var data = new TempFolder();
        string ghosts = Path.Combine(data.Path, "ghosts"), replays = Path.Combine(data.Path, "replays"), copies = Path.Combine(replays, "levels");
        Directory.CreateDirectory(ghosts);
        Directory.CreateDirectory(copies);
        // Four of these are the final file name, a process number and .tmp; the two .level.txt
        // names start with a dot and carry eight hex digits in place of the number.
        string[] leftovers =
        {
            data.File($"records.json.{Dead}.tmp"), Path.Combine(ghosts, $"field.ghost.{Dead}.tmp"),
            Path.Combine(replays, $"20261224-201530-123-field-1lap-finished.bwreplay.{Dead}.tmp"),
            Path.Combine(copies, new string('a', 64) + $".txt.{Dead}.tmp"),
            data.File(".level.txt.0123abcd.tmp"), data.File(".level.txt.0123abcd.tmp.bak"),
        };
        string[] kept =
        {
            // Another writer's pattern, another folder, not a temporary name, a process that runs (this one).
            Path.Combine(ghosts, $"notes.txt.{Dead}.tmp"), Path.Combine(replays, $"field.ghost.{Dead}.tmp"),
            data.File("records.json.tmp"), data.File($"records.json.{Environment.ProcessId}.tmp"), data.File(".level.txt.tmp"),
            data.File("level.txt"), Path.Combine(ghosts, "field.ghost"),
        };
        // The kept field.ghost holds just "x", which is no readable ghost, yet it must survive:
        // the tidying goes by name and not by content.
        foreach (string f in leftovers.Concat(kept)) File.WriteAllText(f, "x");
        var log = new Log(null, echoToStderr: false);

        _ = new RecordsService(data.Path, log);

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Contains(log.Lines, l => l.Message.Contains($"{leftovers.Length} temporary files", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ghosts")]
    [InlineData("replays")]
    [InlineData("replays/levels")]
    public void A_file_where_a_folder_belongs_is_set_aside_and_the_folder_made(string folder)
    {
        using var data = new TempFolder();
        string path = Path.Combine(data.Path, folder);
        // Needed for "replays/levels", whose parent does not exist yet; for the other two the
        // parent is the data folder and this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a folder");
        var log = new Log(null, echoToStderr: false);

        var service = new RecordsService(data.Path, log);

        Assert.True(Directory.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*"));
        Assert.Equal("not a folder", File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("moved to", StringComparison.Ordinal));
        // What belongs there is saved again.
        var lap = RecordFuzzer.SampleLap();
        // The ghost is put in every case, but its file is looked for just when "ghosts" was the
        // blocked folder; both replay cases are proved by a save that returns something.
        service.Ghosts.Put(lap);
        if (folder == "ghosts") Assert.True(File.Exists(Path.Combine(path, lap.LevelKey + GhostStore.Extension)));
        if (folder != "ghosts") Assert.NotNull(service.Replays.Save(RecordFuzzer.SampleReplay(), null));
    }
}

/*
 * Checks the video export from end to end by running the game as a child process and measuring the
 * file it leaves. The main test flies a headless race to get a replay, exports that replay in a
 * second process, then has ffprobe and ffmpeg decode the result. The processes share one temporary
 * data folder, so the race has to exit before its replay is looked up. The expected length is
 * worked out from the replay's own steps, not from a fixed number. The other tests cover the
 * refusal when ffmpeg can't be found and the parsing of progress lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Brimwing.Desktop.Video;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Records;

namespace Brimwing.Tests.Window;

/// <summary>
/// A replay exported to a video by the real executable, checked with ffprobe: as long as the replay and its hold on
/// the end, every frame there, its size, and a sound track. The clip is small and short, so the run stays quick.
/// </summary>
[Collection("Window")]
public sealed class VideoExportWindowTests : IClassFixture<WindowSkipReasons>
{
    private static string Scenario(string name) => Path.Combine(AppContext.BaseDirectory, "Records", name);

    /// <summary>
    /// Gives the first match in PATH order, or null when no folder holds the file, which the export
    /// test turns into a skip.
    /// </summary>
    private static string? Tool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Returns stdout followed by stderr, because ffprobe's JSON comes on the first and ffmpeg's
    /// volume report on the second. The JSON parses only while stderr stays empty, hence "-v error"
    /// in the ffprobe call.
    /// </summary>
    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program}: {error}");
        return output + error;
    }

    [SkippableFact]
    public void A_replay_becomes_a_video_with_every_frame_its_size_and_the_motor_sound()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        Skip.If(Tool("ffmpeg") == null || Tool("ffprobe") == null, "ffmpeg and ffprobe are not installed (.ci/run installs Debian's ffmpeg).");
        using var data = new TempFolder();
        SprintCourse.WriteTo(data.Path);
        using (var race = new GameProcess("--headless", "--data-dir", data.Path, "--scenario", Scenario("sprint-three-races.scenario")))
            Assert.True(race.WaitForExit(TimeSpan.FromSeconds(120)) == 0, race.StdErr);
        // The fast race: nine seconds from GO.
        string replay = Directory.GetFiles(Path.Combine(data.Path, ReplayLibrary.FolderName), "*-pb" + ReplayFile.Extension).Order().Last();
        // Decoded for its step count and step length, from which the expected frame count is
        // derived below.
        var recorded = ReplayFile.Read(File.ReadAllBytes(replay));
        string video = data.File("race.mp4");
        const int fps = 30;
        using var game = new GameProcess("--replay", replay, "--data-dir", data.Path, "--export-video", video, "--view", "fpv",
            "--width", "320", "--height", "180", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--quality", "0");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(180)) == 0, game.StdErr + game.StdOut);
        Assert.Contains(VideoExport.SavedPrefix + video, game.StdOut);
        Assert.Contains(VideoExport.ProgressPrefix + "0 of ", game.StdOut);
        // Its picture, sound and unfinished files are gone.
        Assert.Equal(new[] { "race.mp4" }, Directory.GetFiles(data.Path).Select(Path.GetFileName).Where(f => f!.StartsWith("race.mp4", StringComparison.Ordinal)));

        // "-count_frames" makes ffprobe decode the whole stream and fill in nb_read_frames;
        // without it that property is missing.
        using var probe = JsonDocument.Parse(Run(Tool("ffprobe")!, "-v", "error", "-count_frames", "-show_streams", "-show_format", "-of", "json", video));
        var streams = probe.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var picture = streams.Single(s => s.GetProperty("codec_type").GetString() == "video");
        var sound = streams.Single(s => s.GetProperty("codec_type").GetString() == "audio");
        Assert.Equal((320, 180), (picture.GetProperty("width").GetInt32(), picture.GetProperty("height").GetInt32()));
        // ffprobe writes this count as a JSON string, unlike width and height, so it is parsed and
        // not read as a number.
        int frames = int.Parse(picture.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture);
        // The replay's steps at 30 frames a second, and the hold on its end.
        int expected = (int)Math.Ceiling(recorded.StepCount * (double)recorded.StepSeconds * fps) + (int)Math.Ceiling(VideoExport.HoldSeconds * fps);
        // A nine-second replay gives 270 frames plus the hold; three fewer or one more still
        // passes. Rounding both parts up separately can overshoot the rounded total by one.
        Assert.InRange(frames, expected - 3, expected + 1);
        double duration = double.Parse(probe.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        // The container must agree with the counted frames: 300 frames at 30 a second must last
        // 9.9 to 10.1 seconds.
        Assert.InRange(duration, frames / (double)fps - 0.1, frames / (double)fps + 0.1);
        Assert.Equal("aac", sound.GetProperty("codec_name").GetString());
        double soundSeconds = double.Parse(sound.GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        Assert.InRange(soundSeconds, duration - 0.15, duration + 0.15);

        // The motors are heard: the track is far from silence.
        string levels = Run(Tool("ffmpeg")!, "-hide_banner", "-nostats", "-i", video, "-vn", "-af", "volumedetect", "-f", "null", "-");
        var mean = System.Text.RegularExpressions.Regex.Match(levels, @"mean_volume: (-?[\d.]+) dB");
        Assert.True(mean.Success, levels);
        // Decibels here are negative, with 0 as full scale: a mean of -20 passes and -60 fails.
        Assert.True(double.Parse(mean.Groups[1].Value, CultureInfo.InvariantCulture) > -45, levels);
    }

    /// <summary>
    /// Has no display check, so the refusal is expected with or without a display.
    /// </summary>
    [Fact]
    public void Without_ffmpeg_on_the_path_the_export_says_how_to_install_it_and_makes_nothing()
    {
        using var data = new TempFolder();
        string replay = data.File("any.bwreplay");
        File.WriteAllBytes(replay, ReplayFile.Write(RecordFuzzer.SampleReplay()));
        // A PATH of folders without ffmpeg (the test's dotnet is found on its own).
        using var game = new GameProcess(new Dictionary<string, string?> { ["PATH"] = data.Path + Path.PathSeparator + Path.Combine(data.Path, "none") },
            "--replay", replay, "--export-video", data.File("x.mp4"), "--data-dir", data.Path);
        Assert.Equal(VideoExport.ExitUnusable, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains(Ffmpeg.InstallHint, game.StdErr);
        Assert.False(File.Exists(data.File("x.mp4")));
    }

    /// <summary>
    /// A frame of -1 marks a line that must parse to null: a count that isn't a number, or another
    /// kind of message.
    /// </summary>
    [Theory]
    [InlineData("Exporting the video: frame 120 of 900", 120, 900)]
    [InlineData("Exporting the video: frame 0 of 45", 0, 45)]
    [InlineData("Exporting the video: frame x of 45", -1, -1)]
    [InlineData("Video saved: /tmp/a.mp4", -1, -1)]
    public void Progress_lines_are_read_back(string line, int frame, int total) =>
        Assert.Equal(frame < 0 ? null : (frame, total), ChildVideoExporter.ParseProgress(line));
}

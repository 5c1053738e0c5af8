namespace Brimwing.Tests.Window;

/// <summary>The first lesson drawn in the window: the box round the quad, the lesson's panel over the picture, the result.</summary>
public sealed class LessonWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-lessonwindow-" + Guid.NewGuid().ToString("N"));

    public LessonWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void The_hover_lesson_shows_its_box_its_panel_and_its_result()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string shots = Path.Combine(_dir, "shots"), trace = Path.Combine(_dir, "trace.jsonl");
        // The scenario's first trace line is mid-hover, its second the pass; the headless run says at which frames.
        var lines = Support.HeadlessTrace.Run("Lessons/lesson-hover.scenario", "field");
        int hoverFrame = lines[0].GetProperty("frame").GetInt32(), passFrame = lines[1].GetProperty("frame").GetInt32();
        string scenario = Path.Combine(AppContext.BaseDirectory, "Lessons", "lesson-hover.scenario");
        using (var game = new GameProcess([.. ScenarioWindowTests.SmallFastWindow, "--level", "field", "--scenario", scenario, "--trace", trace,
                   "--screenshot-frames", hoverFrame + "," + passFrame, "--screenshot-dir", shots]))
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);

        // Mid-hover from the ground camera: the panel's dark plate across the top middle, the box's bright green
        // edges below it, round the quad in the middle of the picture.
        var hover = PngImage.Load(Path.Combine(shots, $"frame_{hoverFrame:D5}.png"));
        var plate = hover.Mean(200, 12, 440, 40);
        Assert.True(plate.R < 70 && plate.G < 70 && plate.B < 90, $"panel {plate}");
        int green = 0;
        for (int y = 120; y < 330; y += 2)
            for (int x = 160; x < 480; x += 2)
            {
                var p = hover[x, y];
                if (p.G > 180 && p.G > p.R + 60 && p.G > p.B + 60) green++;
            }
        Assert.True(green > 60, $"{green} bright green samples of the box's edges");

        // The pass: the result box in the middle, dark, with the gold of the stars in its upper half.
        var passed = PngImage.Load(Path.Combine(shots, $"frame_{passFrame:D5}.png"));
        int gold = 0;
        for (int y = 120; y < 200; y++)
            for (int x = 230; x < 410; x++)
            {
                var p = passed[x, y];
                if (p.R > 200 && p.G > 150 && p.B < 90) gold++;
            }
        Assert.True(gold > 150, $"{gold} gold pixels of the stars");
    }
}

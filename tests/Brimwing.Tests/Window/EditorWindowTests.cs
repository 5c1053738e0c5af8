using System.Text.Json;
using Brimwing.Game.Content.Levels;

namespace Brimwing.Tests.Window;

/// <summary>
/// The track editor's view in the real window: while it stands still it is shown from the picture kept of it, which
/// must be the picture a fresh drawing gives, and any change in the view must show at once.
/// </summary>
public sealed class EditorWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brimwing-editorwindow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableTheory]
    [InlineData(0)] // drawn smaller and scaled up into the window
    [InlineData(3)] // drawn straight into the window
    public void A_still_view_is_shown_as_drawn_and_every_change_shows_at_once(int quality)
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string data = Path.Combine(_data, "q" + quality), shots = Path.Combine(data, "shots"), stats = Path.Combine(data, "stats.json");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "level.txt"), BuiltInLevels.GetText("field"));
        using var game = new GameProcess("--data-dir", data, "--scenario", ScenarioWindowTests.Scenario("editor-still-view.scenario"),
            "--screenshot-dir", shots, "--stats-file", stats, "--trace", Path.Combine(data, "trace.jsonl"),
            "--width", "640", "--height", "360", "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--uncapped");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)) == 0, game.StdErr);
        Assert.DoesNotContain("[ERROR]", game.StdErr);

        PngImage Shot(string name) => PngImage.Load(Path.Combine(shots, name + ".png"));
        Assert.Equal(0, ViewDifference(Shot("idle-1"), Shot("idle-2")));
        // Just after a change the view is drawn afresh; a while later it is shown from the kept picture: the same.
        Assert.True(ViewDifference(Shot("sky-new"), Shot("idle-2")) > 1000, "the new sky does not show");
        Assert.Equal(0, ViewDifference(Shot("sky-new"), Shot("sky-still")));
        Assert.Equal(0, ViewDifference(Shot("ring-new"), Shot("ring-still")));
        Assert.True(ViewDifference(Shot("ring-moved"), Shot("ring-still")) > 20, "the brush ring does not follow the pointer");
        Assert.True(ViewDifference(Shot("raised-new"), Shot("ring-moved")) > 100, "the raised terrain does not show");
        Assert.Equal(0, ViewDifference(Shot("raised-new"), Shot("raised-still")));

        using var summary = JsonDocument.Parse(File.ReadAllText(stats));
        Assert.True(summary.RootElement.GetProperty("stillPictureFrames").GetInt32() > 10, File.ReadAllText(stats));
    }

    /// <summary>Pixels that differ in the 3D view between the editor's panels (the buttons light up by themselves).</summary>
    private static int ViewDifference(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 30; y < 330; y++)
            for (int x = 130; x < 515; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }
}

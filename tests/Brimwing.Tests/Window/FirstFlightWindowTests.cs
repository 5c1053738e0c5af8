using System.Globalization;
using System.Text.Json;

namespace Brimwing.Tests.Window;

/// <summary>
/// A newcomer's first start: a fresh data folder, no controller, the game in a window. It chooses the keyboard and
/// stores it, and the quad flies on W/A/S/D and the arrow keys held together.
/// </summary>
[Collection("Window")]
public sealed class FirstFlightWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "brimwing-first-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// F12 held for a moment: raylib takes its picture when it sees the key go down between two frames, which a tap
    /// shorter than a slow frame (a loaded machine) can slip between.
    /// </summary>
    private static void Screenshot()
    {
        X11Window.Run("xdotool", "keydown", "F12");
        Thread.Sleep(250);
        X11Window.Run("xdotool", "keyup", "F12");
        Thread.Sleep(900);
    }

    private static string[] Pictures(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png").OrderBy(File.GetLastWriteTimeUtc).ToArray() : Array.Empty<string>();

    /// <summary>Share of sky-blue pixels in the picture's lower half.</summary>
    private static double SkyBelow(PngImage png)
    {
        int sky = 0, all = 0;
        for (int y = png.Height / 2; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4, all++)
            {
                var p = png[x, y];
                if (p.B > p.R + 25 && p.B > p.G + 5) sky++;
            }
        return sky / (double)all;
    }

    [SkippableFact]
    public void Fresh_data_folder_without_a_controller_flies_on_the_keyboard_and_stores_input_2()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        Skip.IfNot(X11Window.HasXdotool(), "xdotool is not installed.");
        using var game = new GameProcess("--data-dir", _data, "--level", "field", "--quality", "2", "--width", "1280", "--height", "720");
        var window = X11Window.Find("FPV Brimwing Tolvane", game.Id, TimeSpan.FromSeconds(30));
        Assert.True(window.HasValue, "the window did not appear:\n" + game.StdErr);
        string id = window!.Value.ToString(CultureInfo.InvariantCulture);
        Thread.Sleep(2500);
        X11Window.Run("xdotool", "windowfocus", "--sync", id);
        string shots = Path.Combine(_data, "screenshots");

        // raylib's own F12 picture of the quad on its pad, seen from the LOS camera (pressed again if the window was
        // not listening yet).
        for (int i = 0; i < 8 && Pictures(shots).Length == 0; i++)
        {
            X11Window.Run("xdotool", "windowfocus", "--sync", id);
            Screenshot();
        }
        Assert.Single(Pictures(shots));
        // Throttle, yaw, pitch and roll at once, then the throttle let go to a climb.
        X11Window.Run("xdotool", "keydown", "w", "keydown", "d", "keydown", "Up", "keydown", "Right");
        Thread.Sleep(900);
        X11Window.Run("xdotool", "keyup", "d", "keyup", "Up", "keyup", "Right");
        Thread.Sleep(500);
        X11Window.Run("xdotool", "keyup", "w");
        Thread.Sleep(700);
        for (int i = 0; i < 8 && Pictures(shots).Length < 2; i++) Screenshot();
        X11Window.RequestClose(window.Value);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Contains("First start: no controller is connected, so the input is the keyboard", game.StdErr);
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json"))))
            Assert.Equal(2, prefs.RootElement.GetProperty("ints").GetProperty("keyboardinput").GetInt32());

        var pictures = Pictures(shots);
        Assert.True(pictures.Length >= 2, $"{pictures.Length} pictures in {shots}:\n{game.StdErr}");
        // The LOS camera follows the quad up: the lower half of the picture turns from grass to sky.
        double before = SkyBelow(PngImage.Load(pictures[0])), after = SkyBelow(PngImage.Load(pictures[^1]));
        Assert.True(after > before + 0.25, $"sky in the lower half: {before:P0} on the pad, {after:P0} after the climb");
    }
}

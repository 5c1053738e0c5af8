using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;

namespace Brimwing.Desktop;

/// <summary>Wiring shared by the window and the headless runs: data folder, log, preferences, runtime, scenes.</summary>
public static class Boot
{
    public sealed record Booted(EngineRuntime Runtime, Log Log, PreferenceStore Prefs, string? DataFolder);

    public const string LogFileName = "brimwing.log";

    /// <param name="memoryOnly">Headless runs without --data-dir keep settings in memory, so scripted runs never touch the player's files.</param>
    /// <param name="logFileName">The log's file in the data folder.</param>
    /// <param name="settingsInMemory">Settings start empty in memory even with a data folder (a run beside the game that must not write them).</param>
    public static Booted Create(LaunchOptions options, bool memoryOnly, string logFileName = LogFileName, bool settingsInMemory = false)
    {
        var problems = new List<string>();
        string? folder = memoryOnly && options.DataDir == null ? null : DataFolder.Resolve(options.DataDir, problems);
        var log = new Log(folder == null ? null : Path.Combine(folder, logFileName));
        // A folder that can't be written is said once here; each store that then fails to save says so once itself.
        foreach (string problem in problems) log.Warning(problem);
        var prefs = new PreferenceStore(folder == null || settingsInMemory ? null : Path.Combine(folder, "prefs.json"), log);
        Brimwing.Game.Net.NetSession.ClearStaleHold(prefs);
        var runtime = new EngineRuntime(prefs, log, options.Seed) { DataFolder = folder };
        SceneTable.RegisterGame(runtime);
        // Offline (no server set) it does nothing; with one it sends the personal bests after their races.
        Game.Online.OnlineService.Of(runtime);
        return new Booted(runtime, log, prefs, folder);
    }

    /// <summary>Loads the scene the command line asks for (or the start scene). False with a log line when it is unknown.</summary>
    public static bool LoadStartScene(EngineRuntime runtime, LaunchOptions options)
    {
        // The stored input choice: 0 USB controller, 1 touch sticks, 2 keyboard.
        if (options.Input is string input)
            runtime.Prefs.SetInt("keyboardinput", input switch { "usb" => 0, "touch" => 1, _ => 2 });
        if (options.Level != null && !SceneTable.PrepareLevelShortcut(runtime, options.Level))
        {
            runtime.Log.Error($"Unknown level '{options.Level}'. The built-in levels are: {string.Join(", ", SceneTable.BuiltInLevelNames)}.");
            return false;
        }
        string scene = options.Scene ?? (options.Level != null ? SceneTable.FlightSceneName : SceneTable.StartScene.ToString());
        int number;
        if (!runtime.Scenes.TryGetNumber(scene, out number) && !(int.TryParse(scene, out number) && runtime.Scenes.IsRegistered(number)))
        {
            runtime.Log.Error($"Unknown scene '{scene}'.");
            return false;
        }
        runtime.Scenes.LoadNow(number);
        return true;
    }
}

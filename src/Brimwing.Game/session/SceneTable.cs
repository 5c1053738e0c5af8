using Brimwing.Engine;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Content.Textures;
using Brimwing.Game.Controller;
using Brimwing.Game.Editor;
using Brimwing.Game.Levels;
using Brimwing.Game.Menu;
using Brimwing.Game.Records;
using Brimwing.Game.Settings;

namespace Brimwing.Game;

/// <summary>The game's scene numbers. The flying scene is loaded by name; its number is ours to choose.</summary>
public static class SceneTable
{
    public const int MainMenu = 0;
    public const int AxisAssignment = 1;
    public const int Settings = 2;
    public const int TrimScale = 3;
    public const int TrackEditor = 8;
    public const int Flight = 9;
    public const string FlightSceneName = "FlightScene";

    /// <summary>The simpler axis-assignment wizard, opened by name from the full one.</summary>
    public const int AxisAssignmentSimple = 4;
    public const string AxisAssignmentSimpleName = "AxisAssignmentSimple";

    /// <summary>The personal bests and the saved replays, opened by name from the main menu.</summary>
    public const int Records = 5;
    public const string RecordsName = "Records";
    public const int Replays = 6;

    /// <summary>The controller set-up's switches page.</summary>
    public const int Switches = 7;
    public const string ReplaysName = "Replays";

    /// <summary>The engine's own test arrangement: a lit, fogged scene with a button, for the window tests.</summary>
    public const int TestArrangement = 99;
    public const string TestArrangementName = "TestArrangement";

    /// <summary>Starts the game on a runtime: makes its session and registers every scene.</summary>
    public static void RegisterAll(EngineRuntime runtime)
    {
        GameSession.Start(runtime);
        runtime.Scenes.Register(TestArrangement, TestArrangementName, TestArrangementScene.Build);
        runtime.Scenes.Register(MainMenu, "MainMenu", MenuSceneBuilder.Build);
        runtime.Scenes.Register(AxisAssignment, "AxisAssignment", AxisAssignmentSceneBuilder.Build);
        runtime.Scenes.Register(Settings, "Settings", SettingsSceneBuilder.Build);
        runtime.Scenes.Register(TrimScale, "TrimScale", TrimSceneBuilder.Build);
        runtime.Scenes.Register(AxisAssignmentSimple, AxisAssignmentSimpleName, AxisAssignmentSceneBuilder.BuildSimple);
        runtime.Scenes.Register(Flight, FlightSceneName, FlightSceneBuilder.Build);
        runtime.Scenes.Register(TrackEditor, EditorSceneBuilder.SceneName, EditorSceneBuilder.Build);
        runtime.Scenes.Register(Records, RecordsName, RecordsSceneBuilder.BuildRecords);
        runtime.Scenes.Register(Replays, ReplaysName, RecordsSceneBuilder.BuildReplays);
        runtime.Scenes.Register(Switches, Controller.SwitchesSceneBuilder.SceneName, Controller.SwitchesSceneBuilder.Build);
        Online.OnlineScreens.Register(runtime);
        Lessons.LessonScenes.Register(runtime);
        Net.MultiplayerSceneBuilder.Register(runtime);
    }

    /// <summary>The five built-in levels, in menu order.</summary>
    public static readonly string[] BuiltInLevelNames = { "field", "desert", "tower", "bando", "tall_bando" };

    /// <summary>The sky preset of each built-in level, in the order of <see cref="BuiltInLevelNames"/>.</summary>
    public static readonly int[] BuiltInLevelSkyboxes = { 2, 3, 2, 4, 2 };

    /// <summary>
    /// Sets the preferences a level button of the menu would set, so the flying scene can be started directly.
    /// False when the name is not a built-in level.
    /// </summary>
    public static bool PrepareLevelShortcut(EngineRuntime runtime, string level)
    {
        int i = Array.IndexOf(BuiltInLevelNames, level);
        if (i < 0) return false;
        // The values the menu's level buttons store: level name, level number, sky preset.
        runtime.Prefs.SetString("level", level);
        runtime.Prefs.SetInt("levelnummer", i + 1);
        runtime.Prefs.SetInt("skybox", BuiltInLevelSkyboxes[i]);
        // Coming from the menu, the flight screen's overlay is shown: the menu sets its opacity to 1 at every start.
        GameSession.Of(runtime).CanvasAlpha = 1;
        return true;
    }

    /// <summary>The game as the hosts run it: every scene (<see cref="RegisterAll"/>) and the content its levels are built from (<see cref="Install"/>).</summary>
    public static void RegisterGame(EngineRuntime runtime)
    {
        RegisterAll(runtime);
        Install(runtime);
    }

    /// <summary>
    /// Installs the game's content into the run's level loads: object templates by resource path and the terrain
    /// texture set. The hosts call it once at start; tests that bring their own templates leave it out.
    /// </summary>
    public static void Install(EngineRuntime runtime)
    {
        var session = GameSession.Of(runtime);
        session.TemplateFactory = static (scene, path, variation, tint) =>
        {
            if (!ObjectTemplates.TryInstantiate(scene, path, variation, out var obj)) return null;
            if (tint.HasValue) ObjectTemplates.ApplyTint(obj, tint.Value);
            return obj;
        };
        session.TerrainTextures = TerrainTextureSet.Lookup;
        // The records are read, and the data folder's leftovers tidied, as the game starts.
        global::Brimwing.Game.Records.RecordsService.Of(runtime);
    }

    /// <summary>The scene a fresh start opens.</summary>
    public static int StartScene => MainMenu;
}

using System.Collections;
using Brimwing.Engine;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels.Format;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Levels;

/// <summary>
/// Host of the flying scene: loads the level named by "level" (a built-in level, or the player's own
/// "level.txt"), applies its sky, hides the race gates, puts the player and the LOS camera at the start
/// marker, and offers the two ways out.
/// </summary>
public sealed class FlightScene_Host : Component, IButtonHandler
{
    public const string PlayerLevelFile = "level.txt";
    public const string StartMarkerPath = "Objects/Game Logic/PlayerStartPosition";
    public const string GatePathPrefix = "Objects/Game Logic/Gate ";

    public int TERRAIN_LAYER = 28;
    public Func<int, PixelTexture?>? TERRAIN_TEXTURE_CONFIG;
    public GameObject? PLAYER;
    public int countl;
    public bool exit_to_editor;

    /// <summary>Result of the last level load, or null when no level data arrived.</summary>
    public LevelLoadResult? Loaded { get; private set; }

    /// <summary>True once the loaded-level step has run: at once for a built-in level, a frame later for the player's own.</summary>
    public bool LevelStepDone { get; private set; }

    /// <summary>
    /// Reads the level by the source rule: the built-in level of that name, or the player's file, which is decoded as
    /// it is read. A file that can't be read or is not a level text is reported and yields no pair.
    /// </summary>
    public static (byte[] Data, byte[] Metadata)? ReadLevel(EngineRuntime runtime, string level)
    {
        if (level.Length != 0)
        {
            // A built-in level is decoded once in a run (a crash reload decoded it again).
            try
            {
                if (BuiltInLevels.TryGetDecoded(level, out var pair)) return pair;
            }
            catch (LevelFormatException)
            {
                // Reported by the decode below, as any damaged text is.
            }
            return Decode(runtime, BuiltInLevels.GetText(level), level);
        }
        string path = Path.Combine(runtime.DataFolder ?? ".", PlayerLevelFile);
        try
        {
            // A shared file can be anything: only a regular file of a level's size is read, and junk stops at its first bytes.
            return Brimwing.Game.Editor.LevelFiles.ReadLevel(path);
        }
        catch (LevelFormatException e)
        {
            runtime.Log.Error($"FlightScene_LoadSave: the level text of '{PlayerLevelFile}' is damaged: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            runtime.Log.Error("FlightScene_LoadSave: LoadRoutine: could load file '" + path + "'! Error:\n" + e.Message);
            return null;
        }
    }

    /// <summary>Splits and decodes a level text; a malformed text is reported and yields no pair.</summary>
    public static (byte[] Data, byte[] Metadata)? Decode(EngineRuntime runtime, string? text, string source)
    {
        try
        {
            return LevelText.Parse(text);
        }
        catch (LevelFormatException e)
        {
            runtime.Log.Error($"FlightScene_LoadSave: the level text of '{source}' is damaged: {e.Message}");
            return null;
        }
    }

    public override void Awake()
    {
        // A replay builds its own copy of the level, at the step the recording's level arrived.
        if (Runtime.GetService<Records.ReplaySession>() is { } replay)
        {
            replay.AttachHost(this);
            return;
        }
        string level = Runtime.Prefs.GetString(PrefKeys.Level);
        if (level.Length != 0)
        {
            OnLevelLoaded(ReadLevel(Runtime, level));
        }
        else
        {
            // The player's own file is read as a request that completes on a later frame.
            StartRoutine(LoadPlayerLevel());
        }
    }

    private IEnumerator LoadPlayerLevel()
    {
        yield return null;
        OnLevelLoaded(ReadLevel(Runtime, ""));
    }

    /// <summary>The loaded-level step.</summary>
    public void OnLevelLoaded((byte[] Data, byte[] Metadata)? pair)
    {
        LevelStepDone = true;
        // 1. build the level
        if (pair == null || pair.Value.Data == null || pair.Value.Data.Length == 0)
        {
            Runtime.Log.Error("FlightScene_Host: No saved level found.");
        }
        else
        {
            try
            {
                // A reload of the same level after a crash gets its level data and its terrain's meshes back (the
                // flight never edits them).
                var session = GameSession.Of(Runtime);
                var data = session.LevelData.Read(pair.Value.Data);
                Loaded = LevelLoader.Load(Scene, data, TERRAIN_LAYER, terrainTextures: TERRAIN_TEXTURE_CONFIG,
                    terrainMeshes: session.TerrainMeshes);
                // Play mode: the scenery stays put, so it is drawn in merged batches.
                LevelLoader.BatchStaticScenery(Scene, Loaded);
            }
            catch (LevelFormatException e)
            {
                Runtime.Log.Error("FlightScene_Host: No saved level found. The level data could not be read: " + e.Message);
            }
        }
        // 2. the loading popup
        Popups.Of(Runtime).Hide(Popups.Loading);
        // 3. sky preset
        int skybox = Runtime.Prefs.GetInt(PrefKeys.Skybox, 0);
        Scene.Find("viktig-runstartupscript")?.GetComponent<startupscript>()?.Setskybox(skybox);
        // 4. hide the gates
        for (int i = 0; i <= 32; i++)
        {
            var gate = Scene.Find(GatePathPrefix + i);
            if (gate == null) continue;
            var r = gate.GetComponent<MeshRenderer>();
            if (r != null) r.Enabled = false;
            if (gate.ChildCount >= 1) gate.GetChild(0).SetActive(false);
            if (gate.ChildCount >= 2) gate.GetChild(1).SetActive(false);
        }
        // 5. start marker
        var marker = Scene.Find(StartMarkerPath);
        if (marker == null)
        {
            Runtime.Log.Error("FlightScene_Host: could not find a Objects/Game Logic/PlayerStartPosition GameObject.");
            return;
        }
        // 6. the player to the marker
        if (PLAYER != null)
        {
            PLAYER.Transform.Position = marker.Transform.Position;
            PLAYER.Transform.Rotation = marker.Transform.Rotation;
        }
        // 7–8. the LOS camera behind the quadcopter
        var quad = Scene.Find("qav250");
        var ground = Scene.Find("CameraGround");
        if (quad != null && ground != null)
        {
            var f = quad.Transform.Forward;
            var p = quad.Transform.Position;
            ground.Transform.Position = p + new System.Numerics.Vector3(-1, 5, 0) - 6 * f;
            ground.Transform.Rotation = quad.Transform.Rotation;
        }
        // 9. reflection probe
        var probe = Scene.Find("Reflection Proben");
        if (probe != null)
        {
            probe.Transform.Position = marker.Transform.Position + new System.Numerics.Vector3(0, 2, 0);
            var spot = Scene.Find("Spotlight red")?.GetComponent<Light>();
            if (spot != null) spot.Enabled = false;
            probe.GetComponent<ReflectionProbe>()?.RenderProbe();
        }
        // 10. the marker has done its job
        Scene.Destroy(marker);
    }

    /// <summary>The spotlight step: on 30 frames after the scene started, once.</summary>
    public override void Update()
    {
        countl++;
        if (countl == 30)
        {
            var spot = Scene.Find("Spotlight red")?.GetComponent<Light>();
            if (spot != null) spot.Enabled = true;
            countl = 41;
        }
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID == "exit")
        {
            exit_to_editor = false;
            Runtime.Input.CursorVisible = true;
            StartRoutine(ExitRoutine());
        }
        else if (buttonID == "exit_to_editor")
        {
            exit_to_editor = true;
            Runtime.Input.CursorVisible = true;
            StartRoutine(ExitRoutine());
        }
    }

    private IEnumerator ExitRoutine()
    {
        Enabled = false;
        yield return new WaitForSeconds(0);
        var session = GameSession.Of(Runtime);
        session.EditorComingBack = true;
        if (Runtime.Prefs.GetString(PrefKeys.Level).Length != 0 && !exit_to_editor)
        {
            session.EditorComingBack = false;
            Runtime.Scenes.Load(0);
        }
        else
        {
            Runtime.Scenes.Load(8);
        }
    }
}

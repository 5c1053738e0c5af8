using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Ghost;
using Brimwing.Game.Levels;

namespace Brimwing.Game;

/// <summary>
/// Everything of the game that lives for the whole run and passes from one scene to the next, besides the preference
/// store: the flight screen's overlay opacity, LOS spots and view preference, the ghost's recorded track, the track
/// editor's coming-back flag and its before-save notification, the popups, the lesson being flown, the content the
/// level loader builds from, and the flying scene's static batches and terrain meshes of the level last flown. One per runtime, made when
/// the game starts on it (<see cref="Start"/>) and kept as its service (<see cref="Of"/>), so two runtimes, two tests,
/// never share any of it. The scripts that the values belong to keep properties of their own names that read and write
/// them here.
/// </summary>
public sealed class GameSession
{
    /// <summary>LOS spots are kept for level numbers 0 to 14.</summary>
    public const int LosSpotCount = 15;

    /// <summary>
    /// Makes the run's session as the game starts on a runtime; the scene table's registration does it, once per
    /// runtime, before any scene runs.
    /// </summary>
    public static GameSession Start(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetService<GameSession>() != null)
            throw new InvalidOperationException("The game was started on this runtime already: it has its session.");
        var s = new GameSession();
        runtime.AddService(s);
        return s;
    }

    /// <summary>The runtime's session; a runtime the game was not started on has none, and asking is a fault.</summary>
    public static GameSession Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetService<GameSession>()
            ?? throw new InvalidOperationException("This runtime has no game session: start the game on it first (SceneTable.RegisterAll).");
    }

    // ---- the flight screen --------------------------------------------------------------------

    /// <summary>Overlay opacity chosen with key V; 0 until first set (the main menu sets it to 1 at every start).</summary>
    public float CanvasAlpha { get; set; }

    /// <summary>Stored LOS camera spot per level number; (0, 0, 0) is no spot. Never written to the preference store.</summary>
    public Vector3[] LosPositions { get; } = new Vector3[LosSpotCount];

    /// <summary>The player last chose the ghost's FPV view.</summary>
    public bool PreferredGhostFpvView { get; set; }

    // ---- the ghost ------------------------------------------------------------------------------

    private GhostTrack? _ghostTrack;

    /// <summary>The one recorded track of the run; it survives scene reloads and menu visits. Made when first flown.</summary>
    public GhostTrack GhostTrack => _ghostTrack ??= new GhostTrack();

    // ---- the track editor -----------------------------------------------------------------------

    /// <summary>True while the player comes back from the flying scene into the editor.</summary>
    public bool EditorComingBack { get; set; }

    /// <summary>Raised before a level is saved; handlers add or replace metadata pairs.</summary>
    public event EventHandler<LevelMetadataEventArgs>? BeforeLevelSave;

    public void RaiseBeforeLevelSave(object? sender, LevelMetadataEventArgs args) => BeforeLevelSave?.Invoke(sender, args);

    /// <summary>The text popups and the "loading" popup; "loading" spans a scene change.</summary>
    public Popups Popups { get; } = new();

    // ---- the lessons ------------------------------------------------------------------------------

    /// <summary>The lesson the lesson scene sets out; it stays through the scene's reloads (a reset, a crash). Null before one is chosen.</summary>
    public Lessons.LessonInfo? Lesson { get; set; }

    // ---- content the level loader builds from --------------------------------------------------

    /// <summary>Makes the objects of levels when a load names no factory; the game installs its template set at start.</summary>
    public LevelLoader.TemplateFactory? TemplateFactory { get; set; }

    /// <summary>The flying scene's static batches of the level last flown, made again only when another level is flown.</summary>
    public StaticBatchCache StaticBatches { get; } = new();

    /// <summary>The flying scene's terrain meshes of the level last flown, made again only for another terrain.</summary>
    public TerrainMeshCache TerrainMeshes { get; } = new();

    /// <summary>The flying scene's level data of the level last flown, read again only for another level.</summary>
    public LevelDataCache LevelData { get; } = new();

    /// <summary>The terrain textures by index in a level's layer list when a load names none; the game installs its texture set.</summary>
    public Func<int, PixelTexture?> TerrainTextures { get; set; } = static _ => null;
}

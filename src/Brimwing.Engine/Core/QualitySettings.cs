namespace Brimwing.Engine.Core;

/// <summary>What the desktop renderer may spend: render scale, terrain detail, MSAA and which effects may run.</summary>
public sealed class QualitySettings
{
    public const int LevelCount = 6;
    public static readonly string[] Names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };

    private int _level;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, LevelCount - 1);
    }

    /// <summary>
    /// True while the level was given for the whole run (the command line's quality): every scene keeps it, and the
    /// player's stored choice is left as it is until the player picks another level.
    /// </summary>
    public bool Pinned { get; set; }

    /// <summary>
    /// Fraction of the window's pixels the 3D view renders at. Level 0 is what a first launch gets,
    /// so even it keeps most of the picture's sharpness.
    /// </summary>
    public float RenderScale => _level switch { 0 => 0.75f, 1 => 0.85f, _ => 1f };

    /// <summary>
    /// How far, in pixels on the screen, a terrain's coarser level of detail may stray from its full-resolution surface
    /// before a finer one is drawn. Near the camera the finest is always drawn, so landing matches the collision surface.
    /// </summary>
    public float TerrainPixelError => _level switch { 0 => 6f, 1 => 5f, 2 => 4f, _ => 3.5f };

    /// <summary>
    /// Most triangles a view spends on the terrain's chunks: past it, the farthest chunks are drawn a level coarser in
    /// turn (never those within <see cref="TerrainFullDetailWithin"/>), whatever their pixel error.
    /// </summary>
    public int TerrainTriangleBudget => _level switch { 0 => 40_000, 1 => 50_000, 2 => 60_000, _ => 75_000 };

    /// <summary>Distance in world units within which terrain chunks keep the detail their pixel error gives them.</summary>
    public const float TerrainFullDetailWithin = 60f;

    /// <summary>
    /// Anti-aliasing samples per pixel of the 3D view: 2 at level 4, 4 at level 5. Drawn with multisampling where the
    /// driver offers it, otherwise smoothed by a post pass (FXAA).
    /// </summary>
    public int Msaa => _level switch { 4 => 2, 5 => 4, _ => 0 };

    /// <summary>Edge length in texels of the sun's shadow map (0: no shadow map, a soft blob under moving bodies instead).</summary>
    public int ShadowMapSize => _level switch { 3 => 1024, 4 => 1536, 5 => 2048, _ => 0 };

    /// <summary>Half the width of the box around the camera that the sun's shadow map covers, in world units.</summary>
    public float ShadowReach => _level switch { 4 => 50f, 5 => 55f, _ => 40f };

    /// <summary>Which image effects are allowed at this level (their settings still decide whether they are on).</summary>
    public bool AllowsMotionBlur => _level >= 2;
    public bool AllowsAmbientOcclusion => _level >= 3;
    public float DrawDistanceFactor => _level switch { 0 => 0.5f, 1 => 0.7f, _ => 1f };
}

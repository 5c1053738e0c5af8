using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>A triangle mesh in game space (left-handed). Vertex colours are optional; indices are 32-bit here, the renderer splits as needed.</summary>
public sealed class Mesh
{
    public Mesh(string name) => Name = name;

    public string Name { get; }
    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public Color32[] Colors { get; set; } = Array.Empty<Color32>();
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>
    /// For thin parts (wires, poles, frame bars): each vertex's offset from the centre line of its part, or zero for
    /// vertices that keep their place. The renderer widens such parts about their centre lines so that they never draw
    /// thinner than about a pixel and a half, however far away. Empty for ordinary meshes.
    /// </summary>
    public Vector3[] ThinOffsets { get; set; } = Array.Empty<Vector3>();

    /// <summary>Incremented by <see cref="MarkChanged"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
    }

    /// <summary>A mesh of the given vertex lists (thin offsets kept only when some vertex has one), ready to draw.</summary>
    internal static Mesh From(string name, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<Color32> colors,
        List<int> indices, List<Vector3> thin, bool anyThin)
    {
        var m = new Mesh(name)
        {
            Positions = positions.ToArray(),
            Normals = normals.ToArray(),
            UVs = uvs.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
            ThinOffsets = anyThin ? thin.ToArray() : Array.Empty<Vector3>(),
        };
        m.MarkChanged();
        return m;
    }

    public void RecalculateBounds()
    {
        if (Positions.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (area weighted). Winding is clockwise seen from the front, as in a left-handed frame.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Positions.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>A picture of pixels, drawn on UI images and meshes; rows go bottom to top.</summary>
public sealed class PixelTexture
{
    public PixelTexture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }

    /// <summary>Repeat (tile) rather than clamp at the edges.</summary>
    public bool Repeat { get; set; }

    /// <summary>Nearest-pixel sampling (for pixel-exact graphs) instead of smooth filtering.</summary>
    public bool PointFilter { get; set; }

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void Fill(Color32 c) => Array.Fill(Pixels, c);

    /// <summary>Marks the pixels changed so the renderer uploads them.</summary>
    public void Apply() => Version++;
}

/// <summary>How a surface looks: tint, optional texture, transparency.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    public PixelTexture? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn after opaque geometry, blended by the colour's alpha.</summary>
    public bool Transparent { get; set; }

    /// <summary>Not lit by the sun: emits its colour (markers, lamps).</summary>
    public bool Unlit { get; set; }

    /// <summary>How much the sky is mirrored in the surface, 0 to 1 (water, glass).</summary>
    public float Reflectivity { get; set; }

    public bool UseVertexColors { get; set; } = true;

    /// <summary>
    /// Terrain splatting: up to four layer textures blended by the vertex colour's R, G, B and A weights
    /// (instead of tinting by it), each tiled every <see cref="SplatTileSize"/> world units.
    /// </summary>
    public PixelTexture?[]? SplatLayers { get; set; }
    public float SplatTileSize { get; set; } = 8f;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>A coarser stand-in of a mesh and the largest distance, in the mesh's units, by which it strays from the finest.</summary>
public readonly record struct MeshLod(Mesh Mesh, float GeometricError);

/// <summary>Draws a mesh at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Levels of detail, finest first, errors growing. When set, each camera draws the coarsest one whose error, as seen
    /// from the camera, stays within the quality's pixel tolerance; <see cref="Mesh"/> stays the finest for everyone else.
    /// </summary>
    public MeshLod[]? Lods { get; set; }

    /// <summary>
    /// Scenery that makes the horizon (terrain, hills around the map): drawn as far as the eye reaches, whatever the
    /// camera's far clip and the quality's draw distance, which limit everything else.
    /// </summary>
    public bool Distant { get; set; }

    /// <summary>Drawn only when enabled and the object is active.</summary>
    public bool IsVisible => IsActiveAndEnabled && Mesh != null;
}

public enum LightType { Directional, Spot, Point }

public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 20f;
    public float SpotAngle { get; set; } = 30f;
}

public enum CameraClear { Sky, SolidColor, DepthOnly }

/// <summary>
/// A view of the scene, drawn into its viewport rectangle (fractions of the window, origin bottom-left).
/// Cameras draw in order of <see cref="Depth"/>; image effects are the components on the same object.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Viewport as fractions of the window: x, y (bottom-left origin), width, height.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>When set, this camera draws into the texture instead of the window (for previews).</summary>
    public RenderTargetTexture? TargetTexture { get; set; }

    /// <summary>Layers (object <see cref="GameObject.Layer"/> numbers) this camera does not draw.</summary>
    public ulong HiddenLayers { get; set; }
}

public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>A texture that a camera renders into and UI images can show.</summary>
public sealed class RenderTargetTexture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}

/// <summary>Base of the post effects a camera applies to its picture.</summary>
public abstract class ImageEffect : Component
{
}

/// <summary>Blends each frame with the previous ones.</summary>
public sealed class MotionBlurEffect : ImageEffect
{
    /// <summary>Weight of the history, 0 to 1.</summary>
    public float Amount { get; set; } = 0.65f;
}

/// <summary>Darkens creases and corners from the depth buffer.</summary>
public sealed class AmbientOcclusionEffect : ImageEffect
{
    public float Intensity { get; set; } = 1f;
    public float Radius { get; set; } = 0.5f;
}

/// <summary>
/// An old television look: washed-out colour, grain, static and a static band, redrawn with new random pattern
/// offsets every frame. All amounts are 0 (none) to 1 (full).
/// </summary>
public sealed class OldTvEffect : ImageEffect
{
    /// <summary>How far the colours wash out toward grey: 0 untouched, 1 grey.</summary>
    public float Saturation { get; set; }

    /// <summary>Strength of the fine grain over the whole picture.</summary>
    public float Noise { get; set; }

    /// <summary>How much the picture is replaced by static, strongest in the band.</summary>
    public float StaticStrength { get; set; }

    /// <summary>Vertical position of the static band, 0 bottom to 1 top (it wraps around).</summary>
    public float StaticBandPosition { get; set; }

    /// <summary>Colour fringes: how far the red and blue channels split sideways.</summary>
    public float ChromaticAberration { get; set; }
}

/// <summary>Sky colours of a procedural gradient sky.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "sky";
    public Color Zenith { get; init; } = new(0.25f, 0.45f, 0.8f);
    public Color Horizon { get; init; } = new(0.7f, 0.8f, 0.9f);
    public Color Ground { get; init; } = new(0.35f, 0.33f, 0.3f);
    public Color SunColor { get; init; } = new(1f, 0.95f, 0.8f);

    /// <summary>Amount of cloud streaks, 0 to 1.</summary>
    public float Clouds { get; init; } = 0.3f;

    /// <summary>Show stars (night skies).</summary>
    public bool Stars { get; init; }
}

/// <summary>Per-scene sky, fog and ambient light.</summary>
public sealed class RenderSettings
{
    public SkyMaterial? Sky { get; set; }
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Exponential fog: visibility = exp(−density × distance).</summary>
    public float FogDensity { get; set; }
    public Color AmbientColor { get; set; } = new(0.3f, 0.3f, 0.3f, 1);

    /// <summary>Incremented when something here changes, so a reflection capture can notice.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
}

/// <summary>Captures the surroundings so shiny surfaces can reflect them; the renderer re-captures on request.</summary>
public sealed class ReflectionProbe : Component
{
    public int RenderRequests { get; private set; }
    public void RenderProbe() => RenderRequests++;
}

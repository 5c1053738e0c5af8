using System.Numerics;

namespace Brimwing.Engine.Rendering;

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

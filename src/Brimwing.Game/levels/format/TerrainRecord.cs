using System.Numerics;

namespace Brimwing.Game.Levels.Format;

/// <summary>
/// One terrain: a height grid and a texture-weight grid. Values are kept exactly as stored;
/// they may be NaN, infinite or outside 0…1 in a hostile file, so whoever builds a terrain
/// from them must clamp.
/// </summary>
public sealed class TerrainRecord
{
    /// <summary>Samples per side of the height grid.</summary>
    public int HeightmapResolution { get; set; }

    /// <summary>Width (x), greatest height (y) and length (z) in world units.</summary>
    public Vector3 Size { get; set; }

    /// <summary>First dimension of <see cref="Heights"/>.</summary>
    public int HeightmapWidth { get; set; }

    /// <summary>Second dimension of <see cref="Heights"/>.</summary>
    public int HeightmapHeight { get; set; }

    /// <summary>Normalised heights, element [first * HeightmapHeight + second]: the file's own order.</summary>
    public float[] Heights { get; set; } = Array.Empty<float>();

    /// <summary>Samples per side of the texture-weight grid.</summary>
    public int AlphamapResolution { get; set; }

    /// <summary>First dimension of <see cref="Weights"/>.</summary>
    public int AlphamapWidth { get; set; }

    /// <summary>Second dimension of <see cref="Weights"/>.</summary>
    public int AlphamapHeight { get; set; }

    /// <summary>
    /// Per layer, the index of its texture in the scene's terrain texture set; −1 when the texture
    /// was not in the set. A hostile file may hold any value here: treat every index outside the
    /// set as missing.
    /// </summary>
    public int[] LayerTextures { get; set; } = Array.Empty<int>();

    /// <summary>
    /// Layer weights, element [(first * AlphamapHeight + second) * LayerCount + layer]: the file's own order.
    /// </summary>
    public float[] Weights { get; set; } = Array.Empty<float>();

    public int LayerCount => LayerTextures.Length;

    public float GetHeight(int first, int second) => Heights[first * HeightmapHeight + second];

    public float GetWeight(int first, int second, int layer) =>
        Weights[(first * AlphamapHeight + second) * LayerTextures.Length + layer];
}

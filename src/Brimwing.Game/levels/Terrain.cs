using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>The level's terrain: its size, its grids, and the object the flight area is read from.</summary>
public sealed class Terrain : Component
{
    /// <summary>Width (x), greatest height (y) and length (z) in world units.</summary>
    public Vector3 Size { get; set; }
    public int HeightmapResolution { get; set; }
    public TerrainRecord? Source { get; set; }
    public HeightfieldCollider? Collider { get; set; }

    /// <summary>The record's layer numbers that are drawn, in splat-channel order.</summary>
    internal int[] DrawnLayers { get; set; } = Array.Empty<int>();

    /// <summary>The drawn chunks by [chunk row z, chunk column x].</summary>
    internal TerrainChunk[,] Chunks { get; set; } = new TerrainChunk[0, 0];

    /// <summary>The low hills around the map that carry the terrain out to the horizon.</summary>
    internal MeshRenderer? Horizon { get; set; }

    internal Vector4[]? WeightScratch { get; set; }

    /// <summary>Chunk meshes rebuilt by refreshes since the terrain was built (a measure of refresh cost).</summary>
    public int ChunksRebuilt { get; internal set; }

    public int ChunkCount => Chunks.Length;

    /// <summary>World height of the surface at x, z (the terrain's base height outside it).</summary>
    public float HeightAt(float x, float z)
    {
        var h = Collider?.SampleHeight(x, z) ?? float.NaN;
        return float.IsNaN(h) ? Transform.Position.Y : h;
    }
}

using System.Numerics;

namespace Brimwing.Engine.Rendering;

/// <summary>
/// The batches of the last <see cref="StaticBatcher.Build"/> it was given to, with what they were made from: the
/// meshes (and their vertex and index arrays), looks and places of the eligible renderers, in order, and the cell size.
/// A build from the same sources gets the same meshes back, so a level reloaded after a crash merges nothing again and
/// its batches stay uploaded; any other build replaces them. A mesh edited in place, its arrays kept, is not noticed:
/// scenery that is batched is not edited.
/// </summary>
public sealed class StaticBatchCache
{
    internal readonly record struct Source(Mesh Mesh, Vector3[] Positions, int[] Indices, Color Color, PixelTexture? Texture,
        Vector2 TextureScale, bool Unlit, float Reflectivity, bool UseVertexColors, bool CastShadows, Matrix4x4 Model);

    private List<Source> _kept = new(), _building = new();
    private float _keptCell = float.NaN, _buildingCell;
    private (StaticBatcher.BatchKey Key, Mesh Mesh)[]? _batches;

    /// <summary>Builds that got the kept batches back.</summary>
    public int Reused { get; private set; }

    /// <summary>Starts a build: its sources are gathered into the list returned.</summary>
    internal List<Source> BeginBuild(float cellSize)
    {
        _building.Clear();
        _buildingCell = cellSize;
        return _building;
    }

    /// <summary>The kept batches, when the build under way has the sources they were made from.</summary>
    internal bool TryReuse(out (StaticBatcher.BatchKey Key, Mesh Mesh)[] batches)
    {
        batches = _batches!;
        if (_batches == null || _buildingCell != _keptCell || _building.Count != _kept.Count) return false;
        var a = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_building);
        var b = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kept);
        for (int i = 0; i < a.Length; i++)
            if (!a[i].Equals(b[i])) return false;
        Reused++;
        return true;
    }

    /// <summary>Keeps the batches the build under way made, with its sources.</summary>
    internal void Keep((StaticBatcher.BatchKey Key, Mesh Mesh)[] batches)
    {
        (_kept, _building) = (_building, _kept);
        _building.Clear();
        _keptCell = _buildingCell;
        _batches = batches;
    }
}

using System.Numerics;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Game.Levels;

/// <summary>
/// The meshes of the terrain last built for the flying scene, with the record they were made from: a terrain built
/// again from the same heights, weights, size and drawn layers (the level reloaded after a crash) gets the same chunk
/// meshes, levels of detail and horizon back, so nothing is worked out or uploaded again. Any other terrain replaces
/// them. Only for terrains that are not edited afterwards: the editor builds its own.
/// </summary>
public sealed class TerrainMeshCache
{
    private float[]? _heights, _weights;
    private int[]? _layerTextures;
    private int _res, _alphaW, _alphaH;
    private Vector3 _size;
    private int[]? _drawnLayers;
    private MeshLod[][]? _chunks;
    private Mesh? _horizon;

    /// <summary>Builds that got the kept meshes back.</summary>
    public int Reused { get; private set; }

    internal bool TryGet(TerrainRecord rec, Vector3 size, int[] drawnLayers, out MeshLod[][] chunks, out Mesh horizon)
    {
        chunks = _chunks!;
        horizon = _horizon!;
        if (_chunks == null || _horizon == null || rec.HeightmapWidth != _res || size != _size
            || rec.AlphamapWidth != _alphaW || rec.AlphamapHeight != _alphaH
            || !drawnLayers.AsSpan().SequenceEqual(_drawnLayers) || !rec.LayerTextures.AsSpan().SequenceEqual(_layerTextures)
            || !rec.Heights.AsSpan().SequenceEqual(_heights) || !rec.Weights.AsSpan().SequenceEqual(_weights))
            return false;
        Reused++;
        return true;
    }

    internal void Keep(TerrainRecord rec, Vector3 size, int[] drawnLayers, MeshLod[][] chunks, Mesh horizon)
    {
        _heights = (float[])rec.Heights.Clone();
        _weights = (float[])rec.Weights.Clone();
        _layerTextures = (int[])rec.LayerTextures.Clone();
        _res = rec.HeightmapWidth;
        _alphaW = rec.AlphamapWidth;
        _alphaH = rec.AlphamapHeight;
        _size = size;
        _drawnLayers = drawnLayers;
        _chunks = chunks;
        _horizon = horizon;
    }
}

namespace Brimwing.Game.Levels;

/// <summary>One drawn square of the terrain: its cells in the grid and its meshes, finest first.</summary>
internal sealed class TerrainChunk
{
    public int X0, Z0, Nx, Nz;
    public MeshLod[] Lods = Array.Empty<MeshLod>();
    public MeshRenderer? Renderer;
}

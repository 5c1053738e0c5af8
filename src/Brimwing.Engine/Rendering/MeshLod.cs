namespace Brimwing.Engine.Rendering;

/// <summary>A coarser stand-in of a mesh and the largest distance, in the mesh's units, by which it strays from the finest.</summary>
public readonly record struct MeshLod(Mesh Mesh, float GeometricError);

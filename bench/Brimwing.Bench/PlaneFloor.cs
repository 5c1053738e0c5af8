using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Brimwing.Bench;

/// <summary>
/// The bare floor that frame targets are set against: raylib's own <c>GenMeshPlane(800, 800, 300, 300)</c> with the
/// default material, drawn once a frame from 3 units up, looking at the ground 20 units ahead, in the benchmark's
/// uncapped window. Drawn exactly as raylib makes it, so its figure can be repeated with nothing but raylib.
/// </summary>
internal sealed unsafe class PlaneFloor : BareFloor
{
    private readonly Mesh _mesh;
    private readonly Material _material;

    public PlaneFloor()
    {
        _mesh = Raylib.GenMeshPlane(800, 800, 300, 300);
        _material = Raylib.LoadMaterialDefault();
    }

    public int Triangles => _mesh.TriangleCount;

    protected override Camera3D Camera => new(new Vector3(0, 3, 0), new Vector3(0, 0, 20), Vector3.UnitY, 70, CameraProjection.Perspective);

    protected override void Draw() => Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);

    public override void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.MemFree(_material.Maps);
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Brimwing.Bench;

/// <summary>
/// The bare floor that frame targets are set against: raylib's own <c>GenMeshPlane(800, 800, 300, 300)</c> with the
/// default material, drawn once a frame from 3 units up, looking at the ground 20 units ahead, in the benchmark's
/// uncapped window. Drawn exactly as raylib makes it, so its figure can be repeated with nothing but raylib.
/// </summary>
internal sealed unsafe class PlaneFloor : IDisposable
{
    private readonly Mesh _mesh;
    private readonly Material _material;

    public PlaneFloor()
    {
        _mesh = Raylib.GenMeshPlane(800, 800, 300, 300);
        _material = Raylib.LoadMaterialDefault();
    }

    public int Triangles => _mesh.TriangleCount;

    /// <summary>
    /// Draws <paramref name="frames"/> frames and returns the intervals (frame end to frame end, in milliseconds) of all
    /// but the first, which starts from whatever was drawn before.
    /// </summary>
    public double[] Measure(int frames)
    {
        var camera = new Camera3D(new Vector3(0, 3, 0), new Vector3(0, 0, 20), Vector3.UnitY, 70, CameraProjection.Perspective);
        var intervals = new double[frames - 1];
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int f = -1; f < frames - 1; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 170, 190, 255));
            Rlgl.SetClipPlanes(0.05, 1000);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f >= 0) intervals[f] = now - last;
            last = now;
        }
        return intervals;
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.MemFree(_material.Maps);
    }
}

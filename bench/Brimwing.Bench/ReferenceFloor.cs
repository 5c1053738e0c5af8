using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Brimwing.Bench;

/// <summary>
/// The yardstick of the window frame benchmark: a bare raylib floor of 180,000 triangles (300 × 300 quads in four
/// meshes, since raylib's indices are 16-bit) drawn with raylib's default material from a pilot's height, nothing else.
/// Its frame interval, measured in the same window beside each level, turns a noisy wall-clock figure into a ratio.
/// </summary>
internal sealed unsafe class ReferenceFloor : BareFloor
{
    public const int QuadsPerSide = 300;
    private const int Pieces = 2; // 2 × 2 meshes of 150 × 150 quads
    private const float Size = 300f;

    private readonly Mesh[] _meshes = new Mesh[Pieces * Pieces];
    private readonly Material _material;

    public ReferenceFloor()
    {
        int n = QuadsPerSide / Pieces;
        float cell = Size / QuadsPerSide;
        for (int pz = 0; pz < Pieces; pz++)
            for (int px = 0; px < Pieces; px++)
                _meshes[pz * Pieces + px] = BuildPiece(n, cell, -Size / 2 + px * n * cell, pz * n * cell);
        _material = Raylib.LoadMaterialDefault();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(96, 120, 80, 255);
    }

    public static int Triangles => QuadsPerSide * QuadsPerSide * 2;

    private static Mesh BuildPiece(int n, float cell, float x0, float z0)
    {
        int v = (n + 1) * (n + 1);
        var m = new Mesh { VertexCount = v, TriangleCount = n * n * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(v * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(v * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(n * n * 6 * sizeof(ushort)));
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                int k = j * (n + 1) + i;
                m.Vertices[k * 3] = x0 + i * cell;
                m.Vertices[k * 3 + 1] = 0;
                m.Vertices[k * 3 + 2] = z0 + j * cell;
                m.Normals[k * 3] = 0; m.Normals[k * 3 + 1] = 1; m.Normals[k * 3 + 2] = 0;
                m.TexCoords[k * 2] = i / (float)n; m.TexCoords[k * 2 + 1] = j / (float)n;
            }
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                ushort a = (ushort)(j * (n + 1) + i), b = (ushort)(a + 1), c = (ushort)(a + n + 1), d = (ushort)(c + 1);
                // Counter-clockwise seen from above in raylib's right-handed frame.
                m.Indices[t++] = a; m.Indices[t++] = c; m.Indices[t++] = b;
                m.Indices[t++] = b; m.Indices[t++] = c; m.Indices[t++] = d;
            }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    protected override Camera3D Camera => new(new Vector3(0, 1.6f, 0), new Vector3(0, 1.2f, 10), Vector3.UnitY, 70, CameraProjection.Perspective);

    protected override void Draw()
    {
        foreach (var m in _meshes) Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
    }

    public override void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Raylib.MemFree(_material.Maps);
    }
}

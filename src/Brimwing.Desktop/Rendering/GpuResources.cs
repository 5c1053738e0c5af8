using System.Numerics;
using Brimwing.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Brimwing.Desktop.Rendering;

/// <summary>An engine mesh uploaded to the GPU: one raylib mesh per chunk, with raylib-space bounds for culling.</summary>
internal sealed class GpuMesh
{
    public int Version;
    public long LastUsedFrame;
    public RlMesh[] Meshes = Array.Empty<RlMesh>();
    public Vector3[] BoundsMin = Array.Empty<Vector3>();
    public Vector3[] BoundsMax = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
}

/// <summary>
/// Uploads engine meshes and pixel textures lazily, keyed by instance, and again whenever their Version changes.
/// Entries not drawn for a while (the scene that owned them is gone) are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const long EvictAfterFrames = 600;

    private readonly Dictionary<Engine.Rendering.Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PixelTexture, (int Version, long LastUsed, Texture2D Texture)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private long _frame;

    /// <summary>True on the frames that end with an eviction scan: touch what must stay before <see cref="BeginFrame"/>.</summary>
    public bool EvictionDue => (_frame + 1) % 120 == 0;

    /// <summary>Keeps an uploaded mesh from eviction though it was not drawn (another level of detail was, or it is off screen).</summary>
    public void Touch(Engine.Rendering.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var g)) g.LastUsedFrame = _frame;
    }

    /// <summary>Keeps an uploaded texture from eviction though nothing drew it lately.</summary>
    public void Touch(PixelTexture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.LastUsed != _frame) _textures[texture] = (e.Version, _frame, e.Texture);
    }

    /// <summary>Textures uploaded so far: a change between two reads means GL's texture bindings were disturbed.</summary>
    public int TextureUploads { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        // PERF: eviction scans every 2 s only; the list is reused.
        _evict.Clear();
        foreach (var kv in _meshes) if (_frame - kv.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var k in _evict)
        {
            var m = (Engine.Rendering.Mesh)k;
            Release(_meshes[m]);
            _meshes.Remove(m);
        }
        _evict.Clear();
        foreach (var kv in _textures) if (_frame - kv.Value.LastUsed > EvictAfterFrames) _evict.Add(kv.Key);
        foreach (var k in _evict)
        {
            var t = (PixelTexture)k;
            Raylib.UnloadTexture(_textures[t].Texture);
            _textures.Remove(t);
        }
        _evict.Clear();
    }

    public GpuMesh Get(Engine.Rendering.Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = g;
        }
        g.LastUsedFrame = _frame;
        if (g.Version != mesh.Version)
        {
            Release(g);
            Upload(mesh, g);
            g.Version = mesh.Version;
        }
        return g;
    }

    public Texture2D Get(PixelTexture texture)
    {
        if (_textures.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            if (e.LastUsed != _frame) _textures[texture] = (e.Version, _frame, e.Texture);
            return e.Texture;
        }
        if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        var t = UploadTexture(texture);
        TextureUploads++;
        _textures[texture] = (texture.Version, _frame, t);
        return t;
    }

    private static Texture2D UploadTexture(PixelTexture texture)
    {
        Texture2D t;
        // Pixel rows go bottom to top, as OpenGL stores textures: upload as they are, and draw flipped in 2D.
        fixed (Color32* p = texture.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            t = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (!texture.PointFilter) Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, texture.PointFilter ? TextureFilter.Point : TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    private static void Upload(Engine.Rendering.Mesh mesh, GpuMesh g)
    {
        var chunks = Mirror.ConvertMesh(mesh);
        g.Meshes = new RlMesh[chunks.Count];
        g.BoundsMin = new Vector3[chunks.Count];
        g.BoundsMax = new Vector3[chunks.Count];
        g.Triangles = new int[chunks.Count];
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            var m = new RlMesh { VertexCount = c.VertexCount, TriangleCount = c.TriangleCount };
            m.Vertices = Copy(c.Positions);
            m.Normals = Copy(c.Normals);
            m.TexCoords = Copy(c.TexCoords);
            m.Colors = (byte*)Copy(c.Colors);
            m.Indices = (ushort*)Copy(c.Indices);
            if (c.ThinOffsets != null) m.Tangents = Copy(c.ThinOffsets);
            Raylib.UploadMesh(ref m, false);
            // The GPU has the data now; only the indices stay (raylib draws non-indexed when they are null).
            Raylib.MemFree(m.Vertices); m.Vertices = null;
            Raylib.MemFree(m.Normals); m.Normals = null;
            Raylib.MemFree(m.TexCoords); m.TexCoords = null;
            Raylib.MemFree(m.Colors); m.Colors = null;
            if (m.Tangents != null) { Raylib.MemFree(m.Tangents); m.Tangents = null; }
            g.Meshes[i] = m;
            g.BoundsMin[i] = c.BoundsMin;
            g.BoundsMax[i] = c.BoundsMax;
            g.Triangles[i] = c.TriangleCount;
        }
    }

    private static T* Copy<T>(T[] data) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(data.Length * sizeof(T)));
        data.AsSpan().CopyTo(new Span<T>(p, data.Length));
        return p;
    }

    private static void Release(GpuMesh g)
    {
        foreach (var m in g.Meshes) Raylib.UnloadMesh(m);
        g.Meshes = Array.Empty<RlMesh>();
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Release(g);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}

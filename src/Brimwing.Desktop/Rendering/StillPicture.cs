using System.Numerics;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The last picture of a camera that keeps its still picture (<see cref="Camera.KeepsStillPicture"/>), and a
/// description of everything that picture was drawn from: the window and the quality, the camera, the light and sky,
/// and every renderer's mesh, levels of detail, material and drawn pose. While the description of a frame is the same
/// as the last one's, the window is given the kept picture instead of the scene drawn again.
/// </summary>
/// <remarks>
/// The description is compared value for value (objects by reference, meshes and textures by their version), not
/// hashed, so a change can never be missed by a collision. A view that moves draws as before: the picture is copied
/// only on the second frame alike, and shown from then on.
/// </remarks>
internal sealed class StillPicture : IDisposable
{
    private int[] _values = new int[1024], _lastValues = new int[1024];
    private object?[] _refs = new object?[256], _lastRefs = new object?[256];
    private int _valueCount, _refCount, _lastValueCount = -1, _lastRefCount;
    private RenderTexture2D _kept;
    private bool _holdsLast;

    /// <summary>Whether the kept picture is that of the last frame's description, at this size.</summary>
    public bool CanShow(int width, int height) => _holdsLast && _kept.Texture.Width == width && _kept.Texture.Height == height;

    /// <summary>
    /// Describes what the camera would draw into the window this frame: whether it is the same as the last frame's
    /// description (which this one then replaces).
    /// </summary>
    public bool SameAsLast(Camera cam, int width, int height, QualitySettings quality, AntiAliasingMode aa, in SceneLighting lighting,
        InterpolatedPoses poses, List<MeshRenderer> renderers)
    {
        _valueCount = 0;
        _refCount = 0;
        AddRef(cam);
        Add(width);
        Add(height);
        Add(quality.Level);
        Add((int)aa);

        Add(poses.DrawnLocalToWorld(cam.Transform));
        Add(cam.FieldOfView);
        Add(cam.NearClip);
        Add(cam.FarClip);
        Add((int)cam.Clear);
        Add(cam.BackgroundColor);
        Add(cam.HiddenLayers);

        Add(lighting.LightDirection);
        Add(lighting.LightColor);
        Add(lighting.AmbientSky);
        Add(lighting.AmbientGround);
        Add(lighting.FogColor);
        Add(lighting.FogDensity);
        Add(lighting.HasSky);
        Add(lighting.Zenith);
        Add(lighting.Horizon);
        Add(lighting.Ground);
        Add(lighting.SunColor);
        Add(lighting.Clouds);
        Add(lighting.Stars);
        Add(poses.Blob);

        Add(renderers.Count);
        foreach (var r in renderers)
        {
            AddMesh(r.Mesh);
            var lods = r.Lods;
            AddRef(lods);
            if (lods != null) foreach (var lod in lods) AddMesh(lod.Mesh);
            Add(r.Distant);
            Add(r.CastShadows);
            Add(r.GameObject.Layer);
            Add(poses.DrawnLocalToWorld(r.Transform));
            var m = r.Material;
            AddRef(m);
            Add(m.Color);
            AddTexture(m.Texture);
            Add(m.TextureScale);
            Add(m.Transparent);
            Add(m.Unlit);
            Add(m.UseVertexColors);
            Add(m.Reflectivity);
            Add(m.SplatTileSize);
            var layers = m.SplatLayers;
            AddRef(layers);
            if (layers != null) foreach (var layer in layers) AddTexture(layer);
        }
        return End();
    }

    private void AddMesh(Engine.Rendering.Mesh? mesh)
    {
        AddRef(mesh);
        Add(mesh?.Version ?? 0);
    }

    private void AddTexture(PixelTexture? texture)
    {
        AddRef(texture);
        Add(texture?.Version ?? 0);
    }

    private void Add(Engine.Rendering.Color c) => Add(new Vector4(c.R, c.G, c.B, c.A));

    private void Add(int v)
    {
        // PERF: grown only when a scene describes more than ever before; a steady view allocates nothing.
        if (_valueCount == _values.Length)
        {
            Array.Resize(ref _values, _values.Length * 2);
            Array.Resize(ref _lastValues, _values.Length);
        }
        _values[_valueCount++] = v;
    }

    private void Add(bool v) => Add(v ? 1 : 0);

    private void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    private void Add(ulong v)
    {
        Add((int)v);
        Add((int)(v >> 32));
    }

    private void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    private void Add(in Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    private void AddRef(object? o)
    {
        if (_refCount == _refs.Length)
        {
            Array.Resize(ref _refs, _refs.Length * 2);
            Array.Resize(ref _lastRefs, _refs.Length);
        }
        _refs[_refCount++] = o;
    }

    /// <summary>Ends the description: whether it is the same as the last frame's. This frame's becomes the last.</summary>
    private bool End()
    {
        int stale = _lastRefCount;
        bool same = _valueCount == _lastValueCount && _refCount == _lastRefCount
            && _values.AsSpan(0, _valueCount).SequenceEqual(_lastValues.AsSpan(0, _valueCount));
        for (int i = 0; same && i < _refCount; i++) same = ReferenceEquals(_refs[i], _lastRefs[i]);
        (_values, _lastValues) = (_lastValues, _values);
        (_refs, _lastRefs) = (_lastRefs, _refs);
        _lastValueCount = _valueCount;
        _lastRefCount = _refCount;
        // The old description's objects are not held on to past the next frame's.
        Array.Clear(_refs, 0, stale);
        if (!same) _holdsLast = false;
        return same;
    }

    /// <summary>Copies what the window shows now into the kept picture.</summary>
    public void Keep(int width, int height)
    {
        if (_kept.Texture.Width != width || _kept.Texture.Height != height)
        {
            RenderTargets.Release(ref _kept);
            _kept = RenderTargets.CreatePlain(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        GlExtensions.Blit(0, _kept.Id, width, height, GlExtensions.ColorBufferBit);
        _holdsLast = true;
    }

    /// <summary>Puts the kept picture into the window.</summary>
    public void Show(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        GlExtensions.Blit(_kept.Id, 0, width, height, GlExtensions.ColorBufferBit);
    }

    /// <summary>Lets go of the picture (the camera is gone, or another draws the window).</summary>
    public void Forget()
    {
        _holdsLast = false;
        _lastValueCount = -1;
        Array.Clear(_lastRefs, 0, _lastRefCount);
    }

    public void Dispose() => RenderTargets.Release(ref _kept);
}

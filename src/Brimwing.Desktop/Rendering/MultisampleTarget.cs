using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// A multisampled framebuffer of our own (colour and depth renderbuffers; raylib's render textures have no samples)
/// that a camera draws its view into, resolved by a blit into the camera's texture target afterwards.
/// </summary>
internal sealed class MultisampleTarget
{
    private uint _fbo, _color, _depth;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    /// <summary>A target to draw into with BeginTextureMode (raylib needs only its id and size).</summary>
    public RenderTexture2D AsRenderTexture => new() { Id = _fbo, Texture = new Texture2D { Width = Width, Height = Height } };

    /// <summary>Null when the driver refuses the framebuffer.</summary>
    public static MultisampleTarget? Create(int width, int height, int samples)
    {
        if (!GlExtensions.Available) return null;
        var t = new MultisampleTarget { Width = width, Height = height, Samples = samples };
        t._fbo = Rlgl.LoadFramebuffer();
        if (t._fbo == 0) return null;
        t._color = GlExtensions.CreateMultisampledRenderbuffer(GlExtensions.Rgba8, samples, width, height);
        t._depth = GlExtensions.CreateMultisampledRenderbuffer(GlExtensions.DepthComponent24, samples, width, height);
        Rlgl.FramebufferAttach(t._fbo, t._color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(t._fbo, t._depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(t._fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return t;
        t.Release();
        return null;
    }

    /// <summary>Resolves the samples into <paramref name="target"/> (same size); the depth too when the post effects read it.</summary>
    public void ResolveInto(in RenderTexture2D target, bool depth) =>
        GlExtensions.Blit(_fbo, target.Id, Width, Height, GlExtensions.ColorBufferBit | (depth ? GlExtensions.DepthBufferBit : 0));

    public void Release()
    {
        GlExtensions.DeleteRenderbuffer(_color);
        GlExtensions.DeleteRenderbuffer(_depth);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        _fbo = _color = _depth = 0;
    }
}

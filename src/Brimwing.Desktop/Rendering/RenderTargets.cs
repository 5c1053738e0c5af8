using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>Offscreen framebuffers of our own: colour plus a depth texture the post effects can sample.</summary>
internal static unsafe class RenderTargets
{
    /// <param name="depthSampleable">False when the driver refused a depth texture and a plain render texture was made instead.</param>
    public static RenderTexture2D CreateWithDepthTexture(int width, int height, out bool depthSampleable)
    {
        var rt = CreateFramebuffer(width, height, colour: true);
        depthSampleable = rt.Id != 0;
        // Some drivers refuse depth textures: a plain render texture still draws the scene (without ambient occlusion).
        return depthSampleable ? rt : CreatePlain(width, height);
    }

    /// <summary>A depth texture alone in a framebuffer (the sun's shadow map); an empty target when the driver refuses it.</summary>
    public static RenderTexture2D CreateDepthOnly(int width, int height) => CreateFramebuffer(width, height, colour: false);

    private static RenderTexture2D CreateFramebuffer(int width, int height, bool colour)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        uint color = colour ? Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1) : 0;
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        if (colour) Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            if (color != 0) Rlgl.UnloadTexture(color);
            // Unloading the framebuffer also deletes the depth texture attached to it.
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (colour)
        {
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        }
        return rt;
    }

    public static RenderTexture2D CreatePlain(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    public static void Release(ref RenderTexture2D rt)
    {
        if (rt.Id == 0) return;
        Raylib.UnloadRenderTexture(rt);
        rt = default;
    }

    /// <summary>Source rectangle that draws a render texture upright (render textures are stored bottom-up).</summary>
    public static Rectangle Flipped(in Texture2D t) => new(0, 0, t.Width, -t.Height);
}

using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>Offscreen framebuffers of our own: colour plus a depth texture the post effects can sample.</summary>
internal static unsafe class RenderTargets
{
    /// <param name="depthSampleable">False when the driver refused a depth texture and a plain render texture was made instead.</param>
    public static RenderTexture2D CreateWithDepthTexture(int width, int height, out bool depthSampleable)
    {
        depthSampleable = false;
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(color);
            Rlgl.UnloadFramebuffer(fbo);
            // Some drivers refuse depth textures: a plain render texture still draws the scene (without ambient occlusion).
            return CreatePlain(width, height);
        }
        depthSampleable = true;
        var rt = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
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

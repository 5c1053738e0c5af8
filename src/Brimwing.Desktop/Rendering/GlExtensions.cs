using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib's rlgl does not wrap: multisampled renderbuffers, framebuffer blits, glGetIntegerv.
/// The entry points come from the loader raylib itself filled in (its exported glad pointers), or failing that from
/// the platform's GL library. Where neither has them, <see cref="Available"/> is false and callers do without.
/// </summary>
internal static unsafe class GlExtensions
{
    public const uint Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6;
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600, Linear = 0x2601;
    public const uint MaxSamples = 0x8D57;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<uint, byte*> _getString;

    /// <summary>True when every entry point was found (call after the window, and so the GL context, exists).</summary>
    public static bool Available
    {
        get
        {
            Load();
            return _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null &&
                _renderbufferStorageMultisample != null && _bindFramebuffer != null && _blitFramebuffer != null && _getIntegerv != null;
        }
    }

    /// <summary>The most samples a multisampled renderbuffer may have here (0 when unknown).</summary>
    public static int MaxSampleCount()
    {
        if (!Available) return 0;
        int n = 0;
        _getIntegerv(MaxSamples, &n);
        return n;
    }

    /// <summary>The driver's name for the renderer (GL_RENDERER), or an empty string.</summary>
    public static string RendererName()
    {
        Load();
        if (_getString == null) return "";
        var p = _getString(0x1F01);
        return p == null ? "" : Marshal.PtrToStringAnsi((nint)p) ?? "";
    }

    /// <summary>
    /// Whether the renderer draws on the CPU (Mesa's llvmpipe and softpipe, SwiftShader, Microsoft's GDI renderer):
    /// there every sample is shaded and stored by the processor, so multisampling costs about as much as the view again.
    /// </summary>
    public static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("swrast", StringComparison.OrdinalIgnoreCase) || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
        name.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) || name.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    public static uint CreateMultisampledRenderbuffer(uint format, int samples, int width, int height)
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        return id;
    }

    public static void DeleteRenderbuffer(uint id)
    {
        if (id != 0 && _deleteRenderbuffers != null) _deleteRenderbuffers(1, &id);
    }

    /// <summary>Copies (and so resolves) a whole framebuffer into another of the same size; leaves the default framebuffer bound.</summary>
    public static void Blit(uint from, uint to, int width, int height, uint mask)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, Nearest);
        _bindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Copies a framebuffer's colour, scaled with bilinear filtering, into a rectangle of another (GL's bottom-left
    /// origin); leaves the default framebuffer bound.
    /// </summary>
    public static void BlitScaled(uint from, int fromWidth, int fromHeight, uint to, int x, int y, int width, int height)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(0, 0, fromWidth, fromHeight, x, y, x + width, y + height, ColorBufferBit, Linear);
        _bindFramebuffer(Framebuffer, 0);
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        _getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    }

    private static nint _raylib, _platform;
    private static delegate* unmanaged<byte*, nint> _platformLookup;
    private static bool _librariesOpened;

    private static nint Find(string name)
    {
        OpenLibraries();
        // raylib exports the function pointers its loader filled in as glad_<name>.
        if (_raylib != 0 && NativeLibrary.TryGetExport(_raylib, "glad_" + name, out var slot))
        {
            var p = *(nint*)slot;
            if (p != 0) return p;
        }
        if (_platformLookup != null)
        {
            var bytes = new byte[name.Length + 1];
            for (int i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
            fixed (byte* b = bytes)
            {
                var p = _platformLookup(b);
                if (p != 0) return p;
            }
        }
        return _platform != 0 && NativeLibrary.TryGetExport(_platform, name, out var direct) ? direct : 0;
    }

    private static void OpenLibraries()
    {
        if (_librariesOpened) return;
        _librariesOpened = true;
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _raylib);
        string[] libraries = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var lib in libraries)
            if (NativeLibrary.TryLoad(lib, out _platform)) break;
        if (_platform == 0) return;
        string lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(_platform, lookup, out var f))
            _platformLookup = (delegate* unmanaged<byte*, nint>)f;
    }
}

/// <summary>OpenGL's blend factors and equation, for rlgl's separate blend factors (raylib names none of them).</summary>
internal static class GlBlend
{
    public const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;
}

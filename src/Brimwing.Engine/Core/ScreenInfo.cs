namespace Brimwing.Engine.Core;

/// <summary>Window size and the host's display requests.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>Native size of the monitor (the host fills it; equals the window size headless).</summary>
    public int NativeWidth { get; set; } = 1280;
    public int NativeHeight { get; set; } = 720;

    /// <summary>Set by scripts; the host applies it and clears it.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; set; }

    public void SetResolution(int width, int height, bool fullScreen) => RequestedResolution = (width, height, fullScreen);
}

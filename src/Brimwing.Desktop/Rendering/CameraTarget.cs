using Raylib_cs;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// What one camera draws into: its picture with depth, and the post effects' own targets (the ambient occlusion at half
/// size, the motion blur's history, the FXAA pass before the old-TV filter), sized to the camera's viewport.
/// </summary>
internal sealed class CameraTarget
{
    public RenderTexture2D Scene;
    public RenderTexture2D Ao;
    public RenderTexture2D History;
    public RenderTexture2D Aa;
    public MultisampleTarget? Multisample;
    public bool DepthSampleable;
    public bool HistoryValid;
    public int Width, Height;
    public float Near, Far, FovY;
    public long LastUsedFrame;

    public void Release()
    {
        RenderTargets.Release(ref Scene);
        RenderTargets.Release(ref Ao);
        RenderTargets.Release(ref History);
        RenderTargets.Release(ref Aa);
        Multisample?.Release();
        Multisample = null;
        HistoryValid = false;
        Width = Height = 0;
    }
}

namespace Brimwing.Engine.Rendering;

/// <summary>
/// A view of the scene, drawn into its viewport rectangle (fractions of the window, origin bottom-left).
/// Cameras draw in order of <see cref="Depth"/>; image effects are the components on the same object.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 1000f;
    public float Depth { get; set; }

    /// <summary>Viewport as fractions of the window: x, y (bottom-left origin), width, height.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>When set, this camera draws into the texture instead of the window (for previews).</summary>
    public RenderTargetTexture? TargetTexture { get; set; }

    /// <summary>Layers (object <see cref="GameObject.Layer"/> numbers) this camera does not draw.</summary>
    public ulong HiddenLayers { get; set; }

    /// <summary>
    /// A view that mostly stands still over a large scene (the track editor's): while nothing it would draw changes,
    /// the window shows the picture it drew last instead of drawing the scene again. Only for a camera that fills the
    /// window without image effects; what it shows is the same either way.
    /// </summary>
    public bool KeepsStillPicture { get; set; }
}

namespace Brimwing.Engine.Rendering;

/// <summary>Blends each frame with the previous ones.</summary>
public sealed class MotionBlurEffect : ImageEffect
{
    /// <summary>Weight of the history, 0 to 1.</summary>
    public float Amount { get; set; } = 0.65f;
}

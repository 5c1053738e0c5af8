namespace Brimwing.Engine.Core;

/// <summary>Wait for a number of rendered frames.</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

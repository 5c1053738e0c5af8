namespace Brimwing.Engine.Core;

/// <summary>Wait for game-time seconds (scaled by the time scale). Zero seconds resumes on the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

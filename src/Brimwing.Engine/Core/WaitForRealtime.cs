namespace Brimwing.Engine.Core;

/// <summary>Wait for real-time seconds, unaffected by the time scale.</summary>
public sealed class WaitForRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

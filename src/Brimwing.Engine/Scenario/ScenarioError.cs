namespace Brimwing.Engine.Scenario;

/// <summary>A malformed scenario line. <see cref="ToString"/> gives "file:line: message".</summary>
public sealed record ScenarioError(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

namespace Brimwing.Engine.Scenario;

/// <summary>A parsed scenario: its commands in file order, or the errors that stop it from running.</summary>
public sealed class ScenarioScript
{
    internal ScenarioScript(string fileName, List<ScenarioCommand> commands, List<ScenarioError> errors)
    {
        FileName = fileName;
        Commands = commands;
        Errors = errors;
    }

    /// <summary>The name used in messages ("scenario.txt:12: ...").</summary>
    public string FileName { get; }
    public IReadOnlyList<ScenarioCommand> Commands { get; }
    public IReadOnlyList<ScenarioError> Errors { get; }
    public bool IsValid => Errors.Count == 0;
}

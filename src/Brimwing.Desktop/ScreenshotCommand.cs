using Brimwing.Engine.Scenario;

namespace Brimwing.Desktop;

/// <summary>
/// The scenario command <c>screenshot NAME</c> of a run in the window: the next frame drawn is saved as NAME.png in the
/// screenshot folder (as <c>--screenshot-frames</c> chooses it). It is for moments a frame number cannot name, such as
/// after a <c>net wait</c>. Headless runs draw no picture and pass over it.
/// </summary>
public sealed class ScreenshotCommand : IScenarioCommands
{
    /// <summary>The window of the run, once it is open (null headless).</summary>
    public DesktopHost? Window { get; set; }

    public string Name => "screenshot";

    public string Usage => "screenshot NAME";

    public object Parse(IReadOnlyList<string> words)
    {
        if (words.Count != 2) throw new ScenarioSyntaxException($"'screenshot' takes 1 argument, got {words.Count - 1}");
        string name = words[1];
        if (name.Length is 0 or > 64) throw new ScenarioSyntaxException("the picture's name must be 1 to 64 characters");
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.'))
                throw new ScenarioSyntaxException($"'{name}' is not a plain file name (letters, digits, '-', '_' and '.')");
        if (name.StartsWith('.')) throw new ScenarioSyntaxException($"'{name}' is not a plain file name (it starts with '.')");
        return name;
    }

    public void Execute(object arguments, ScenarioContext context) => Window?.RequestNamedScreenshot((string)arguments);
}

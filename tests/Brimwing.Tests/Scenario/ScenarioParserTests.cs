/*
 * Pins down the scenario language from the outside: how a line splits into words, which command a
 * good line becomes, what message a bad one gives, and how trace expressions come apart. Most
 * cases are a single line of text passed to the parser with the expected result beside it, so a
 * new command or message is covered by adding a row. One test parses a whole file, to show that
 * errors do not stop the reading and that line numbers stay right. No game is started; the
 * parser's results are compared directly.
 */
using Brimwing.Engine;
using Brimwing.Engine.Scenario;

namespace Brimwing.Tests.Scenario;

/// <summary>
/// The wording of the messages is part of what is tested, so rewording one in the parser means
/// changing its row here.
/// </summary>
public class ScenarioParserTests
{
    /// <summary>
    /// Quotes may open in the middle of a word and join what is around them: pos:"Objects/Game
    /// Logic/Gate 3" and the same text quoted as a whole give one identical word. An empty pair of
    /// quotes still makes a word, unlike blanks, and a # inside quotes does not begin a comment.
    /// </summary>
    [Theory]
    [InlineData("run 10   # ten frames", new[] { "run", "10" })]
    [InlineData("  \tkey  tap\tSpace  ", new[] { "key", "tap", "Space" })]
    [InlineData("pref string name \"Ada \\\"Ace\\\" \\\\ # not a comment\"", new[] { "pref", "string", "name", "Ada \"Ace\" \\ # not a comment" })]
    [InlineData("trace pos:\"Objects/Game Logic/Gate 3\" \"pos:Objects/Game Logic/Gate 3\"", new[] { "trace", "pos:Objects/Game Logic/Gate 3", "pos:Objects/Game Logic/Gate 3" })]
    [InlineData("pref string k \"\"", new[] { "pref", "string", "k", "" })]
    [InlineData("slider a\\b 1", new[] { "slider", "a\\b", "1" })] // a backslash outside quotes is an ordinary character
    [InlineData("# only a comment", new string[0])]
    public void Words_split_on_blanks_with_quotes_escapes_and_comments(string line, string[] expected)
    {
        // SplitWords adds to the caller's list and returns null when the line is sound, so the
        // result and the list are both checked.
        var words = new List<string>();
        Assert.Null(ScenarioParser.SplitWords(line, words));
        Assert.Equal(expected, words);
    }

    /// <summary>
    /// Each row is a line and the command it must equal, all with line number 1 as each is parsed
    /// alone. Some values are not in the text: a digit key becomes Key.D7, "clear" becomes a null
    /// axis value, "touch up" gets the position 0, 0, and a wait without a limit gets the default
    /// number of frames. Scene numbers stay text, as in "load 0".
    /// </summary>
    public static IEnumerable<object[]> GoodLines => new[]
    {
        new object[] { "load TestArrangement", new LoadCommand(1, "TestArrangement") },
        new object[] { "load 0", new LoadCommand(1, "0") },
        new object[] { "run 0", new RunCommand(1, 0) },
        new object[] { "steps 50", new StepsCommand(1, 50) },
        new object[] { "pref int volume -3", new PrefIntCommand(1, "volume", -3) },
        new object[] { "pref string \"pilot name\" \"A B\"", new PrefStringCommand(1, "pilot name", "A B") },
        new object[] { "pref wipe", new PrefWipeCommand(1) },
        new object[] { "key down W", new KeyCommand(1, KeyAction.Down, Key.W) },
        new object[] { "key up 7", new KeyCommand(1, KeyAction.Up, Key.D7) },
        new object[] { "key tap F12", new KeyCommand(1, KeyAction.Tap, Key.F12) },
        new object[] { "key tap Escape", new KeyCommand(1, KeyAction.Tap, Key.Escape) },
        new object[] { "axis joyaxis03 -0.5", new AxisCommand(1, "joyaxis03", -0.5f) },
        new object[] { "axis Horizontal clear", new AxisCommand(1, "Horizontal", null) },
        new object[] { "pointer 640.5 10", new PointerCommand(1, 640.5f, 10) },
        new object[] { "mouse down", new MouseCommand(1, true) },
        new object[] { "touch down 1 100 200", new TouchCommand(1, TouchAction.Down, 1, 100, 200) },
        new object[] { "touch move 1 110 190", new TouchCommand(1, TouchAction.Move, 1, 110, 190) },
        new object[] { "touch up 1", new TouchCommand(1, TouchAction.Up, 1, 0, 0) },
        new object[] { "click \"Race button\"", new ClickCommand(1, "Race button") },
        new object[] { "slider Volume 0.25", new SliderCommand(1, "Volume", 0.25f) },
        new object[] { "unwatch", new UnwatchCommand(1) },
        new object[] { "wait-scene FlightScene", new WaitSceneCommand(1, "FlightScene", ScenarioParser.DefaultWaitSceneFrames) },
        new object[] { "wait-scene 9 30", new WaitSceneCommand(1, "9", 30) },
        new object[] { "screen 800 600", new ScreenCommand(1, 800, 600) },
        new object[] { "gyro 0 1.5 -2", new GyroCommand(1, 0, 1.5f, -2) },
        new object[] { "controller connect \"Brimwing Pad\" 6", new ControllerConnectCommand(1, "Brimwing Pad", 6) },
        new object[] { "controller unplug", new ControllerUnplugCommand(1) },
    };

    /// <summary>
    /// With discovery enumeration off, the rows are read only when the test runs, so the runner
    /// need not turn the command objects into text to list them beforehand.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodLines), DisableDiscoveryEnumeration = true)]
    public void Good_lines_parse_to_their_command(string line, ScenarioCommand expected)
    {
        var script = ScenarioParser.Parse(line);
        // Errors are checked first, so that a line wrongly refused shows its message rather than
        // an empty command list.
        Assert.Empty(script.Errors);
        // The comparison is by the command's values, its line number included, so a field parsed
        // wrongly fails even when the type is right.
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    /// <summary>
    /// The expected text need only occur within the message, so some field: rows give just its
    /// common ending. Command names are case-sensitive, hence "Run" is unknown. A whole number
    /// beyond int, such as 99999999999, is told apart from text that is no number, and 1e40 is
    /// refused because it exceeds the largest float, about 3.4e38. The unterminated quote is at
    /// column 7, counted from 1: five letters of "trace", a blank, then the quote.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("Run 3", "unknown command 'Run'")]
    [InlineData("run", "'run' takes 1 argument, got 0")]
    [InlineData("run 1 2", "'run' takes 1 argument, got 2")]
    [InlineData("run ten", "frame count 'ten' is not a whole number")]
    [InlineData("run 1.5", "frame count '1.5' is not a whole number")]
    [InlineData("run -1", "frame count -1 is below 0")]
    [InlineData("run 99999999999", "frame count 99999999999 is too large")]
    [InlineData("steps x", "step count 'x' is not a whole number")]
    [InlineData("pref int k 1.5", "value '1.5' is not a whole number")]
    [InlineData("pref float k 1", "'pref' expects int, string or wipe, not 'float'")]
    [InlineData("pref string k", "'pref' takes 3 arguments, got 2")]
    [InlineData("pref wipe now", "'pref' takes 1 argument, got 2")]
    [InlineData("pref", "'pref' needs int, string or wipe")]
    [InlineData("key press A", "'key' expects down, up or tap, not 'press'")]
    [InlineData("key down Hyper", "unknown key name 'Hyper'")]
    [InlineData("key tap 10", "unknown key name '10'")]
    [InlineData("button 0 down", "'button' expects a controller button number from 1 to 32, not '0'")]
    [InlineData("button 33 down", "'button' expects a controller button number from 1 to 32, not '33'")]
    [InlineData("button 3 press", "'button' expects down or up, not 'press'")]
    [InlineData("axis joyaxis01 NaN", "axis value 'NaN' is not a finite number")]
    [InlineData("axis joyaxis01 1e40", "axis value '1e40' is not a finite number")]
    [InlineData("axis joyaxis01", "'axis' takes 2 arguments, got 1")]
    [InlineData("pointer 1,5 2", "x '1,5' is not a finite number")]
    [InlineData("mouse click", "'mouse' expects down or up, not 'click'")]
    [InlineData("touch down 1 2", "'touch' takes 4 arguments, got 3")]
    [InlineData("touch up -1", "finger id -1 is below 0")]
    [InlineData("touch tap 1", "'touch' expects down, move or up, not 'tap'")]
    [InlineData("click", "'click' takes 1 argument, got 0")]
    [InlineData("click \"\"", "empty object name")]
    [InlineData("slider S", "'slider' takes 2 arguments, got 1")]
    [InlineData("trace", "'trace' needs at least one expression")]
    [InlineData("watch pos:", "'pos:' needs an object name after the colon")]
    [InlineData("trace pref:", "'pref:' needs a key after the colon")]
    [InlineData("trace position:Cube", "unknown trace expression 'position:Cube'")]
    [InlineData("trace Frame", "unknown trace expression 'Frame'")]
    [InlineData("trace field:Canvas.Clicks", "'field:Canvas.Clicks' must be field:OBJECT.Component.member")]
    [InlineData("trace field:.A.b", "must be field:OBJECT.Component.member")]
    [InlineData("trace field:O..b", "must be field:OBJECT.Component.member")]
    [InlineData("trace field:O.A.", "must be field:OBJECT.Component.member")]
    [InlineData("unwatch all", "'unwatch' takes 0 arguments, got 1")]
    [InlineData("wait-scene", "'wait-scene' takes 1 or 2 arguments, got 0")]
    [InlineData("wait-scene X 0", "frame limit 0 is below 1")]
    [InlineData("expect text:Clicks", "'expect' takes 2 arguments, got 1")]
    [InlineData("screen 0 600", "width 0 is below 1")]
    [InlineData("gyro 1 2", "'gyro' takes 3 arguments, got 2")]
    [InlineData("trace \"pos:Cube", "unterminated quote (opened at column 7)")]
    [InlineData("controller", "'controller' needs connect or unplug")]
    [InlineData("controller wiggle", "'controller' expects connect or unplug, not 'wiggle'")]
    [InlineData("controller connect Pad", "'controller' takes 3 arguments, got 2")]
    [InlineData("controller connect Pad 21", "axis count 21 is above 20")]
    [InlineData("controller connect Pad -1", "axis count -1 is below 0")]
    [InlineData("controller connect \"\" 4", "empty controller name")]
    [InlineData("controller unplug now", "'controller' takes 1 argument, got 2")]
    public void Malformed_lines_give_a_clear_message(string line, string message)
    {
        var script = ScenarioParser.Parse(line, "s.txt");
        // A bad line must leave no command behind, not even one built from the words that could be
        // read.
        Assert.Empty(script.Commands);
        // One mistake gives one error; a second message following from the first would fail here.
        var error = Assert.Single(script.Errors);
        Assert.Equal(1, error.Line);
        Assert.Contains(message, error.Message);
        // The file name given to Parse and the line number lead the printed error, in the form
        // name:line: message.
        Assert.StartsWith("s.txt:1: ", error.ToString());
    }

    [Fact]
    public void Every_bad_line_of_a_file_is_reported_with_its_line_number()
    {
        var script = ScenarioParser.Parse("run 1\n\n# comment\nrun x\r\nkey tap Space\nfly away\n", "flight.txt");
        Assert.False(script.IsValid);
        Assert.Equal(new[] { 4, 6 }, script.Errors.Select(e => e.Line));
        Assert.StartsWith("flight.txt:6: unknown command 'fly'", script.Errors[1].ToString());
        // The sound lines around the errors are still parsed and keep their own numbers, so a
        // script can hold commands and yet not be valid.
        Assert.Equal(new[] { 1, 5 }, script.Commands.Select(c => c.Line));
    }

    /// <summary>
    /// A field expression is split at its last two dots, since object names may hold dots
    /// themselves: in "Objects/v1.2 Gate/3.Gate.passed" the member is passed, the component is
    /// Gate, and all before that is the object. Kinds other than Field have no component or member,
    /// and realtime, which takes no argument, has an empty one instead of null.
    /// </summary>
    [Theory]
    [InlineData("pos:qav250", TraceKind.Position, "qav250", null, null)]
    [InlineData("rot:Objects/Game Logic/Gate 3", TraceKind.Rotation, "Objects/Game Logic/Gate 3", null, null)]
    [InlineData("field:Canvas.TestArrangementButtons.Clicks", TraceKind.Field, "Canvas", "TestArrangementButtons", "Clicks")]
    [InlineData("field:Objects/v1.2 Gate/3.Gate.passed", TraceKind.Field, "Objects/v1.2 Gate/3", "Gate", "passed")]
    [InlineData("pref:pilot name", TraceKind.Pref, "pilot name", null, null)]
    [InlineData("realtime", TraceKind.Realtime, "", null, null)]
    public void Expressions_keep_their_parts(string text, TraceKind kind, string argument, string? component, string? member)
    {
        Assert.True(TraceExpression.TryParse(text, out var e, out _));
        // Comparing the parts as one tuple shows them all when any differs; Text must be the
        // expression exactly as it was written.
        Assert.Equal((text, kind, argument, component, member), (e!.Text, e.Kind, e.Argument, e.ComponentName, e.MemberName));
    }
}

/*
 * Turns scenario text into typed commands and a list of errors without running anything. Parse
 * walks the lines, SplitWords cuts each into words, and the first word selects either a command
 * family supplied by the caller or the switch in ParseCommand. The argument helpers check and
 * convert single words and throw the private LineException, which Parse catches and records with
 * file and line, so a bad line costs only itself. The class keeps no state between calls; its one
 * table is only read.
 */
using System.Globalization;
using System.Text;

namespace Brimwing.Engine.Scenario;

// The input state class, not the namespace of its folder, which Brimwing.Engine would offer first here.
using Input = Brimwing.Engine.Input.Input;

/// <summary>
/// Reads the scenario text format: one command per line, words separated by blanks, "#" starts a comment
/// outside quotes, double quotes group blanks into a word (with \" and \\ as escapes inside them).
/// The whole file is parsed before anything runs, so a malformed line never leaves a half-run scenario.
/// </summary>
public static class ScenarioParser
{
    /// <summary>Frames <c>wait-scene</c> runs at most when the line gives no limit (10 s at 60 frames per second).</summary>
    public const int DefaultWaitSceneFrames = 600;

    /// <summary>
    /// Serves twice: ParseCommand takes the keys as the set of built-in commands, and Bad looks up
    /// the help text by first word. A new command therefore needs an entry here as well as a case
    /// in the switch. Keys compare ordinally, so "Load" is unknown.
    /// </summary>
    private static readonly Dictionary<string, string> Usage = new(StringComparer.Ordinal)
    {
        ["load"] = "load SCENE",
        ["run"] = "run FRAMES",
        ["steps"] = "steps STEPS",
        ["pref"] = "pref int KEY VALUE | pref string KEY VALUE | pref wipe",
        ["key"] = "key down|up|tap NAME",
        ["axis"] = "axis NAME VALUE|clear",
        ["pointer"] = "pointer X Y",
        ["mouse"] = "mouse down|up",
        ["touch"] = "touch down ID X Y | touch move ID X Y | touch up ID",
        ["click"] = "click OBJECT",
        ["slider"] = "slider OBJECT VALUE",
        ["trace"] = "trace EXPR...",
        ["watch"] = "watch EXPR...",
        ["unwatch"] = "unwatch",
        ["wait-scene"] = "wait-scene SCENE [MAXFRAMES]",
        ["expect"] = "expect EXPR VALUE",
        ["screen"] = "screen WIDTH HEIGHT",
        ["gyro"] = "gyro X Y Z",
        ["controller"] = "controller connect NAME AXES | controller unplug",
        ["online"] = "online wait SECONDS",
        ["button"] = "button NUMBER down|up",
    };

    /// <summary>Axes a scripted controller may have: the engine knows "joyaxis01" … "joyaxis020".</summary>
    public const int MaxControllerAxes = Input.JoystickAxisCount;

    /// <summary>Reads and parses a scenario file; messages name it by its file name. Throws the usual I/O exceptions.</summary>
    public static ScenarioScript ParseFile(string path, IReadOnlyList<IScenarioCommands>? added = null)
    {
        return Parse(File.ReadAllText(path), Path.GetFileName(path), added);
    }

    /// <summary>Parses a whole scenario, collecting every malformed line rather than stopping at the first.</summary>
    /// <param name="text">The scenario text.</param>
    /// <param name="fileName">Name used in error messages.</param>
    /// <param name="added">Command families the game adds (each under its own first word), or null for none.</param>
    public static ScenarioScript Parse(string text, string fileName = "scenario.txt", IReadOnlyList<IScenarioCommands>? added = null)
    {
        var commands = new List<ScenarioCommand>();
        var errors = new List<ScenarioError>();
        var words = new List<string>();
        int lineNumber = 0;
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            // Counted before any line is skipped, so blank, comment and malformed lines all keep
            // the numbers in step with the file, starting at 1.
            lineNumber++;
            // One list serves all lines, so whatever outlives the line must hold the strings and
            // not the list; this goes for a family's Parse too, which is handed this same list.
            words.Clear();
            var tokenError = SplitWords(line, words);
            if (tokenError != null)
            {
                // Words ahead of the broken quote are already in the list, but the line is dropped
                // whole and the next pass clears them.
                errors.Add(new ScenarioError(fileName, lineNumber, tokenError));
                continue;
            }
            // Blank and comment-only lines end here. A line holding just "" does not: it has one
            // empty word, which is looked up as a command name.
            if (words.Count == 0) continue;
            try
            {
                // Added families are looked up first, so one that shares its name with a built-in
                // command takes over that command's lines.
                commands.Add(Find(added, words[0]) is { } family ? ParseAdded(lineNumber, family, words) : ParseCommand(lineNumber, words, added));
            }
            catch (LineException e)
            {
                errors.Add(new ScenarioError(fileName, lineNumber, e.Message));
            }
        }
        // The script comes back even when there are errors: its commands are then the well-formed
        // lines only, in file order, beside the list of errors.
        return new ScenarioScript(fileName, commands, errors);
    }

    /// <summary>
    /// Splits a line into words. Quotes may open anywhere in a word (<c>pos:"Gate 3"</c> is the word <c>pos:Gate 3</c>).
    /// Returns an error message, or null.
    /// </summary>
    public static string? SplitWords(string line, List<string> into)
    {
        var sb = new StringBuilder();
        // Kept apart from the builder's length so that "" still counts as a word: pref string name
        // "" gives four words, the last one empty.
        bool inWord = false;
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            // Ends the line even in the middle of a word: load Gate#3 gives load and Gate, while
            // load "Gate#3" keeps the name whole.
            if (c == '#') break;
            if (c == ' ' || c == '\t')
            {
                if (inWord) { into.Add(sb.ToString()); sb.Clear(); inWord = false; }
                i++;
                continue;
            }
            inWord = true;
            if (c != '"')
            {
                sb.Append(c);
                i++;
                continue;
            }
            // Remembers the zero-based place of the quote for the message while stepping past it:
            // in load "Gate the quote is at index 5 and is reported as column 6.
            int open = i++;
            bool closed = false;
            while (i < line.Length)
            {
                char q = line[i];
                if (q == '"') { closed = true; i++; break; }
                // Only \" and \\ are escapes; a backslash before anything else is kept as written,
                // so "a\b" stays a\b. The length check lets a backslash at the very end of the
                // line through as plain text.
                if (q == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                {
                    sb.Append(line[i + 1]);
                    i += 2;
                    continue;
                }
                sb.Append(q);
                i++;
            }
            // A closed quote does not end the word; the outer loop carries on with it, so a"b c"d
            // becomes the single word ab cd.
            if (!closed) return $"unterminated quote (opened at column {open + 1})";
        }
        // The last word has no blank after it to push it out.
        if (inWord) into.Add(sb.ToString());
        return null;
    }

    /// <summary>
    /// Carries a message from the parsing helpers up to Parse, which adds the file name and line
    /// number. It does not leave this class.
    /// </summary>
    private sealed class LineException(string message) : Exception(message);

    /// <summary>
    /// Exact, case-sensitive match; when two families share a name, the first in the list wins.
    /// </summary>
    private static IScenarioCommands? Find(IReadOnlyList<IScenarioCommands>? added, string name)
    {
        if (added == null) return null;
        foreach (var family in added)
            if (family.Name == name) return family;
        return null;
    }

    /// <summary>
    /// Turns a family's syntax error into the form Parse collects, with the family's own usage
    /// text, as the built-in table need not have its word. Other exception types are not caught
    /// here or in Parse, so they end the whole parse.
    /// </summary>
    private static ExtensionCommand ParseAdded(int line, IScenarioCommands family, List<string> w)
    {
        try
        {
            return new ExtensionCommand(line, family, family.Parse(w));
        }
        catch (ScenarioSyntaxException e)
        {
            throw new LineException($"{e.Message} (usage: {family.Usage})");
        }
    }

    private static ScenarioCommand ParseCommand(int line, List<string> w, IReadOnlyList<IScenarioCommands>? added)
    {
        string name = w[0];
        // Tested before the switch so that Bad, used from here on, finds an entry for the first
        // word. The message also lists the added families' names.
        if (!Usage.ContainsKey(name))
        {
            var names = new List<string>(Usage.Keys);
            if (added != null) foreach (var family in added) names.Add(family.Name);
            throw new LineException($"unknown command '{name}' (commands: {string.Join(", ", names)})");
        }
        switch (name)
        {
            case "load":
                // The word count is checked before any argument is read, because the helpers index
                // the list without checking. The count includes the command word, so 2 means one
                // argument.
                Arity(w, 2);
                return new LoadCommand(line, NonEmpty(w, 1, "scene"));
            case "run":
                Arity(w, 2);
                return new RunCommand(line, Int(w, 1, "frame count", min: 0));
            case "steps":
                Arity(w, 2);
                return new StepsCommand(line, Int(w, 1, "step count", min: 0));
            case "pref":
                return ParsePref(line, w);
            case "key":
            {
                Arity(w, 3);
                var action = w[1] switch
                {
                    "down" => KeyAction.Down,
                    "up" => KeyAction.Up,
                    "tap" => KeyAction.Tap,
                    _ => throw Bad(w, $"'key' expects down, up or tap, not '{w[1]}'"),
                };
                if (!KeyNames.TryParse(w[2], out var key))
                    throw new LineException($"unknown key name '{w[2]}' (A–Z, 0–9, Space, Escape, Enter, Up, Down, Left, Right, F1–F12, ...)");
                return new KeyCommand(line, action, key);
            }
            case "button":
            {
                Arity(w, 3);
                // Digits only: a sign or blanks are refused, and so is a number too big for an
                // int, with the same message as one outside the range.
                if (!int.TryParse(w[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int button)
                    || button < 1 || button > Input.JoystickButtonCount)
                    throw Bad(w, $"'button' expects a controller button number from 1 to {Input.JoystickButtonCount}, not '{w[1]}'");
                bool down = w[2] switch
                {
                    "down" => true,
                    "up" => false,
                    _ => throw Bad(w, $"'button' expects down or up, not '{w[2]}'"),
                };
                return new ButtonCommand(line, button, down);
            }
            case "axis":
            {
                Arity(w, 3);
                string axis = NonEmpty(w, 1, "axis name");
                // The word clear is tried before the number and gives a null value, which releases
                // the axis; any other word must be a finite number.
                return w[2] == "clear" ? new AxisCommand(line, axis, null) : new AxisCommand(line, axis, Float(w, 2, "axis value"));
            }
            case "pointer":
                Arity(w, 3);
                return new PointerCommand(line, Float(w, 1, "x"), Float(w, 2, "y"));
            case "mouse":
                Arity(w, 2);
                return w[1] switch
                {
                    "down" => new MouseCommand(line, true),
                    "up" => new MouseCommand(line, false),
                    _ => throw Bad(w, $"'mouse' expects down or up, not '{w[1]}'"),
                };
            case "touch":
            {
                // The second word decides how many must follow (five words in all for down and
                // move, three for up), so its presence is checked by itself first.
                if (w.Count < 2) throw Bad(w, "'touch' needs down, move or up");
                switch (w[1])
                {
                    case "down":
                    case "move":
                        Arity(w, 5);
                        return new TouchCommand(line, w[1] == "down" ? TouchAction.Down : TouchAction.Move,
                            Int(w, 2, "finger id", min: 0), Float(w, 3, "x"), Float(w, 4, "y"));
                    case "up":
                        Arity(w, 3);
                        return new TouchCommand(line, TouchAction.Up, Int(w, 2, "finger id", min: 0), 0, 0);
                    default:
                        throw Bad(w, $"'touch' expects down, move or up, not '{w[1]}'");
                }
            }
            case "click":
                Arity(w, 2);
                return new ClickCommand(line, NonEmpty(w, 1, "object name"));
            case "slider":
                Arity(w, 3);
                return new SliderCommand(line, NonEmpty(w, 1, "object name"), Float(w, 2, "slider value"));
            case "trace":
            case "watch":
            {
                if (w.Count < 2) throw Bad(w, $"'{name}' needs at least one expression");
                var exprs = new List<TraceExpression>(w.Count - 1);
                // The first expression that fails rejects the whole line, so no trace or watch is
                // made from only part of its list.
                for (int i = 1; i < w.Count; i++) exprs.Add(Expression(w[i]));
                return name == "trace" ? new TraceCommand(line, exprs) : new WatchCommand(line, exprs);
            }
            case "unwatch":
                Arity(w, 1);
                return new UnwatchCommand(line);
            case "wait-scene":
                if (w.Count != 2 && w.Count != 3) throw Bad(w, $"'wait-scene' takes 1 or 2 arguments, got {w.Count - 1}");
                return new WaitSceneCommand(line, NonEmpty(w, 1, "scene"),
                    w.Count == 3 ? Int(w, 2, "frame limit", min: 1) : DefaultWaitSceneFrames);
            case "expect":
                Arity(w, 3);
                // The expected value stays text and may be empty, written as "".
                return new ExpectCommand(line, Expression(w[1]), w[2]);
            case "screen":
                Arity(w, 3);
                return new ScreenCommand(line, Int(w, 1, "width", min: 1), Int(w, 2, "height", min: 1));
            case "gyro":
                Arity(w, 4);
                return new GyroCommand(line, Float(w, 1, "x"), Float(w, 2, "y"), Float(w, 3, "z"));
            case "online":
                // The word wait is checked before the count, so a line with another second word is
                // told what is expected instead of how many arguments.
                if (w.Count < 2 || w[1] != "wait") throw Bad(w, "'online' expects wait SECONDS");
                Arity(w, 3);
                float seconds = Float(w, 2, "seconds");
                // Both ends are allowed: 0 and 3600 pass, -1 and 3601 do not.
                if (!(seconds >= 0) || seconds > 3600) throw Bad(w, "'online wait' takes 0 to 3600 seconds");
                return new OnlineWaitCommand(line, seconds);
            case "controller":
                if (w.Count < 2) throw Bad(w, "'controller' needs connect or unplug");
                switch (w[1])
                {
                    case "connect":
                    {
                        Arity(w, 4);
                        int axes = Int(w, 3, "axis count", min: 0);
                        // Int checks only a lower bound, so the upper one is checked here; 0 axes
                        // is accepted.
                        if (axes > MaxControllerAxes) throw Bad(w, $"axis count {axes} is above {MaxControllerAxes}");
                        return new ControllerConnectCommand(line, NonEmpty(w, 2, "controller name"), axes);
                    }
                    case "unplug":
                        Arity(w, 2);
                        return new ControllerUnplugCommand(line);
                    default:
                        throw Bad(w, $"'controller' expects connect or unplug, not '{w[1]}'");
                }
            // Reached only by a name that is in the usage table but has no case above.
            default:
                throw new LineException($"unknown command '{name}'");
        }
    }

    private static ScenarioCommand ParsePref(int line, List<string> w)
    {
        if (w.Count < 2) throw Bad(w, "'pref' needs int, string or wipe");
        switch (w[1])
        {
            case "int":
                Arity(w, 4);
                // The smallest int as minimum switches the lower bound off, so negative values
                // pass.
                return new PrefIntCommand(line, NonEmpty(w, 2, "key"), Int(w, 3, "value", min: int.MinValue));
            case "string":
                Arity(w, 4);
                // Unlike the key, the value may be empty.
                return new PrefStringCommand(line, NonEmpty(w, 2, "key"), w[3]);
            case "wipe":
                Arity(w, 2);
                return new PrefWipeCommand(line);
            default:
                throw Bad(w, $"'pref' expects int, string or wipe, not '{w[1]}'");
        }
    }

    /// <summary>
    /// Passes on the expression parser's own message, without the command's usage text.
    /// </summary>
    private static TraceExpression Expression(string word)
    {
        if (!TraceExpression.TryParse(word, out var expr, out var error)) throw new LineException(error!);
        return expr!;
    }

    /// <summary>
    /// Takes the count with the command word but reports it without: run 5 6 has three words
    /// against two, giving "'run' takes 1 argument, got 2".
    /// </summary>
    private static void Arity(List<string> w, int count)
    {
        if (w.Count == count) return;
        int got = w.Count - 1, want = count - 1;
        throw Bad(w, $"'{w[0]}' takes {want} argument{(want == 1 ? "" : "s")}, got {got}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw where a value is
    /// expected, as in switch arms. The first word must be a key of the usage table, or the lookup
    /// itself throws.
    /// </summary>
    private static LineException Bad(List<string> w, string message) => new($"{message} (usage: {Usage[w[0]]})");

    /// <summary>
    /// Refuses the empty word that "" produces; a quoted blank has length 1 and passes.
    /// </summary>
    private static string NonEmpty(List<string> w, int index, string what)
    {
        if (w[index].Length == 0) throw Bad(w, $"empty {what}");
        return w[index];
    }

    private static int Int(List<string> w, int index, string what, int min)
    {
        // A sign is allowed, blanks and separators are not. The second try as a long only picks
        // the message: 3000000000 overflows an int but fits a long, so it is called too large,
        // while 2.5 is not a whole number.
        if (!int.TryParse(w[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw Bad(w, long.TryParse(w[index], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)
                ? $"{what} {w[index]} is too large"
                : $"{what} '{w[index]}' is not a whole number");
        if (v < min) throw Bad(w, $"{what} {v} is below {min}");
        return v;
    }

    private static float Float(List<string> w, int index, string what)
    {
        // The invariant culture makes the decimal mark a point on every machine, and exponents
        // work: 1e3 is 1000. NaN and infinity can parse, so the finite test is what keeps them out
        // of the commands.
        if (!float.TryParse(w[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Bad(w, $"{what} '{w[index]}' is not a finite number");
        return v;
    }
}

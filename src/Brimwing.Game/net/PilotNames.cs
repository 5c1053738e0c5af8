using System.Globalization;
using System.Text;

namespace Brimwing.Game.Net;

/// <summary>
/// Pilot names as the game shows them and names objects after them ("RemoteQuad_NAME"): letters, digits, blanks and
/// - _ . ( ), at most <see cref="MaxLength"/> characters, no blank at either end or two in a row. Anything else a
/// player (or a hostile packet) sends is dropped, so a name can never be a path, a control character or a format.
/// </summary>
public static class PilotNames
{
    public const int MaxLength = 16;

    /// <summary>Bytes a name takes at most on the wire (four per character covers any letter).</summary>
    public const int MaxBytes = MaxLength * 4;

    /// <summary>The name of one who gave none we can show.</summary>
    public const string Anonymous = "Pilot";

    public static string MakeSafe(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Anonymous;
        var sb = new StringBuilder(MaxLength);
        int letters = 0;
        bool blank = false;
        var e = StringInfo.GetTextElementEnumerator(name);
        while (e.MoveNext() && letters < MaxLength)
        {
            string element = e.GetTextElement();
            // One character (a letter with combining marks counts as its base letter only).
            char c = element[0];
            if (char.IsHighSurrogate(c) || char.IsLowSurrogate(c)) continue;
            if (c == ' ' || c == '\t')
            {
                if (sb.Length > 0) blank = true;
                continue;
            }
            if (!char.IsLetterOrDigit(c) && c is not ('-' or '_' or '.' or '(' or ')')) continue;
            if (blank && letters + 1 < MaxLength)
            {
                sb.Append(' ');
                letters++;
            }
            blank = false;
            sb.Append(c);
            letters++;
        }
        return sb.Length == 0 ? Anonymous : sb.ToString();
    }

    /// <summary>The safe name, or with " 2", " 3", … (cut to fit) when one of <paramref name="taken"/> has it already.</summary>
    public static string MakeUnique(string safeName, Func<string, bool> taken)
    {
        if (!taken(safeName)) return safeName;
        for (int n = 2; ; n++)
        {
            string suffix = " " + n.ToString(CultureInfo.InvariantCulture);
            string stem = safeName.Length + suffix.Length > MaxLength ? safeName[..(MaxLength - suffix.Length)].TrimEnd() : safeName;
            string candidate = stem + suffix;
            if (!taken(candidate)) return candidate;
        }
    }
}

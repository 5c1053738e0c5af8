using System.Text;
using Brimwing.Game.Editor;

namespace Brimwing.Game.Online;

/// <summary>
/// Names of shared tracks: whatever a server or an uploader says, a track's name is cut down to what a level file may
/// be called (letters, digits, spaces, '-', '_', inner dots; at most the file-name length), so it can be shown as it
/// is and saved under it.
/// </summary>
public static class TrackNames
{
    public const string Fallback = "track";

    public static string Clean(string? name)
    {
        var b = new StringBuilder();
        foreach (char c in (name ?? "").Trim())
        {
            if (b.Length >= LevelFileNames.MaxLength) break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') b.Append(c);
            else if ((c is ' ' or '.') && b.Length > 0 && b[^1] != ' ' && b[^1] != '.') b.Append(c);
            else if (char.IsWhiteSpace(c) && b.Length > 0 && b[^1] != ' ') b.Append(' ');
        }
        string s = b.ToString().Trim().Trim('.').Trim();
        if (s.EndsWith(LevelFileNames.Extension, StringComparison.OrdinalIgnoreCase)) s = s[..^LevelFileNames.Extension.Length].Trim().Trim('.');
        return LevelFileNames.TryValidate(s, out string stem, out _) ? stem : Fallback;
    }
}

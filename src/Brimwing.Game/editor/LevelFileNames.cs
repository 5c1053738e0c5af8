namespace Brimwing.Game.Editor;

/// <summary>
/// File names that players type for their levels. Names are untrusted: only letters, digits, spaces, '-', '_' and
/// inner dots are allowed, with no path separators, no "..", no device names, so a level is always written as
/// "name.txt" directly inside the data folder.
/// </summary>
public static class LevelFileNames
{
    public const int MaxLength = 48;
    public const string Extension = ".txt";
    public const string IconExtension = ".png";

    private static readonly string[] Reserved =
    {
        "CON", "PRN", "AUX", "NUL", "CLOCK$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Checks a typed name; on success gives the file stem (without ".txt"), otherwise a message for the player.</summary>
    public static bool TryValidate(string? typed, out string stem, out string error)
    {
        stem = "";
        error = "";
        string s = (typed ?? "").Trim();
        if (s.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) s = s[..^Extension.Length].TrimEnd();
        if (s.Length == 0) { error = "Type a name for the level."; return false; }
        if (s.Length > MaxLength) { error = $"The name is too long (at most {MaxLength} characters)."; return false; }
        foreach (char c in s)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || c is ' ' or '-' or '_' or '.';
            if (!ok) { error = $"The name cannot contain '{(char.IsControl(c) ? '?' : c)}'. Use letters, digits, spaces, '-' and '_'."; return false; }
        }
        if (s.StartsWith('.') || s.EndsWith('.') || s.Contains("..", StringComparison.Ordinal))
        {
            error = "The name cannot start or end with a dot or contain \"..\".";
            return false;
        }
        string device = s.Split('.')[0].TrimEnd().ToUpperInvariant();
        if (Array.IndexOf(Reserved, device) >= 0) { error = $"\"{s}\" is a name the system reserves."; return false; }
        stem = s;
        return true;
    }

    /// <summary>
    /// The full path of a level file of that stem inside the data folder, or null when the result would not be a
    /// file directly inside it (a second line of defence after <see cref="TryValidate"/>).
    /// </summary>
    public static string? PathInside(string dataFolder, string stem, string extension)
    {
        string root = Path.GetFullPath(dataFolder);
        string full = Path.GetFullPath(Path.Combine(root, stem + extension));
        string? parent = Path.GetDirectoryName(full);
        return parent != null && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal)
            ? full : null;
    }
}

using System.Runtime.InteropServices;

namespace Brimwing.Engine.Prefs;

/// <summary>
/// Finds the per-user folder that holds the preferences, the log, the player's level and screenshots.
/// </summary>
/// <remarks>
/// Order: an explicit override (the command line's <c>--data-dir</c>), then the environment variable
/// <c>BRIMWING_DATA</c>, then the OS default: <c>$XDG_DATA_HOME/FPV Brimwing Tolvane</c> or
/// <c>~/.local/share/FPV Brimwing Tolvane</c> on Linux and other Unixes,
/// <c>%LOCALAPPDATA%\FPV Brimwing Tolvane</c> on Windows and
/// <c>~/Library/Application Support/FPV Brimwing Tolvane</c> on macOS.
/// Empty or blank values count as not set; relative override and <c>BRIMWING_DATA</c> paths are taken
/// from the current directory; a relative <c>XDG_DATA_HOME</c> is ignored, as the XDG rules say.
/// </remarks>
public static class DataFolder
{
    public const string AppFolderName = "FPV Brimwing Tolvane";
    public const string EnvironmentVariable = "BRIMWING_DATA";
    public const string ScreenshotsFolderName = "screenshots";

    /// <summary>
    /// Resolves the data folder for this process, creates it and its screenshots subfolder, and returns its full
    /// path. A folder that can't be created (a read-only disk, a file in the way) never stops the game: each
    /// problem is added to <paramref name="problems"/> as a sentence naming the folder, and the game runs on
    /// with what it can't write kept in memory or skipped.
    /// </summary>
    public static string Resolve(string? overridePath, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        string path = GetPath(overridePath, Environment.GetEnvironmentVariable, CurrentPlatform());
        if (TryCreate(path, problems, "The data folder '" + path + "' can't be created", "settings, levels and the log will not be kept"))
            TryCreate(Path.Combine(path, ScreenshotsFolderName), problems, "The screenshots folder can't be created", "screenshots will not be saved");
        return path;
    }

    private static bool TryCreate(string folder, List<string> problems, string what, string consequence)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problems.Add(what + " (" + e.Message + "): " + consequence + ".");
            return false;
        }
    }

    /// <summary>
    /// The resolution rule alone: no file system access, environment and OS passed in.
    /// </summary>
    /// <param name="overridePath">The <c>--data-dir</c> value, or null.</param>
    /// <param name="getEnvironmentVariable">Looks up an environment variable; null when unset.</param>
    /// <param name="platform">Which OS's default to use (FreeBSD and unknown Unixes follow Linux).</param>
    public static string GetPath(string? overridePath, Func<string, string?> getEnvironmentVariable, OSPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(getEnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);

        string? fromEnvironment = getEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
            return Path.GetFullPath(fromEnvironment);

        if (platform == OSPlatform.Windows)
        {
            string? localAppData = NonBlank(getEnvironmentVariable("LOCALAPPDATA"))
                ?? NonBlank(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
            return Path.Join(localAppData ?? Home(getEnvironmentVariable), AppFolderName);
        }

        if (platform == OSPlatform.OSX)
            return Path.Join(Home(getEnvironmentVariable), "Library", "Application Support", AppFolderName);

        string? xdgDataHome = getEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Join(xdgDataHome, AppFolderName);
        return Path.Join(Home(getEnvironmentVariable), ".local", "share", AppFolderName);
    }

    public static OSPlatform CurrentPlatform()
    {
        if (OperatingSystem.IsWindows())
            return OSPlatform.Windows;
        if (OperatingSystem.IsMacOS())
            return OSPlatform.OSX;
        if (OperatingSystem.IsFreeBSD())
            return OSPlatform.FreeBSD;
        return OSPlatform.Linux;
    }

    private static string Home(Func<string, string?> getEnvironmentVariable)
    {
        string? home = NonBlank(getEnvironmentVariable("HOME"))
            ?? NonBlank(getEnvironmentVariable("USERPROFILE"))
            ?? NonBlank(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // No home at all (a stripped service account): the current directory is the only sane place left.
        return home ?? Directory.GetCurrentDirectory();
    }

    private static string? NonBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}

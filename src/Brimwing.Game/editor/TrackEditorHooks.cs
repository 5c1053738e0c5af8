using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Levels;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Editor;

/// <summary>
/// The game's rules at the editor's hook points that do not need the editor itself: the metadata read with its
/// version check, the refusal test before data loads, and the texts of the popups.
/// </summary>
public static class TrackEditorHooks
{
    public const string StartupObjectName = "viktig-runstartupscript";

    public const string LoadingIssueHeader = "Loading issue.";
    public const string NewerBody = "Level created with newer version of the editor. Might not load correctly.\nPlease update FPV Brimwing Tolvane to the latest version.";
    public const string ObsoleteBody = "Level created with obsolete version of the editor. \nPlease get the latest version of the level.";
    public const string ObjectMissingHeader = "Object missing.";
    public const string ObjectMissingBody = "You must define the player start position for this level.\n\n1. Go to Objects->Start Position.\n2. Drag and drop the PlayerStartPosition object into the level.";
    public const string UnsavedHeader = "Unsaved Changes";
    public const string UnsavedBody = "There are unsaved changes.\nYou need to save the level before you can play it.";
    public const string LoadFirstBody = "You need to load a level first.";

    /// <summary>Versions at or below this are plain version numbers; above it, the version is the value minus 100.</summary>
    private const int PlainVersionLimit = 100;

    /// <summary>Versions below this come from an editor whose levels this one cannot read.</summary>
    private const int OldestReadableVersion = 4;

    public static startupscript? FindStartup(Scene scene) => scene.Find(StartupObjectName)?.GetComponent<startupscript>();

    /// <summary>
    /// The metadata read: the version check (sets <c>refuse</c> and shows its popups) and the "skybox" preference,
    /// pair by pair in stored order. Every pair first resets "skybox" to 0, so only a last "Skybox" pair survives.
    /// A "Version" that is not a whole number refuses the level as damaged.
    /// </summary>
    public static void MetadataRead(Scene scene, IReadOnlyList<KeyValuePair<string, string>> pairs)
    {
        var prefs = scene.Runtime.Prefs;
        var s = FindStartup(scene);
        foreach (var pair in pairs)
        {
            if (pair.Key == "Version" && s != null)
            {
                s.refuse = 0;
                if (!int.TryParse(pair.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    Popups.Of(scene.Runtime).ShowText(LoadingIssueHeader, $"The level's version \"{Shorten(pair.Value)}\" is not a number; the level file is damaged.");
                    s.refuse = 1;
                }
                else CheckVersion(s, v);
            }
            prefs.SetInt(PrefKeys.Skybox, 0);
            if (pair.Key == "Skybox")
                prefs.SetInt(PrefKeys.Skybox, int.TryParse(pair.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int sky) ? sky : 0);
        }
    }

    private static void CheckVersion(startupscript s, int v)
    {
        int e = s.editorversionsnummer;
        if (v <= PlainVersionLimit)
        {
            if (v != PlainVersionLimit && e < v)
            {
                Popups.Of(s.Runtime).ShowText(LoadingIssueHeader, NewerBody);
                s.refuse = 1;
            }
            if (v < OldestReadableVersion)
            {
                Popups.Of(s.Runtime).ShowText(LoadingIssueHeader, ObsoleteBody);
                s.refuse = 1;
            }
        }
        else if (e < v - PlainVersionLimit)
        {
            Popups.Of(s.Runtime).ShowText(LoadingIssueHeader, NewerBody);
            s.refuse = 1;
        }
    }

    /// <summary>Before data load, step 1: a refused level's data is not loaded.</summary>
    public static bool IsRefused(Scene scene) => FindStartup(scene)?.refuse == 1;

    /// <summary>The terrain width the flying scene reads: an existing terrain's x size cut and clamped; else the default, as it is.</summary>
    public static int TerrainSizeValue(float? existingWidth, int defaultWidth) =>
        existingWidth is float w && float.IsFinite(w) ? Math.Clamp((int)w, 200, 9999) : defaultWidth;

    private static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";
}

using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Menu;

/// <summary>
/// The picture quality of the first start in a window, chosen once from the graphics the window got: "Good" on a
/// graphics card, "Fast" on a software rasteriser (which draws every pixel on the processor). Stored as the player's
/// choice, so the menu's quality buttons show it and change it.
/// </summary>
public static class FirstStartQuality
{
    public const int GraphicsCard = 3, SoftwareRasteriser = 1;

    public static int Choose(bool softwareRasteriser) => softwareRasteriser ? SoftwareRasteriser : GraphicsCard;

    /// <summary>Stores the choice and logs why when "quality" is not stored; returns the stored level either way.</summary>
    public static int Apply(PreferenceStore prefs, Log log, string renderer, bool softwareRasteriser)
    {
        if (prefs.HasKey(PrefKeys.Quality)) return Math.Clamp(prefs.GetInt(PrefKeys.Quality, 0), 0, QualitySettings.LevelCount - 1);
        int level = Choose(softwareRasteriser);
        prefs.SetInt(PrefKeys.Quality, level);
        string name = renderer.Length > 0 ? renderer : "an unnamed renderer";
        log.Info(softwareRasteriser
            ? $"First start: the graphics are drawn by a software rasteriser ({name}), so the picture quality is {level} \"{QualitySettings.Names[level]}\" (the main menu changes it)."
            : $"First start: the graphics card ({name}) draws the picture, so the quality is {level} \"{QualitySettings.Names[level]}\" (the main menu changes it).");
        return level;
    }
}

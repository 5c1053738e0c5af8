/*
 * Sets up a headless host with the game's scenes registered and gives screen tests short ways to
 * read objects by name. Lookups go through inactive objects too, so a hidden panel can be
 * inspected, and a wrong name fails with a null dereference at the lookup.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;

namespace Brimwing.Tests.Menu;

/// <summary>A headless host with the game's scenes and the lookups the screen tests share.</summary>
public static class ScreenHost
{
    public static HeadlessHost Create(int width = 1280, int height = 720, Log? log = null, PreferenceStore? prefs = null) =>
        new(SceneTable.RegisterAll, prefs: prefs, log: log ?? new Log(null, echoToStderr: false), width: width, height: height);

    /// <summary>
    /// Falls back to the "Slidertext" child when "Text" is missing, has no Text component or holds
    /// null; an empty caption is returned as it is.
    /// </summary>
    public static string Caption(this HeadlessHost h, string objectName) =>
        h.Scene.FindIncludingInactive(objectName)!.FindChild("Text")?.GetComponent<Text>()?.Value
        ?? h.Scene.FindIncludingInactive(objectName)!.FindChild("Slidertext")!.GetComponent<Text>()!.Value;

    public static string TextOf(this HeadlessHost h, string objectName) => h.Scene.FindIncludingInactive(objectName)!.GetComponent<Text>()!.Value;

    public static float Alpha(this HeadlessHost h, string objectName) => h.Scene.FindIncludingInactive(objectName)!.GetComponent<CanvasGroup>()!.Alpha;

    public static Slider Slider(this HeadlessHost h, string objectName) => h.Scene.FindIncludingInactive(objectName)!.GetComponent<Slider>()!;

    public static T Script<T>(this HeadlessHost h) where T : class => h.Scene.FindComponent<T>()!;

    /// <summary>
    /// An unset key reads as int.MinValue, so it can't pass for a stored 0.
    /// </summary>
    public static int Pref(this HeadlessHost h, string key) => h.Prefs.GetInt(key, int.MinValue);
}

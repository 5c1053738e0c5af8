using Brimwing.Engine;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Settings;

/// <summary>The display and effect toggles of the settings screen: each flips one key at once and rewrites its caption.</summary>
public sealed partial class settingsscript
{
    public readonly record struct ToggleSpec(string Id, string Key, int Default, string ButtonName, string OnText, string OffText, bool NeedsSbs);

    public static readonly ToggleSpec[] Toggles =
    {
        new("videostatic", PrefKeys.Videostatic, 0, "button_videostatic", "Video static is on", "Video static is off", false),
        new("motionblur", PrefKeys.Motionblur, 0, "button_motionblur", "Motion blur is on", "Motion blur is off", false),
        new("ssao", PrefKeys.Ssao, 0, "button_ssao", "SSAO on (experimental)", "SSAO is off", false),
        new("autozoom", PrefKeys.Autozoom, 1, "button_autozoom", "LOS autozoom is on", "LOS autozoom is off", false),
        new("collision", PrefKeys.Collision, 0, "button_collision", "Accurate collision det.", "Fast collision detection", false),
        new("groundsound", PrefKeys.Groundsound, 0, "button_groundsound", "FPV ground sound is on", "FPV cockpit sound is on", false),
        new("sbs", PrefKeys.Sbs, 0, "button_sbs", "Side-by-side view is on", "Side-by-side view is off", false),
        new("gyro", PrefKeys.Gyro, 0, "button_gyro", "LOS gyro headtracking on", "LOS headtracking off", true),
        new("stereo", PrefKeys.Stereo, 1, "button_stereo", "Stereoscopic SBS FPV on", "Stereoscopic SBS FPV off", true),
    };

    /// <summary>The flight screen's on-screen display (key H in flight switches it too).</summary>
    public static readonly ToggleSpec OsdToggle = new("osd", PrefKeys.Osd, 1, "button_osd", "OSD is on", "OSD is off", false);

    /// <summary>The best-lap ghost in races (the records' ghost of the pilot's best lap on the level).</summary>
    public static readonly ToggleSpec BestGhostToggle = new("bestghost", PrefKeys.Bestghost, 1, "button_bestghost", "Best-lap ghost is on", "Best-lap ghost is off", false);

    /// <summary>Keyboard assist: with the keyboard in self-levelling, W and S ask for a climb or descent rate and the height holds.</summary>
    public static readonly ToggleSpec KeyboardAssistToggle = new("keyboardassist", PrefKeys.KeyboardAssist, 0, "button_keyboardassist", "Keyboard assist is on",
        "Keyboard assist is off", false);

    /// <summary>
    /// Every toggle in the order the screen shows them: the display's, the best-lap ghost's and the keyboard assist's after
    /// the sound's, then side-by-side.
    /// </summary>
    public static readonly ToggleSpec[] ScreenToggles = CreateScreenToggles();

    private static ToggleSpec[] CreateScreenToggles()
    {
        var list = new List<ToggleSpec>(Toggles);
        list.Insert(list.FindIndex(t => t.Id == "groundsound") + 1, OsdToggle);
        list.Insert(list.FindIndex(t => t.Id == "osd") + 1, BestGhostToggle);
        list.Insert(list.FindIndex(t => t.Id == "bestghost") + 1, KeyboardAssistToggle);
        return list.ToArray();
    }

    /// <summary>The objects shown only while the side-by-side view is on.</summary>
    public static readonly string[] SbsDependants = { "button_stereo", "button_gyro", "slider_ipd" };

    private void ClickToggle(string buttonID)
    {
        foreach (var t in ScreenToggles)
        {
            if (buttonID != t.Id) continue;
            if (t.NeedsSbs && Prefs.GetInt(PrefKeys.Sbs, 0) != 1) return;
            Prefs.SetInt(t.Key, Prefs.GetInt(t.Key, t.Default) == 1 ? 0 : 1);
            RefreshToggle(t);
        }
    }

    /// <summary>
    /// Captions at start, in the order video static, motion blur, SSAO, autozoom, ground sound, SBS (with its dependants),
    /// gyro, stereo, with the display's and the best-lap ghost's among them; the collision button shows its stored
    /// state too, so no caption ever disagrees with the store.
    /// </summary>
    private void RefreshAllToggles()
    {
        foreach (var t in ScreenToggles) RefreshToggle(t);
    }

    private void RefreshToggle(in ToggleSpec t)
    {
        bool on = Prefs.GetInt(t.Key, t.Default) == 1;
        var button = Scene.FindIncludingInactive(t.ButtonName);
        var caption = button?.FindChild("Text")?.GetComponent<Text>();
        if (caption != null) caption.Value = on ? t.OnText : t.OffText;
        var image = button?.GetComponent<Image>();
        if (image != null) image.Color = on ? ToggleOn : ToggleOff;
        if (t.Id != "sbs") return;
        foreach (var name in SbsDependants)
        {
            var g = Scene.FindIncludingInactive(name)?.GetComponent<CanvasGroup>();
            if (g == null) continue;
            g.Alpha = on ? 1 : 0;
            // Invisible options do not catch the pointer either (the slider could otherwise be dragged unseen).
            g.BlocksRaycasts = on;
        }
    }

    private static readonly Color ToggleOn = new(0.11f, 0.5f, 0.2f, 1);
    private static readonly Color ToggleOff = new(0.21484375f, 0.30078125f, 0.38671875f, 1);
}

using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.UI;

namespace Brimwing.Game.Menu;

/// <summary>
/// Tells the player, once a run, that their settings are not being kept (the data folder is read-only or full):
/// a line across the top of the screen where settings are made, shown from the moment a save fails for the rest of
/// that visit. The log has the details; the game goes on with the settings in memory.
/// </summary>
public sealed class SettingsNotKeptNotice : Component
{
    public const string ObjectName = "SettingsNotKeptText";
    public const string Prefix = "Your settings will not be kept after you quit: ";

    public Text? Label;

    /// <summary>Adds the (hidden) notice to a screen's canvas.</summary>
    public static SettingsNotKeptNotice Create(GameObject canvas)
    {
        var o = UiFactory.CreateText(canvas, ObjectName, "", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(1180, 28), 17,
            color: new Color(1f, 0.72f, 0.4f));
        var label = o.GetComponent<Text>()!;
        label.BestFit = true;
        label.Enabled = false;
        return o.AddComponent(new SettingsNotKeptNotice { Label = label });
    }

    public override void Update()
    {
        // PERF: one field test a frame until the store reports a failure.
        var prefs = Runtime.Prefs;
        if (Label == null || Label.Enabled || prefs.SaveFailureShown || prefs.SaveFailure == null) return;
        prefs.SaveFailureShown = true;
        Label.Value = Prefix + prefs.SaveFailure;
        Label.Enabled = true;
    }
}

using System.Globalization;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The race, lap, record and play buttons of the flight screen. They only post requests: the race runs in the
/// quad's <see cref="addforce"/>, which reads "race" and "laps"; the ghost acts on the words written into its state.
/// </summary>
public sealed partial class GUImanager
{
    private static readonly string[] RaceLampNames = { "Lampa 1", "Lampa 2", "Lampa 3", "Lampa 4", "Lampa 5" };

    /// <summary>Starts a race (reloading the scene at its start position, in FPV view) or ends the one that runs.</summary>
    public void togglerace()
    {
        var flight = Scene.Find("qav250")?.GetComponent<addforce>();
        if (flight == null || flight.numgates <= 0)
        {
            SetRaceCaption(Scene.Find("Racebutton"), "No gates found");
            return;
        }
        var prefs = Runtime.Prefs;
        if (prefs.GetInt(PrefKeys.Race, 0) != 0)
        {
            // The flight model finishes the end on its next step; the lights and timer go dark at once.
            prefs.SetInt(PrefKeys.Race, 3);
            var timer = Scene.Find("Timer")?.GetComponent<Text>();
            if (timer != null) timer.Value = "";
            foreach (var name in RaceLampNames)
            {
                var g = Scene.Find(name)?.GetComponent<CanvasGroup>();
                if (g != null) g.Alpha = 0;
            }
            return;
        }
        SetRaceCaption(Scene.Find("Racebutton"), "Initiating...");
        prefs.SetInt(PrefKeys.Race, 1);
        prefs.SetInt(PrefKeys.Aktivkamera, 1);
        Setcamera();
        preferred_ghost_fpv_view = false;
        Runtime.Scenes.ReloadCurrent();
    }

    /// <summary>Next lap count of the cycle 1, 3, 5; a stored 4 (never written here) is kept.</summary>
    public void togglelaps()
    {
        int laps = Runtime.Prefs.GetInt(PrefKeys.Laps, 1);
        Runtime.Prefs.SetInt(PrefKeys.Laps, NextLaps(laps));
        Setbuttonlaps();
    }

    public static int NextLaps(int laps) => laps switch
    {
        <= 1 => 3,
        2 or 3 => 5,
        >= 5 => 1,
        _ => laps,
    };

    public void Setbuttonlaps()
    {
        int laps = Runtime.Prefs.GetInt(PrefKeys.Laps, 1);
        SetRaceCaption(Scene.Find("lapsbutton"), LapsLabel(laps));
    }

    public static string LapsLabel(int laps) => laps == 1 ? "1 lap" : laps.ToString(CultureInfo.InvariantCulture) + " laps";

    /// <summary>Asks the ghost to record, or to stop recording; ignored during a replay.</summary>
    public void togglerecord()
    {
        var ghost = GhostRecorder();
        if (ghost == null || ghost.ghostmode == ghostscript.Playing) return;
        ghost.ghostmode = ghost.ghostmode == ghostscript.Recording ? ghostscript.StopRequest : ghostscript.RecordRequest;
    }

    /// <summary>Asks the ghost to replay, or to stop replaying; ignored during a recording.</summary>
    public void toggleplay()
    {
        var ghost = GhostRecorder();
        if (ghost == null || ghost.ghostmode == ghostscript.Recording) return;
        if (ghost.ghostmode == ghostscript.Playing)
        {
            ghost.ghostmode = ghostscript.StopRequest;
            return;
        }
        if (preferred_ghost_fpv_view)
        {
            Runtime.Prefs.SetInt(PrefKeys.Aktivkamera, 2);
            Setcamera();
        }
        ghost.ghostmode = ghostscript.PlayRequest;
    }

    private ghostscript? GhostRecorder() => (ghostquad ?? Scene.Find("qav250_ghost"))?.GetComponent<ghostscript>();

    private static void SetRaceCaption(GameObject? button, string value)
    {
        var t = button?.FindChild("Text")?.GetComponent<Text>();
        if (t != null) t.Value = value;
    }
}

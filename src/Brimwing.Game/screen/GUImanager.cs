using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Screen;

/// <summary>
/// The flight screen controller: cameras, overlay, keys and buttons of the flying scene.
/// The camera rig lives in GUImanager.Cameras.cs, the race and ghost buttons in GUImanager.RaceButtons.cs.
/// </summary>
public sealed partial class GUImanager : Component, IButtonHandler
{
    public Camera? cam1, cam2, cam3, sbscam_left, sbscam_right, sbsgroundcam_left, sbsgroundcam_right, ghostsbscam_left, ghostsbscam_right;
    public bool paus;
    public float prefs_reset;
    public int count;
    public int kamera;
    public int sbs;
    public GameObject? ghostquad;
    public float cameraangle, camerafov;

    private GameSession? _session;

    /// <summary>The run's values this screen keeps between its loads.</summary>
    private GameSession Session => _session ??= GameSession.Of(Runtime);

    /// <summary>Overlay opacity chosen with key V; lives for the whole run (<see cref="GameSession.CanvasAlpha"/>).</summary>
    public float canvasalpha
    {
        get => Session.CanvasAlpha;
        set => Session.CanvasAlpha = value;
    }

    /// <summary>Stored LOS camera spot per level number; lives for the whole run (<see cref="GameSession.LosPositions"/>).</summary>
    public Vector3[] los_position => Session.LosPositions;

    /// <summary>The player last chose the ghost's FPV view; lives for the whole run (<see cref="GameSession.PreferredGhostFpvView"/>).</summary>
    public bool preferred_ghost_fpv_view
    {
        get => Session.PreferredGhostFpvView;
        set => Session.PreferredGhostFpvView = value;
    }

    // Label colours of the toggles (shared with the ghost's buttons).
    public static readonly Color Green = new(0.11f, 0.66f, 0f, 1f);
    public static readonly Color Slate = new(0.21484375f, 0.30078125f, 0.38671875f, 1f);
    public static readonly Color Red = new(0.66f, 0.11f, 0f, 1f);

    public const string SelfLevelingLabel = "Self-Leveling is on";
    public const string AcroLabel = "Acro Mode is on";
    public const string Mode3DLabel = "3D Mode is on";
    public const string HighRatesLabel = "High rates are on";
    public const string LowRatesLabel = "Low rates are on";
    public const string PauseLabel = "Pause";
    public const string ResumeLabel = "Resume";

    /// <summary>F12 presses that wipe the store.</summary>
    public const float PrefsWipePresses = 10f;

    /// <summary>The start-up runs when the scene wakes, so it comes before the other scripts' own start-ups.</summary>
    public override void Awake()
    {
        var prefs = Runtime.Prefs;
        sbs = prefs.GetInt(PrefKeys.Sbs, 0);
        SetUpCameraRig();
        Runtime.Time.TimeScale = 1;
        Setcamera();
        Setbutton();
        Setbuttonrates();
        Setbuttonlaps();
        Setbutton_exit_to_editor();
        Runtime.Audio.MasterVolume = StoredVolume();
        paus = false;
        SetCanvasOpacity(canvasalpha);
        RestoreLosPosition();
    }

    /// <summary>Runs every rendered frame, paused or not.</summary>
    public override void Update()
    {
        count++;
        if (count < 6 || count == 69) RestoreLosPosition();
        RunKeys();
        if (kamera == 2 && GhostMode() == "stopped")
        {
            Runtime.Prefs.SetInt(PrefKeys.Aktivkamera, 1);
            Setcamera();
        }
    }

    private void RunKeys()
    {
        var input = Runtime.Input;
        var prefs = Runtime.Prefs;
        if (input.GetKeyDown(Key.C) || input.GetKeyDown(Key.Space)) change_camera();
        // With keyboard input S is a flight key.
        if (input.GetKeyDown(Key.S) && prefs.GetInt(PrefKeys.Keyboardinput, 0) != 2) set_ground_camera();
        if (input.GetKeyDown(Key.R)) resetta();
        if (input.GetKeyDown(Key.Escape)) Scene.Find("Quitbutton")?.GetComponent<Button>()?.Click();
        if (input.GetKeyDown(Key.L)) togglestabilizer();
        if (input.GetKeyDown(Key.U)) { prefs.SetInt(PrefKeys.Stabilizer, 0); Setbutton(); }
        if (input.GetKeyDown(Key.I)) { prefs.SetInt(PrefKeys.Stabilizer, 1); Setbutton(); }
        if (input.GetKeyDown(Key.O)) { prefs.SetInt(PrefKeys.Stabilizer, 2); Setbutton(); }
        if (input.GetKeyDown(Key.P)) pausa();
        if (input.GetKeyDown(Key.T)) togglerace();
        if (input.GetKeyDown(Key.F1)) togglerecord();
        if (input.GetKeyDown(Key.F2)) toggleplay();
        if (input.GetKeyDown(Key.V)) ToggleOverlay();
        if (input.GetKeyDown(Key.F12)) CountPrefsWipe();
        if (input.GetKeyDown(Key.D1)) SelectView(0, ghostPreferred: false);
        if (input.GetKeyDown(Key.D2)) SelectView(1, ghostPreferred: false);
        if (input.GetKeyDown(Key.D3) && GhostMode() == "playing") SelectView(2, ghostPreferred: true);
    }

    private void SelectView(int view, bool ghostPreferred)
    {
        Runtime.Prefs.SetInt(PrefKeys.Aktivkamera, view);
        preferred_ghost_fpv_view = ghostPreferred;
        Setcamera();
    }

    public void ClickButton(string buttonID)
    {
        if (buttonID == "camera") change_camera();
        else if (buttonID == "setloscamera") set_ground_camera();
        else if (buttonID == "stabtoggle") togglestabilizer();
        else if (buttonID == "rates") togglerates();
        else if (buttonID == "pause") pausa();
        else if (buttonID == "reset") resetta();
        else if (buttonID == "quit") quitta();
        else if (buttonID == "race") togglerace();
        else if (buttonID == "laps") { if (Runtime.Prefs.GetInt(PrefKeys.Race, 0) == 0) togglelaps(); }
        else if (buttonID == "record") togglerecord();
        else if (buttonID == "play") toggleplay();
    }

    // ---- flight mode and rates --------------------------------------------------------------

    /// <summary>Shows the stored flight mode on "stabilizertoggle" and arms or disarms the vehicle for it.</summary>
    public void Setbutton()
    {
        var prefs = Runtime.Prefs;
        int mode = prefs.GetInt(PrefKeys.Stabilizer, 0);
        string label;
        Color colour;
        float armed;
        switch (mode)
        {
            case 0:
                (label, colour, armed) = (SelfLevelingLabel, Green, 1f);
                break;
            case 1:
                (label, colour, armed) = (AcroLabel, Slate, 1f);
                break;
            case 2 when prefs.GetInt(PrefKeys.Keyboardinput, 0) != 2:
                (label, colour, armed) = (Mode3DLabel, Red, 0f);
                break;
            case 2:
                // 3D mode needs reversible throttle, which the keyboard cannot give: refuse it.
                prefs.SetInt(PrefKeys.Stabilizer, 0);
                (label, colour, armed) = (SelfLevelingLabel, Green, 1f);
                break;
            default:
                return;
        }
        SetToggle("stabilizertoggle", label, colour);
        var vehicle = Scene.Find("qav250")?.GetComponent<addforce>();
        if (vehicle != null) vehicle.armed3d = armed;
    }

    public void togglestabilizer()
    {
        var prefs = Runtime.Prefs;
        int mode = prefs.GetInt(PrefKeys.Stabilizer, 0);
        if (mode is >= 0 and <= 2) prefs.SetInt(PrefKeys.Stabilizer, mode == 2 ? 0 : mode + 1);
        Setbutton();
    }

    public void Setbuttonrates()
    {
        if (Runtime.Prefs.GetInt(PrefKeys.Rates, 1) != 0) SetToggle("ratestoggle", HighRatesLabel, Slate);
        else SetToggle("ratestoggle", LowRatesLabel, Green);
    }

    public void togglerates()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.Rates, prefs.GetInt(PrefKeys.Rates, 1) == 0 ? 1 : 0);
        Setbuttonrates();
    }

    // ---- pause, reset, quit -----------------------------------------------------------------

    public void pausa()
    {
        paus = !paus;
        if (paus)
        {
            Runtime.Input.CursorVisible = true;
            SetLabel("Pausbutton", ResumeLabel);
            Runtime.Time.TimeScale = 0;
            Runtime.Audio.MasterVolume = 0;
        }
        else
        {
            SetLabel("Pausbutton", PauseLabel);
            Runtime.Time.TimeScale = 1;
            Runtime.Audio.MasterVolume = StoredVolume();
        }
    }

    public void resetta()
    {
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        Runtime.Scenes.Load(Scene.Number);
    }

    public void quitta()
    {
        Runtime.Prefs.SetInt(PrefKeys.Race, 0);
        Runtime.Scenes.Load(0);
    }

    /// <summary>The editor button only makes sense when a built-in level is flown.</summary>
    public void Setbutton_exit_to_editor()
    {
        if (Runtime.Prefs.GetString(PrefKeys.Level).Length == 0) Scene.Find("button_exit_to_editor")?.SetActive(false);
    }

    // ---- overlay and store wipe -------------------------------------------------------------

    private void ToggleOverlay()
    {
        var group = Scene.Find("Canvas")?.GetComponent<CanvasGroup>();
        if (group == null) return;
        canvasalpha = 1 - group.Alpha;
        group.Alpha = canvasalpha;
    }

    private void SetCanvasOpacity(float alpha)
    {
        var group = Scene.Find("Canvas")?.GetComponent<CanvasGroup>();
        if (group != null) group.Alpha = alpha;
    }

    private void CountPrefsWipe()
    {
        prefs_reset += 1f;
        if (prefs_reset == PrefsWipePresses)
        {
            Runtime.Prefs.DeleteAll();
            Runtime.Prefs.SetString(PrefKeys.Level, "desert");
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    private float StoredVolume() => Runtime.Prefs.GetInt(PrefKeys.Soundvolume, 50) / 100f;

    private ghostscript? Ghost => ghostquad?.GetComponent<ghostscript>();

    /// <summary>The ghost's state word, or null when the scene has no ghost recorder.</summary>
    private string? GhostMode() => Ghost?.ghostmode;

    /// <summary>Sets the caption (child "Text") of a named overlay element; PERF: callers pass cached strings.</summary>
    private void SetLabel(string objectName, string label)
    {
        var text = Scene.Find(objectName)?.FindChild("Text")?.GetComponent<Text>();
        if (text != null) text.Value = label;
    }

    private void SetToggle(string objectName, string label, Color colour)
    {
        var o = Scene.Find(objectName);
        if (o == null) return;
        var text = o.FindChild("Text")?.GetComponent<Text>();
        if (text != null) text.Value = label;
        var image = o.GetComponent<Image>();
        if (image != null) image.Color = colour;
    }
}

using System.Collections;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Game.Menu;

/// <summary>
/// The main menu (scene 0): the built-in levels, the track editor, the input and display options, settings,
/// controller set-up, help and quit. Every option is stored at once; the menu keeps only a few working fields.
/// </summary>
public sealed class menu_guimanagerscript : Component, IButtonHandler
{
    // Colours of the throttle-zero and dead-zone buttons (red, green, blue, opacity).
    private static readonly Color OptionSlate = new(0.21f, 0.3f, 0.386f, 1);
    private static readonly Color OptionRust = new(0.4f, 0.1f, 0, 1);
    private static readonly Color OptionGrey = new(0.25f, 0.3f, 0.3f, 1);

    /// <summary>The chosen quality level, 0 to 5.</summary>
    public int kvalitet;
    public int keyb_input;
    public int throttle_zero;
    public int mode_touch;
    public bool helpscreen;

    /// <summary>Rendered frames since the menu started.</summary>
    public int counter;

    /// <summary>Shown on a pressed scene button while its scene loads.</summary>
    public PixelTexture? loadingbild;

    /// <summary>The menu's normal picture in "Image".</summary>
    public PixelTexture? logoimage;

    /// <summary>The help page's picture in "Image".</summary>
    public PixelTexture? helpscreenimage;

    /// <summary>The texts of the help page, shown over its picture; set by the scene builder.</summary>
    public GameObject? helppage;

    /// <summary>The logo page's texts, hidden while the help page is shown.</summary>
    public GameObject? logopage;

    private PreferenceStore Prefs => Runtime.Prefs;

    public override void Start()
    {
        // 1. Cursor and the flight screen's overlay opacity.
        Runtime.Input.CursorVisible = true;
        GameSession.Of(Runtime).CanvasAlpha = 1;
        // 2. Fixed writes of every menu start.
        Prefs.SetString(PrefKeys.Level, "");
        Prefs.SetInt(PrefKeys.Skybox, 0);
        Prefs.SetInt(PrefKeys.Race, 0);
        // 3.
        Runtime.Audio.MasterVolume = Prefs.GetInt(PrefKeys.Soundvolume, 50) / 100f;
        // 4. A level given for the run (the command line's) holds over the stored one.
        kvalitet = Runtime.Quality.Pinned ? Runtime.Quality.Level : Prefs.GetInt(PrefKeys.Quality, 0);
        // 5. A flight never starts in the ghost view.
        if (Prefs.GetInt(PrefKeys.Aktivkamera, 0) == 2) Prefs.SetInt(PrefKeys.Aktivkamera, 1);
        // 6.
        ApplyQuality();
        RefreshInput();
        RefreshThrottleZero();
        RefreshDeadzone();
        RefreshModeTouch();
        // 7.
        var volume = Scene.Find("Slidervolume")?.GetComponent<Slider>();
        if (volume != null)
        {
            volume.SetValueWithoutNotify(Prefs.GetInt(PrefKeys.Soundvolume, 50));
            volume.ValueChanged += _ => setvolume();
        }
        ShowPage();
    }

    public override void Update()
    {
        counter++;
        if (counter == 100)
        {
            // The native size is captured once and again after every quit (which stores 6666).
            if (Prefs.GetInt(PrefKeys.Resolutionx, 6666) == 6666)
            {
                Prefs.SetInt(PrefKeys.Resolutionx, Runtime.Screen.NativeWidth);
                Prefs.SetInt(PrefKeys.Resolutiony, Runtime.Screen.NativeHeight);
            }
            if (Prefs.GetInt(PrefKeys.Resolution, 0) == 0)
                SetCaption("button_resolution", Runtime.Screen.Width == Prefs.GetInt(PrefKeys.Resolutionx, Runtime.Screen.Width) ? "High" : "Low");
        }
        if (counter == 103 && Prefs.GetInt(PrefKeys.Resolution, 0) != 0) ResolutionStep();
    }

    public void ClickButton(string buttonID)
    {
        for (int i = 0; i < SceneTable.BuiltInLevelNames.Length; i++)
            if (buttonID == SceneTable.BuiltInLevelNames[i]) StartLevel(i);
        if (buttonID == "leveleditor")
        {
            // The loading picture only when there is a scene to load; otherwise the scene manager logs that and the menu stays as it is.
            if (Runtime.Scenes.IsRegistered(SceneTable.TrackEditor)) ShowLoading("button_leveleditor");
            Prefs.SetString(PrefKeys.Level, "");
            Prefs.SetInt(PrefKeys.Levelnummer, 0);
            Runtime.Scenes.Load(SceneTable.TrackEditor);
        }
        if (buttonID == "inputselect")
        {
            // USB → touch → keyboard → USB, so a desktop player can always reach the keyboard.
            int k = Prefs.GetInt(PrefKeys.Keyboardinput, 1) + 1;
            if (k >= 3 || k < 0) k = 0;
            Prefs.SetInt(PrefKeys.Keyboardinput, k);
            keyb_input = k;
            RefreshInput();
        }
        // The conditions below read the input choice after the step above.
        int input = Prefs.GetInt(PrefKeys.Keyboardinput, 1);
        if (buttonID == "setup" && input == 0) Runtime.Scenes.Load(SceneTable.AxisAssignment);
        if (buttonID == "throttlezeroselect" && input == 0)
        {
            int z = Prefs.GetInt(PrefKeys.Throttlezero, 1) == 1 ? 0 : 1;
            Prefs.SetInt(PrefKeys.Throttlezero, z);
            throttle_zero = z;
            RefreshThrottleZero();
        }
        if (buttonID == "deadzone" && input == 0)
        {
            int d = Prefs.GetInt(PrefKeys.Deadzone, 0) + 1;
            if (d > 3) d = 0;
            Prefs.SetInt(PrefKeys.Deadzone, d);
            RefreshDeadzone();
        }
        if (buttonID == "mode_touch" && input == 1)
        {
            int m = Prefs.GetInt(PrefKeys.ModeTouch, 2) % 4 + 1;
            Prefs.SetInt(PrefKeys.ModeTouch, m);
            mode_touch = m;
            RefreshModeTouch();
        }
        if (buttonID == "settings") Runtime.Scenes.Load(SceneTable.Settings);
        if (buttonID == "records") Runtime.Scenes.Load(SceneTable.RecordsName);
        if (buttonID == "learntofly") Runtime.Scenes.Load(Lessons.LessonScenes.ListName);
        if (buttonID == "tracks") Runtime.Scenes.Load(Online.OnlineScreens.TracksName);
        if (buttonID == "multiplayer") Runtime.Scenes.Load(Net.MultiplayerSceneBuilder.SceneName);
        if (buttonID.Length == 9 && buttonID.StartsWith("quality_", StringComparison.Ordinal) && buttonID[8] >= '0' && buttonID[8] <= '5')
        {
            kvalitet = buttonID[8] - '0';
            // The player's pick replaces a level given for the run, and is kept.
            Runtime.Quality.Pinned = false;
            ApplyQuality();
        }
        if (buttonID == "help")
        {
            helpscreen = !helpscreen;
            ShowPage();
        }
        if (buttonID == "resolution")
        {
            int r = Prefs.GetInt(PrefKeys.Resolution, 0) + 1;
            if (r >= 2) r = 0;
            Prefs.SetInt(PrefKeys.Resolution, r);
            ResolutionStep();
        }
        if (buttonID == "quit")
        {
            if (Prefs.GetInt(PrefKeys.Stabilizer, 0) == 2) Prefs.SetInt(PrefKeys.Stabilizer, 1);
            Prefs.SetInt(PrefKeys.Resolutionx, 6666);
            Runtime.Quit();
        }
    }

    /// <summary>Called when "Slidervolume" changes: stores the value as a percentage; it takes effect at the next scene start.</summary>
    public void setvolume()
    {
        var volume = Scene.Find("Slidervolume")?.GetComponent<Slider>();
        if (volume != null) Prefs.SetInt(PrefKeys.Soundvolume, (int)volume.Value);
    }

    /// <summary>Waits one frame, so the loading picture is drawn, then loads the scene of that name.</summary>
    public IEnumerator LatePlay(string levelName)
    {
        yield return new WaitForSeconds(0);
        Runtime.Scenes.Load(levelName);
    }

    private void StartLevel(int index)
    {
        string name = SceneTable.BuiltInLevelNames[index];
        ShowLoading("button_" + name);
        Prefs.SetString(PrefKeys.Level, name);
        Prefs.SetInt(PrefKeys.Levelnummer, index + 1);
        Prefs.SetInt(PrefKeys.Skybox, SceneTable.BuiltInLevelSkyboxes[index]);
        StartRoutine(LatePlay(SceneTable.FlightSceneName));
    }

    private void ShowLoading(string buttonName)
    {
        var img = Scene.Find(buttonName)?.GetComponent<Image>();
        if (img == null) return;
        img.Texture = loadingbild;
        img.Color = Color.White;
        SetCaption(buttonName, "Loading…");
    }

    private void ApplyQuality()
    {
        for (int q = 0; q < QualitySettings.LevelCount; q++) SetGroupAlpha("button_quality" + q, 0.4f);
        SetGroupAlpha("button_quality" + kvalitet, 1);
        Runtime.Quality.Level = kvalitet;
        if (!Runtime.Quality.Pinned) Prefs.SetInt(PrefKeys.Quality, kvalitet);
    }

    private void ShowPage()
    {
        var img = Scene.Find("Image")?.GetComponent<Image>();
        if (img != null) img.Texture = helpscreen ? helpscreenimage : logoimage;
        helppage?.SetActive(helpscreen);
        logopage?.SetActive(!helpscreen);
        SetCaption("button_help", helpscreen ? "Close help" : "Help");
    }

    /// <summary>Shows the chosen resolution, and applies it once the native size has been captured.</summary>
    private void ResolutionStep()
    {
        int r = Prefs.GetInt(PrefKeys.Resolution, 0);
        if (counter <= 100)
        {
            if (r == 1) SetCaption("button_resolution", "...go low...");
            else if (r == 0) SetCaption("button_resolution", "stay like this...");
            return;
        }
        if (counter < 102) return;
        int w = Prefs.GetInt(PrefKeys.Resolutionx, 1280), h = Prefs.GetInt(PrefKeys.Resolutiony, 800);
        if (r == 1)
        {
            Runtime.Screen.SetResolution(w / 2, h / 2, Runtime.Screen.FullScreen);
            SetCaption("button_resolution", "Low (" + w / 2 + "x" + h / 2 + ")");
        }
        else if (r == 0)
        {
            Runtime.Screen.SetResolution(w, h, Runtime.Screen.FullScreen);
            SetCaption("button_resolution", "High (" + w + "x" + h + ")");
        }
    }

    private void RefreshInput()
    {
        int k = Prefs.GetInt(PrefKeys.Keyboardinput, 1);
        keyb_input = k;
        string text;
        float usb, touch;
        switch (k)
        {
            case 0: text = "Input:\r\nUSB Controller"; usb = 1; touch = 0; break;
            case 1: text = "Input:\r\nTouchscreen controls"; usb = 0; touch = 1; break;
            case 2: text = "Input: Keyboard\r\n(Not recommended)"; usb = 0; touch = 0; break;
            default: return;
        }
        SetCaption("button_inputselect", text);
        SetGroupAlpha("button_setup", usb);
        SetGroupAlpha("button_throttlezeroselect", usb);
        SetGroupAlpha("button_deadzone", usb);
        SetGroupAlpha("button_mode_touch", touch);
    }

    private void RefreshModeTouch()
    {
        mode_touch = Prefs.GetInt(PrefKeys.ModeTouch, 2);
        SetCaption("button_mode_touch", "Mode " + mode_touch);
    }

    private void RefreshThrottleZero()
    {
        throttle_zero = Prefs.GetInt(PrefKeys.Throttlezero, 1);
        bool bottom = throttle_zero == 1;
        SetCaption("button_throttlezeroselect", bottom ? "Throttle\r\nzero at\r\nbottom" : "Throttle\r\nzero at\r\ncenter");
        SetColor("button_throttlezeroselect", bottom ? OptionSlate : OptionRust);
    }

    private void RefreshDeadzone()
    {
        switch (Prefs.GetInt(PrefKeys.Deadzone, 0))
        {
            case 0: SetCaption("button_deadzone", "Dead\r\nzone\r\nis off"); SetColor("button_deadzone", OptionSlate); break;
            case 1: SetCaption("button_deadzone", "Dead\r\nzone\r\nlarge"); SetColor("button_deadzone", OptionRust); break;
            case 2: SetCaption("button_deadzone", "Dead\r\nzone\r\nmedium"); SetColor("button_deadzone", OptionGrey); break;
            case 3: SetCaption("button_deadzone", "Dead\r\nzone\r\nsmall"); SetColor("button_deadzone", OptionGrey); break;
        }
    }

    private void SetCaption(string buttonName, string text)
    {
        var t = Scene.Find(buttonName)?.FindChild("Text")?.GetComponent<Text>();
        if (t != null) t.Value = text;
    }

    private void SetColor(string buttonName, Color c)
    {
        var img = Scene.Find(buttonName)?.GetComponent<Image>();
        if (img != null) img.Color = c;
    }

    /// <summary>
    /// Sets a button's opacity. A hidden button (opacity 0) also stops catching the pointer, so an invisible
    /// option cannot be pressed by accident; its handler conditions stay as they are.
    /// </summary>
    private void SetGroupAlpha(string objectName, float alpha)
    {
        var g = Scene.Find(objectName)?.GetComponent<CanvasGroup>();
        if (g == null) return;
        g.Alpha = alpha;
        g.BlocksRaycasts = alpha > 0;
    }
}

/*
 * Runs the main menu scene in a ScreenHost, presses its buttons and reads back captions, alphas,
 * colours, stored preferences and runtime settings. The usual order is to create the host, store
 * the preferences the menu should find, Load(0), run a frame, then click. A preference set before
 * Load tests what the menu makes of it at its start; one set after that first frame tests a button
 * alone, because the start itself rewrites some keys. Several tests count frames exactly, since
 * the menu does part of its work at fixed frames and some buttons change scene only on the frame
 * after the click. No host is shared between tests.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Menu;

namespace Brimwing.Tests.Menu;

/// <summary>
/// Alpha is how these tests read a button's state: 0 is hidden, 0.4 is a quality level that is not
/// the chosen one, and 1 is shown or chosen.
/// </summary>
public sealed class MainMenuTests
{
    /// <summary>
    /// The stored number picks the input: 0 is USB, 1 is touch, 2 is keyboard. Starting at 2 makes
    /// the first click cover the wrap back to 0, and three more clicks go once round the circle.
    /// </summary>
    [Fact]
    public void Keyboard_input_is_shown_and_inputselect_cycles_usb_touch_keyboard()
    {
        var h = ScreenHost.Create();
        h.Prefs.SetInt("keyboardinput", 2);
        h.Load(0);
        h.RunFrame();
        Assert.Equal("Input: Keyboard\r\n(Not recommended)", h.Caption("button_inputselect"));
        Assert.All(new[] { "button_setup", "button_throttlezeroselect", "button_deadzone", "button_mode_touch" }, b => Assert.Equal(0, h.Alpha(b)));

        Assert.True(h.Click("button_inputselect"));
        Assert.Equal(0, h.Pref("keyboardinput"));
        Assert.Equal("Input:\r\nUSB Controller", h.Caption("button_inputselect"));
        // The touch mode button stays hidden here, so the options on show belong to the chosen
        // input and do not simply all return once the keyboard is left.
        Assert.All(new[] { "button_setup", "button_throttlezeroselect", "button_deadzone" }, b => Assert.Equal(1, h.Alpha(b)));
        Assert.Equal(0, h.Alpha("button_mode_touch"));

        // USB → touch → keyboard → USB: the keyboard is always reachable from the menu.
        h.Click("button_inputselect");
        Assert.Equal(1, h.Pref("keyboardinput"));
        h.Click("button_inputselect");
        Assert.Equal(2, h.Pref("keyboardinput"));
        Assert.Equal("Input: Keyboard\r\n(Not recommended)", h.Caption("button_inputselect"));
        h.Click("button_inputselect");
        Assert.Equal(0, h.Pref("keyboardinput"));
    }

    /// <summary>
    /// Three different numbers keep the sources apart: 1 is stored, 4 is the pinned level for the
    /// run, 2 is the player's pick. The menu must highlight 4 while the preference still reads 1.
    /// </summary>
    [Fact]
    public void A_quality_given_for_the_run_holds_in_the_menu_and_leaves_the_stored_one_until_the_player_picks()
    {
        var h = ScreenHost.Create();
        h.Prefs.SetInt("quality", 1);
        h.Runtime.Quality.Level = 4;
        h.Runtime.Quality.Pinned = true;
        h.Load(0);
        h.RunFrame();
        Assert.Equal((4, 1, 1f), (h.Runtime.Quality.Level, h.Pref("quality"), h.Alpha("button_quality4")));
        Assert.Equal(0.4f, h.Alpha("button_quality1"));

        // Back in the menu from another scene: still the run's level.
        h.Load(0);
        h.RunFrame();
        Assert.Equal((4, 1), (h.Runtime.Quality.Level, h.Pref("quality")));

        // The player's pick is the new level, and is kept.
        Assert.True(h.Click("button_quality2"));
        // Picking a level also clears Pinned; the running level and the stored one agree again
        // from here on.
        Assert.Equal((2, 2, false), (h.Runtime.Quality.Level, h.Pref("quality"), h.Runtime.Quality.Pinned));
    }

    /// <summary>
    /// Apply returns the level it settled on: 3 normally, 1 for software rendering, when nothing is
    /// stored yet.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_first_start_stores_the_quality_for_the_graphics_and_a_stored_one_stays(bool software, int level)
    {
        var prefs = new PreferenceStore(null, new Log(null, echoToStderr: false));
        var log = new Log(null, echoToStderr: false);
        Assert.Equal(level, FirstStartQuality.Apply(prefs, log, "Some GPU", software));
        Assert.Equal(level, prefs.GetInt("quality", -1));
        // The flag is flipped on purpose. On an empty store this call would give the other level
        // (1 instead of 3, or 3 instead of 1), so an unchanged result shows that the stored level
        // wins over the graphics.
        Assert.Equal(level, FirstStartQuality.Apply(prefs, log, "Some GPU", !software));
        Assert.Equal(level, prefs.GetInt("quality", -1));
    }

    /// <summary>
    /// Values outside 0 to 2 go to 0 and are not counted on from: 7 does not become 8, and -3 does
    /// not become -2. With nothing stored the menu counts from its default, so 1 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]   // the menu's default is touch (1)
    [InlineData(7, 0)]
    [InlineData(-3, 0)]
    public void Inputselect_from_an_empty_or_stray_value(int? stored, int next)
    {
        var h = ScreenHost.Create();
        if (stored is int v) h.Prefs.SetInt("keyboardinput", v);
        h.Load(0);
        h.RunFrame();
        // Calls the menu's handler directly, so the result depends on the handler alone and not on
        // where the pointer lands.
        h.Script<Brimwing.Game.Menu.menu_guimanagerscript>().ClickButton("inputselect");
        Assert.Equal(next, h.Pref("keyboardinput"));
    }

    [Fact]
    public void Touch_input_ignores_setup_throttle_zero_and_dead_zone_and_cycles_the_touch_mode()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        var menu = h.Script<menu_guimanagerscript>();
        Assert.Equal("Input:\r\nTouchscreen controls", h.Caption("button_inputselect"));
        // The USB options are hidden (and let the pointer through); their handler conditions hold as well.
        Assert.False(h.Scene.Find("button_setup")!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        // The handlers are called directly because the hidden buttons let the pointer through.
        // This way the test reaches the conditions inside the handlers.
        menu.ClickButton("setup");
        menu.ClickButton("throttlezeroselect");
        menu.ClickButton("deadzone");
        // A scene change may wait for the next frame, so one is run before checking that the menu
        // is still loaded.
        h.RunFrame();
        Assert.Equal(0, h.Scene.Number);
        // HasKey is asked instead of a value, since a default read back would look the same as a
        // key that was never written.
        Assert.False(h.Prefs.HasKey("throttlezero"));
        Assert.False(h.Prefs.HasKey("deadzone"));

        var modes = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            h.Click("button_mode_touch");
            modes.Add(h.Pref("mode_touch"));
        }
        // With nothing stored the mode counts from 2, giving 3 and 4, then wraps to 1, not 0. The
        // fourth click is back at 2, which the caption confirms.
        Assert.Equal(new[] { 3, 4, 1, 2 }, modes);
        Assert.Equal("Mode 2", h.Caption("button_mode_touch"));
    }

    /// <summary>
    /// With no key stored the throttle reads as zero at the bottom, so the first click stores 0 for
    /// the centre. The dead zone counts from off.
    /// </summary>
    [Fact]
    public void Usb_options_toggle_throttle_zero_and_cycle_the_dead_zone_with_their_texts_and_colours()
    {
        var h = ScreenHost.Create();
        h.Prefs.SetInt("keyboardinput", 0);
        h.Load(0);
        h.RunFrame();
        Assert.Equal("Throttle\r\nzero at\r\nbottom", h.Caption("button_throttlezeroselect"));
        h.Click("button_throttlezeroselect");
        Assert.Equal(0, h.Pref("throttlezero"));
        Assert.Equal("Throttle\r\nzero at\r\ncenter", h.Caption("button_throttlezeroselect"));
        Assert.Equal(new Color(0.4f, 0.1f, 0, 1), h.Scene.Find("button_throttlezeroselect")!.GetComponent<Image>()!.Color);

        var seen = new List<(int, string, Color)>();
        for (int i = 0; i < 4; i++)
        {
            h.Click("button_deadzone");
            seen.Add((h.Pref("deadzone"), h.Caption("button_deadzone"), h.Scene.Find("button_deadzone")!.GetComponent<Image>()!.Color));
        }
        // A higher number means a smaller zone: 1 is large, 3 is small, and 0 turns it off.
        // Number, text and colour are compared together, so a text paired with the wrong number
        // fails.
        Assert.Equal(new[]
        {
            (1, "Dead\r\nzone\r\nlarge", new Color(0.4f, 0.1f, 0, 1)), (2, "Dead\r\nzone\r\nmedium", new Color(0.25f, 0.3f, 0.3f, 1)),
            (3, "Dead\r\nzone\r\nsmall", new Color(0.25f, 0.3f, 0.3f, 1)), (0, "Dead\r\nzone\r\nis off", new Color(0.21f, 0.3f, 0.386f, 1)),
        }, seen);

        h.Click("button_setup");
        Assert.Equal(SceneTable.AxisAssignment, h.Scene.Number);
    }

    /// <summary>
    /// The click comes before any frame has run, so the menu can only note the wish in the caption.
    /// The request follows at frame 103, as half the window: 1280x800 gives 640x400.
    /// </summary>
    [Fact]
    public void Resolution_pressed_early_only_changes_the_text_and_low_is_applied_at_frame_103()
    {
        var h = ScreenHost.Create(1280, 800);
        h.Load(0);
        h.Click("button_resolution");
        Assert.Equal("...go low...", h.Caption("button_resolution"));
        Assert.Null(h.Runtime.Screen.RequestedResolution);
        // Stops one frame short, so the two checks around the next RunFrame pin the request to
        // exactly that frame.
        h.RunUntil(() => h.Script<menu_guimanagerscript>().counter == 102);
        Assert.Null(h.Runtime.Screen.RequestedResolution);
        h.RunFrame();
        Assert.Equal((640, 400, false), h.Runtime.Screen.RequestedResolution);
        Assert.Equal("Low (640x400)", h.Caption("button_resolution"));

        // Back to high, now that the size is known: applied at once.
        h.Runtime.Screen.RequestedResolution = null;
        h.Click("button_resolution");
        Assert.Equal((1280, 800, false), h.Runtime.Screen.RequestedResolution);
        Assert.Equal("High (1280x800)", h.Caption("button_resolution"));
        // What the button is for is said above it, clear of its own caption.
        var header = h.Scene.Find("Resolutionheader")!.GetComponent<RectTransform>()!.WorldRect;
        var button = h.Scene.Find("button_resolution")!.GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal("Resolution", h.TextOf("Resolutionheader"));
        // Y grows upwards here: the header's lower edge must be at or above the button's top edge.
        Assert.True(header.Y >= button.YMax, $"{header} above {button}");
    }

    [Fact]
    public void First_launch_sets_quality_0_volume_half_and_stores_the_native_size_at_frame_100()
    {
        var h = ScreenHost.Create(1920, 1080);
        // Starts the runtime at 3 so that the 0 below has to come from the menu. An unpinned level
        // does not outlast the menu's start when no quality is stored.
        h.Runtime.Quality.Level = 3;
        h.Load(0);
        h.RunFrames(99);
        Assert.Equal(0, h.Runtime.Quality.Level);
        Assert.Equal(0, h.Pref("quality"));
        Assert.Equal(0.5f, h.Runtime.Audio.MasterVolume);
        Assert.Equal(50, h.Slider("Slidervolume").Value);
        Assert.Equal(1, h.Alpha("button_quality0"));
        Assert.Equal(0.4f, h.Alpha("button_quality5"));
        // After 99 frames the size is still not stored; the single frame that follows is the one
        // that writes it.
        Assert.False(h.Prefs.HasKey("resolutionx"));
        h.RunFrame();
        Assert.Equal((1920, 1080), (h.Pref("resolutionx"), h.Pref("resolutiony")));
        Assert.Equal("High", h.Caption("button_resolution"));
        // Runs past frame 103, where a choice of low would be applied, to show that the high
        // setting requests no change.
        h.RunFrames(10);
        Assert.Null(h.Runtime.Screen.RequestedResolution);
    }

    /// <summary>
    /// Each seeded value differs from the one expected later, so a write that went missing would
    /// show.
    /// </summary>
    [Fact]
    public void Menu_start_writes_its_fixed_values_and_quit_writes_its_own()
    {
        var h = ScreenHost.Create();
        h.Prefs.SetString("level", "desert");
        h.Prefs.SetInt("skybox", 3);
        h.Prefs.SetInt("race", 1);
        h.Prefs.SetInt("aktivkamera", 2);
        h.Prefs.SetInt("stabilizer", 2);
        h.Prefs.SetInt("resolutionx", 1280);
        h.Load(0);
        h.RunFrame();
        Assert.Equal(("", 0, 0, 1), (h.Prefs.GetString("level"), h.Pref("skybox"), h.Pref("race"), h.Pref("aktivkamera")));
        Assert.Equal(1f, h.Session().CanvasAlpha);

        h.Click("button_quit");
        Assert.True(h.Runtime.QuitRequested);
        // Only one frame has been run before the click, far from frame 100, so 6666 cannot be
        // mixed up with the native size stored there.
        Assert.Equal((1, 6666), (h.Pref("stabilizer"), h.Pref("resolutionx")));
    }

    [Fact]
    public void Tall_bando_stores_its_level_number_and_sky_and_loads_the_flying_scene_one_frame_later()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        h.Click("button_tall_bando");
        Assert.Equal(("tall_bando", 5, 2), (h.Prefs.GetString("level"), h.Pref("levelnummer"), h.Pref("skybox")));
        // The preferences are written during the click but the scene is still the menu. The card
        // already carries the loading picture, and the load itself happens in the next frame.
        Assert.Equal(0, h.Scene.Number);
        var card = h.Scene.Find("button_tall_bando")!.GetComponent<Image>()!;
        Assert.Same(h.Script<menu_guimanagerscript>().loadingbild, card.Texture);
        h.RunFrame();
        Assert.Equal(SceneTable.FlightSceneName, h.Scene.Name);
    }

    [Fact]
    public void Track_editor_button_shows_the_loading_picture_clears_the_level_and_opens_scene_8()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        // Set after the first frame because the menu's start empties the level itself; set
        // earlier, the check below would pass without the button doing anything.
        h.Runtime.Prefs.SetString("level", "desert");
        h.Runtime.Prefs.SetInt("levelnummer", 2);
        var menu = h.Script<menu_guimanagerscript>();
        h.Scene.Find("button_leveleditor")!.GetComponent<Button>()!.Click();
        Assert.Same(menu.loadingbild, h.Scene.Find("button_leveleditor")!.GetComponent<Image>()!.Texture);
        Assert.Equal("", h.Runtime.Prefs.GetString("level"));
        Assert.Equal(0, h.Pref("levelnummer"));
        h.RunFrame();
        Assert.Equal(8, h.Scene.Number);
    }

    [Fact]
    public void Quality_buttons_apply_a_level_and_every_level_changes_what_the_renderer_spends()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        h.Click("button_quality5");
        Assert.Equal(5, h.Runtime.Quality.Level);
        Assert.Equal(5, h.Pref("quality"));
        Assert.Equal(1, h.Alpha("button_quality5"));
        Assert.Equal(0.4f, h.Alpha("button_quality0"));

        var q = new QualitySettings();
        // The set drops equal tuples, so its count matches LevelCount only if no two levels agree
        // in all six settings. Two levels may still share some of them.
        var levels = new HashSet<(float, float, int, bool, bool, float)>();
        for (int i = 0; i < QualitySettings.LevelCount; i++)
        {
            q.Level = i;
            levels.Add((q.RenderScale, q.TerrainPixelError, q.Msaa, q.AllowsMotionBlur, q.AllowsAmbientOcclusion, q.DrawDistanceFactor));
        }
        Assert.Equal(QualitySettings.LevelCount, levels.Count);
    }

    [Fact]
    public void Help_swaps_the_picture_and_shows_the_page_with_the_flying_keys()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        var menu = h.Script<menu_guimanagerscript>();
        var image = h.Scene.Find("Image")!.GetComponent<Image>()!;
        Assert.Same(menu.logoimage, image.Texture);
        h.Click("button_help");
        Assert.Same(menu.helpscreenimage, image.Texture);
        Assert.NotNull(h.Scene.Find("Helppage"));
        Assert.Contains("F12 ten times", h.TextOf("Helptext 1"));
        h.Click("button_help");
        Assert.Same(menu.logoimage, image.Texture);
        Assert.Null(h.Scene.Find("Helppage"));
    }

    [Fact]
    public void Volume_slider_stores_a_whole_percentage_for_the_next_scene()
    {
        var h = ScreenHost.Create();
        h.Load(0);
        h.RunFrame();
        // 73.6 tells rounding from cutting off: it must be stored as 74, not 73. The master volume
        // stays at 0.5 because the menu does not apply the new value itself.
        h.Slider("Slidervolume").Value = 73.6f;
        Assert.Equal(74, h.Pref("soundvolume"));
        Assert.Equal(0.5f, h.Runtime.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_menu_button_is_on_screen_and_reachable_by_the_mouse(int width, int height)
    {
        var h = ScreenHost.Create(width, height);
        // USB input brings the setup, throttle and dead zone buttons on screen, so they are
        // checked for position and overlap too.
        h.Prefs.SetInt("keyboardinput", 0);
        h.Load(0);
        h.RunFrame();
        var buttons = new List<Button>();
        h.Scene.FindComponents(buttons);
        // Guards the loop below, which would pass without checking anything if no buttons were
        // found.
        Assert.True(buttons.Count >= 20);
        foreach (var b in buttons)
        {
            // Inactive buttons and those that let the pointer through cannot be hit by design, so
            // they are left out.
            if (!b.GameObject.ActiveInHierarchy || b.GameObject.GetComponent<CanvasGroup>() is { BlocksRaycasts: false }) continue;
            var c = UiSystem.ScreenCenterOf(b.GameObject)!.Value;
            Assert.InRange(c.X, 0, width);
            Assert.InRange(c.Y, 0, height);
            // The hit at the button's centre must be that same button, so anything lying over it
            // fails the test even when the button is on screen.
            Assert.Same(b, h.Runtime.UI.HitTest(h.Scene, c, out _));
        }
    }
}

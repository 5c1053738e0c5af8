/*
 * Drives the flying scene through a headless host by tapping keys, clicking buttons and writing
 * preferences, then checks both what the screen shows and what the run keeps. Most tests start
 * from the fixture's Fly, which loads the scene and runs one frame; the layout test builds its own
 * hosts because it needs two window sizes. Key R reloads the scene, so objects found earlier are
 * stale and are looked up again, while the preference store and the session values carry over.
 * Integer reads of the store pass a fallback that differs from the expected value, so a missing
 * key cannot pass for a stored one.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>The flight screen's labels, keys and buttons, by ticking the flying scene.</summary>
public class FlightScreenControllerTests : FlightScreenFixture
{
    [Fact]
    public void Fresh_store_shows_self_levelling_high_rates_LOS_view_running_at_full_speed()
    {
        var h = Fly();
        Assert.Equal("Self-Leveling is on", Label(h, "stabilizertoggle"));
        // Colour tells the settings apart as well as text: green goes with self-levelling and low
        // rates, slate with acro and high rates, red with 3D mode.
        Assert.Equal(GUImanager.Green, ImageColour(h, "stabilizertoggle"));
        Assert.Equal("High rates are on", Label(h, "ratestoggle"));
        Assert.Equal(GUImanager.Slate, ImageColour(h, "ratestoggle"));
        Assert.Equal("Pause", Label(h, "Pausbutton"));
        Assert.Equal("LOS view", Label(h, "CameraButton"));
        Assert.True(Cam(h, "CameraGround").Enabled);
        Assert.True(Listens(h, "CameraGround"));
        Assert.False(Cam(h, "CameraFPV").Enabled);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        // With no soundvolume in the prefs callback the volume is one half; the suspend test
        // stores 80 and gets 0.8, so the stored figure is a percentage.
        Assert.Equal(0.5f, h.Runtime.Audio.MasterVolume);
        Assert.Equal(1f, h.Scene.Find("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);

        foreach (var name in new[] { "CameraFPV", "sbscam_left", "sbscam_right", "CameraFPV_ghost" })
        {
            var cam = Cam(h, name);
            Assert.Equal(70f, cam.FieldOfView);
            // 30 degrees up: the FPV camera's own x angle, whether the camera hangs on the quad or on the main FPV camera.
            var quad = h.Scene.Find(name.EndsWith("ghost", StringComparison.Ordinal) || name == "CameraFPV_ghost" ? "qav250_ghost" : "qav250")!.Transform;
            // Concatenate applies its first argument first, so this is the inverse of the quad's
            // rotation times the camera's: the camera's rotation as seen from the quad, whatever
            // way the quad faces at the start.
            var local = System.Numerics.Quaternion.Concatenate(cam.Transform.Rotation, System.Numerics.Quaternion.Inverse(quad.Rotation));
            // A pitch of 30 degrees up is −30 about x, which ToEuler reports as 360 − 30 = 330.
            Assert.Equal(330f, MathUtil.ToEuler(local).X, 2);
        }
    }

    /// <summary>
    /// Inputs 0 and 1 accept 3D mode, storing 2 and setting armed3d to 0. Input 2 ends in
    /// self-levelling with 0 stored and armed3d at 1.
    /// </summary>
    [Theory]
    [InlineData(0, "3D Mode is on", 2, 0f)]
    [InlineData(1, "3D Mode is on", 2, 0f)]
    [InlineData(2, "Self-Leveling is on", 0, 1f)]
    public void Key_O_asks_for_3D_mode_which_keyboard_input_refuses(int keyboardinput, string label, int stored, float armed3d)
    {
        var h = Fly(prefs: p => p.SetInt("keyboardinput", keyboardinput));
        var vehicle = Vehicle(h);
        // Halfway between the two expected results, so the test sees a write in either case;
        // starting from 0 or 1 would let one case pass with nothing done.
        vehicle.armed3d = 0.5f;
        Tap(h, Key.O);
        Assert.Equal(label, Label(h, "stabilizertoggle"));
        Assert.Equal(stored, h.Prefs.GetInt("stabilizer", -1));
        Assert.Equal(stored == 2 ? GUImanager.Red : GUImanager.Green, ImageColour(h, "stabilizertoggle"));
        Assert.Equal(armed3d, vehicle.armed3d);
    }

    [Fact]
    public void Mode_toggle_and_keys_U_I_and_L_cycle_and_a_stray_mode_is_left_alone()
    {
        var h = Fly();
        h.Click("stabilizertoggle");
        Assert.Equal("Acro Mode is on", Label(h, "stabilizertoggle"));
        Assert.Equal(GUImanager.Slate, ImageColour(h, "stabilizertoggle"));
        Tap(h, Key.L);
        Assert.Equal("3D Mode is on", Label(h, "stabilizertoggle"));
        Tap(h, Key.L);
        Assert.Equal(0, h.Prefs.GetInt("stabilizer", -1));
        Tap(h, Key.I);
        Assert.Equal(1, h.Prefs.GetInt("stabilizer", -1));
        Tap(h, Key.U);
        Assert.Equal("Self-Leveling is on", Label(h, "stabilizertoggle"));

        // 7 lies outside the modes 0 to 2. L must neither wrap it to a valid mode nor rewrite the
        // label, which still shows the last valid one.
        h.Prefs.SetInt("stabilizer", 7);
        Tap(h, Key.L);
        Assert.Equal(7, h.Prefs.GetInt("stabilizer", -1));
        Assert.Equal("Self-Leveling is on", Label(h, "stabilizertoggle"));

        h.Click("ratestoggle");
        Assert.Equal("Low rates are on", Label(h, "ratestoggle"));
        Assert.Equal(GUImanager.Green, ImageColour(h, "ratestoggle"));
        Assert.Equal(0, h.Prefs.GetInt("rates", -1));
        h.Click("ratestoggle");
        Assert.Equal("High rates are on", Label(h, "ratestoggle"));
    }

    [Fact]
    public void Key_V_twice_restores_the_overlay_and_one_press_carries_into_the_reloaded_scene()
    {
        var h = Fly();
        var group = h.Scene.Find("Canvas")!.GetComponent<CanvasGroup>()!;
        Tap(h, Key.V);
        Assert.Equal(0f, group.Alpha);
        // The session holds the same alpha as the canvas group; that copy is what outlives the
        // scene when it is reloaded.
        Assert.Equal(0f, h.Session().CanvasAlpha);
        Tap(h, Key.V);
        Assert.Equal(1f, group.Alpha);

        Tap(h, Key.V);
        Tap(h, Key.R);
        // The canvas is found again because the group variable belongs to the scene that R
        // replaced.
        Assert.Equal(0f, h.Scene.Find("Canvas")!.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void The_values_kept_between_scenes_belong_to_their_run_alone()
    {
        var h = Fly("desert");
        Tap(h, Key.V);
        // In the desert level S saves the camera spot in slot 2 of los_position, which is read
        // below.
        Tap(h, Key.S);
        Screen(h).preferred_ghost_fpv_view = true;
        var spot = Screen(h).los_position[2];
        // Guards the comparisons that follow: a zero spot would look the same as the untouched
        // slot of the other run.
        Assert.NotEqual(Vector3.Zero, spot);

        // A reload's new flight screen reads what the old one left in the run.
        Tap(h, Key.R);
        var reloaded = Screen(h);
        Assert.Equal((0f, spot, true), (reloaded.canvasalpha, reloaded.los_position[2], reloaded.preferred_ghost_fpv_view));

        // Another run, flown at the same time, starts from its own.
        var other = Screen(Fly("desert"));
        Assert.Equal((1f, Vector3.Zero, false), (other.canvasalpha, other.los_position[2], other.preferred_ghost_fpv_view));
        // Read once more after the second host has started, since a value shared between runs
        // would have been reset to 1 by it.
        Assert.Equal(0f, reloaded.canvasalpha);
    }

    [Fact]
    public void F12_wipes_the_store_on_exactly_the_tenth_press_of_a_scene()
    {
        var h = Fly();
        h.Prefs.SetInt("rates", 0);
        // Nine presses leave the stored 0 in place; a wiped key would read as the fallback 1.
        Tap(h, Key.F12, 9);
        Assert.Equal(0, h.Prefs.GetInt("rates", 1));

        Tap(h, Key.F12);
        // The scene was started on field, yet after the wipe the level reads desert, while the
        // other two keys are gone altogether.
        Assert.Equal("desert", h.Prefs.GetString("level"));
        Assert.False(h.Prefs.HasKey("rates"));
        Assert.False(h.Prefs.HasKey("levelnummer"));

        // The eleventh press must not wipe again, so the value is put back first to give it
        // something to destroy. A test for ten or more presses would fail here.
        h.Prefs.SetInt("rates", 0);
        Tap(h, Key.F12);
        Assert.Equal(0, h.Prefs.GetInt("rates", 1));

        // A new scene counts from zero again.
        Tap(h, Key.R);
        Tap(h, Key.F12, 9);
        Assert.Equal(0, h.Prefs.GetInt("rates", 1));
        Tap(h, Key.F12);
        Assert.False(h.Prefs.HasKey("rates"));
    }

    [Fact]
    public void Pause_silences_and_stops_time_and_a_reset_starts_running_again()
    {
        var h = Fly();
        // Hidden beforehand, so that finding it visible proves the pause brought it back.
        h.Runtime.Input.CursorVisible = false;
        h.Click("Pausbutton");
        long steps = h.Runtime.Time.StepCount;
        Assert.Equal("Resume", Label(h, "Pausbutton"));
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        Assert.Equal(0f, h.Runtime.Audio.MasterVolume);
        Assert.True(h.Runtime.Input.CursorVisible);
        // Frames keep running at time scale 0 but add no physics steps, which is why the R tapped
        // next is still heard during the pause.
        h.RunFrames(10);
        Assert.Equal(steps, h.Runtime.Time.StepCount);

        Tap(h, Key.R);
        Assert.Equal("Pause", Label(h, "Pausbutton"));
        Assert.False(Screen(h).paus);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.Equal(0.5f, h.Runtime.Audio.MasterVolume);
        Assert.Equal(0, h.Prefs.GetInt("race", -1));
    }

    [Fact]
    public void Escape_fires_the_quit_button_which_ends_the_race_and_asks_for_the_menu()
    {
        var h = Fly();
        h.Prefs.SetInt("race", 1);
        // Tap runs two frames, enough for the button to fire and for the requested scene, number
        // 0, to become the current one.
        Tap(h, Key.Escape);
        Assert.Equal(0, h.Prefs.GetInt("race", -1));
        Assert.Equal(0, h.Runtime.Scenes.CurrentNumber);
    }

    [Fact]
    public void Host_suspend_pauses_and_resume_restores_unless_the_player_paused()
    {
        // 80 is chosen to differ from the 0.5 of an empty setting, so resuming must restore the
        // player's own volume and not a default.
        var h = Fly(prefs: p => p.SetInt("soundvolume", 80));
        var suspend = new Windows8Handler(h.Runtime);
        suspend.PauseGame(true);
        Assert.Equal((0f, 0f), (h.Runtime.Time.TimeScale, h.Runtime.Audio.MasterVolume));
        // A host suspend stops time and sound without counting as the player's pause, so the
        // button keeps offering Pause.
        Assert.Equal("Pause", Label(h, "Pausbutton"));
        suspend.PauseGame(false);
        Assert.Equal((1f, 0.8f), (h.Runtime.Time.TimeScale, h.Runtime.Audio.MasterVolume));

        // Now the player pauses first. The resume that ends the suspend must leave time and sound
        // at 0, because only the player may lift that pause.
        Screen(h).pausa();
        suspend.PauseGame(true);
        suspend.PauseGame(false);
        Assert.Equal((0f, 0f), (h.Runtime.Time.TimeScale, h.Runtime.Audio.MasterVolume));
        Assert.Equal("Resume", Label(h, "Pausbutton"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Paused_banner_shows_while_paused_or_suspended_in_every_picture(int sbs)
    {
        var h = Fly(prefs: p => p.SetInt("sbs", sbs));
        // Both banners start inactive, so the lookup has to include inactive objects; the right
        // one exists even when sbs is 0 and just stays hidden.
        var left = h.Scene.FindIncludingInactive(PausedBanner.BannerName)!;
        var right = h.Scene.FindIncludingInactive(PausedBanner.BannerName + "_right")!;
        Assert.False(left.ActiveSelf || right.ActiveSelf);
        Tap(h, Key.P);
        Assert.True(left.ActiveSelf);
        Assert.Equal(sbs == 1, right.ActiveSelf);
        Assert.Equal(PausedBanner.Text, left.GetComponent<Text>()!.Value);
        Tap(h, Key.P);
        Assert.False(left.ActiveSelf);
        new Windows8Handler(h.Runtime).PauseGame(true);
        // The suspend comes from outside the frame loop, so one frame is run before the banner is
        // checked.
        h.RunFrame();
        Assert.True(left.ActiveSelf);
        if (sbs == 1)
        {
            // Each eye has its own, in its own half.
            float seam = left.GetComponentInParent<Canvas>()!.CanvasRect.Width / 2;
            Assert.True(left.GetComponent<RectTransform>()!.WorldRect.XMax <= seam);
            Assert.True(right.GetComponent<RectTransform>()!.WorldRect.X >= seam);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("field", true)]
    public void Exit_to_editor_button_is_shown_only_for_a_built_in_level(string level, bool shown)
    {
        // The callback runs after the fixture has prepared field and before the scene loads, so
        // the scene finds the level given here.
        var h = Fly(prefs: p => p.SetString("level", level));
        Assert.Equal(shown, h.Scene.FindIncludingInactive("button_exit_to_editor")!.ActiveSelf);
    }

    [Fact]
    public void Laps_button_is_ignored_while_a_race_is_armed()
    {
        var h = Fly();
        h.Prefs.SetInt("race", 1);
        h.Prefs.SetInt("laps", 3);
        // Calls the handler directly, so the refusal has to come from the handler itself and not
        // from a disabled button.
        Screen(h).ClickButton("laps");
        Assert.Equal(3, h.Prefs.GetInt("laps", 1));
    }

    [Fact]
    public void Every_named_element_is_laid_out_and_stays_off_the_middle_of_the_picture()
    {
        string[] names =
        {
            "stabilizertoggle", "ratestoggle", "Pausbutton", "Resetbutton", "Quitbutton", "CameraButton", "setloscamera",
            "Racebutton", "lapsbutton", "recordbutton", "playbutton", "button_exit_to_editor", "Exitbutton", "cleara_ghost",
            "Timer", "laptimes", "Lampa 1", "Lampa 2", "Lampa 3", "Lampa 4", "Lampa 5",
        };
        foreach (var (w, hgt) in new[] { (1280, 720), (1920, 1080) })
        {
            // Loaded without running a frame, so the rectangles are those the scene is built with.
            var h = new HeadlessHost(Brimwing.Game.SceneTable.RegisterAll, width: w, height: hgt);
            Brimwing.Game.SceneTable.PrepareLevelShortcut(h.Runtime, "field");
            h.Load(Brimwing.Game.SceneTable.FlightSceneName);
            var canvas = h.Scene.Find("Canvas")!.GetComponent<Canvas>()!.CanvasRect;
            // The middle third of the picture, where the pilot looks.
            var middle = new UiRect(canvas.Width / 3, canvas.Height / 3, canvas.Width / 3, canvas.Height / 3);
            foreach (var name in names)
            {
                // Elements hidden at the start count too, since they may appear in flight.
                var o = h.Scene.FindIncludingInactive(name);
                Assert.True(o != null, name + " is missing");
                var r = o!.GetComponent<RectTransform>()!.WorldRect;
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= canvas.Width && r.YMax <= canvas.Height, name + " is off the screen");
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so an element may touch the edge of the middle third.
                bool overlaps = r.X < middle.XMax && r.XMax > middle.X && r.Y < middle.YMax && r.YMax > middle.Y;
                Assert.False(overlaps, name + " covers the middle of the picture");
            }
        }
    }
}

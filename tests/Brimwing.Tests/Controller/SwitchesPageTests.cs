/*
 * Drives the switches page through a headless host, as a player would: click an assign button,
 * move an axis or press buttons, then read the stored preference and the text on the row. Both
 * tests start from Open, which reaches the page by way of the trim screen. Frames are run after
 * each input because the page notices it only while frames pass.
 */
using Brimwing.Engine;
using Brimwing.Engine.Input;
using Brimwing.Game.Content;
using Brimwing.Game.Controller;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Controller;

/// <summary>The controller set-up's switches page: listening for a switch, a button or a chord, clearing, cancelling.</summary>
public sealed class SwitchesPageTests
{
    private static HeadlessHost Open()
    {
        var h = ScreenHost.Create();
        // Axis 6 is put low before the page opens, so that the later move to 1 is a full flip from
        // its resting place.
        h.SetAxis("joyaxis06", -1);
        h.Load(SceneTable.TrimScale);
        h.RunFrame();
        h.Click("button_switches");
        h.RunFrames(2);
        Assert.Equal(SceneTable.Switches, h.Scene.Number);
        return h;
    }

    [Fact]
    public void A_switch_flipped_or_a_button_pressed_is_assigned_and_shown_and_clear_takes_it_away()
    {
        var h = Open();
        // A switch on axis 6 flipped from low to high.
        h.Click("button_assign_armswitch");
        Assert.Contains("arm", h.TextOf(SwitchesPage.HintName));
        h.SetAxis("joyaxis03", 0.3f);    // a stick nudged: too little
        h.RunFrames(2);
        // A key never assigned reads as int.MinValue, which tells it apart from the 0 that
        // clearing stores.
        Assert.Equal(int.MinValue, h.Pref("armswitch"));
        h.SetAxis("joyaxis06", 1);
        h.RunFrames(2);
        Assert.Equal(6, h.Pref("armswitch"));
        Assert.Equal("axis 6 high", h.TextOf(SwitchesPage.RowName(0) + "_assigned"));
        Assert.Equal(SwitchesPage.IdleHint, h.TextOf(SwitchesPage.HintName));

        // A button: counted once it is let go, so that a second one can join it.
        h.Click("button_assign_resetswitch");
        h.SetButton(3, true);
        h.RunFrames(2);
        Assert.Equal(int.MinValue, h.Pref("resetswitch"));
        h.SetButton(3, false);
        h.RunFrames(2);
        // Button 3 is stored as 103, apart from axis 6, which is stored as plain 6.
        Assert.Equal(103, h.Pref("resetswitch"));

        // Two buttons together: a chord.
        h.Click("button_assign_armswitch");
        h.SetButton(10, true);
        h.RunFrame();
        h.SetButton(11, true);
        h.RunFrames(2);
        // The chord is stored while both buttons are still held; only a single button waits for
        // its release.
        Assert.Equal(11011, h.Pref("armswitch"));
        Assert.Equal("buttons 10 + 11", h.TextOf(SwitchesPage.RowName(0) + "_assigned"));
        h.SetButton(10, false);
        h.SetButton(11, false);

        h.Click("button_clear_resetswitch");
        Assert.Equal(0, h.Pref("resetswitch"));
        Assert.Equal("none", h.TextOf(SwitchesPage.RowName(2) + "_assigned"));
    }

    [Fact]
    public void Escape_cancels_listening_and_done_returns_to_the_menu()
    {
        var h = Open();
        h.Click("button_assign_osdswitch");
        h.KeyTap(Key.Escape);
        h.RunFrames(2);
        Assert.Equal(-1, h.Script<SwitchesPage>().Listening);
        // A full press and release, which would store button 4 if the page were still listening.
        h.SetButton(4, true);
        h.RunFrames(2);
        h.SetButton(4, false);
        h.RunFrames(2);
        Assert.Equal(int.MinValue, h.Pref("osdswitch"));
        h.Click("button_done");
        h.RunFrames(2);
        Assert.Equal(SceneTable.MainMenu, h.Scene.Number);
    }
}

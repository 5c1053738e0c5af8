/*
 * Drives the two axis assignment wizards through a headless host and checks the arithmetic they
 * rest on. Axis values are fed in frame by frame, a button click assigns the axis that moved most
 * to the next slot, and the test reads the slot's preference keys back. `Started` has to come
 * before `Move` in the full wizard, since movement made during the introduction is not counted.
 * `spaknummer` tells how many slots are filled; at four the wizard leaves for another scene after
 * a delay.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Controller;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Controller;

public sealed class WizardTests
{
    /// <summary>Opens the wizard with the given rest values and confirms the introduction; movement counts from then on.</summary>
    private static HeadlessHost Started(params (int Axis, float Value)[] rests)
    {
        var h = ScreenHost.Create();
        // The axes take their rest values before the scene loads, so the wizard meets them as
        // resting positions and not as movement.
        foreach (var (a, r) in rests) h.SetAxis(AxisSetupMath.AxisNames[a], r);
        h.Load(SceneTable.AxisAssignment);
        h.RunFrames(25);
        h.Click("Button_ok");
        // Long enough to pass the second capture of the rest values, which comes 19 frames after
        // the confirmation.
        h.RunFrames(20);
        return h;
    }

    /// <summary>Moves an axis to a value in steps of 0.05 a frame, so the movement is counted.</summary>
    private static void Move(HeadlessHost h, int axis, float to)
    {
        string name = AxisSetupMath.AxisNames[axis];
        float v = h.Runtime.Input.GetAxis(name);
        // Steps of 0.05 lie between the noise bound and the jump bound, so they count. The last
        // step is shortened to land on the target: 0 to 0.875 takes 17 full steps and one of
        // 0.025. The 1e-4 tolerance absorbs the rounding error of the repeated additions.
        while (MathF.Abs(to - v) > 1e-4f)
        {
            v += Math.Clamp(to - v, -0.05f, 0.05f);
            h.SetAxis(name, v);
            h.RunFrame();
        }
        h.RunFrame();
    }

    /// <summary>
    /// A slot's bare name holds its axis number; the suffixed keys hold inversion, scale and trim.
    /// </summary>
    private static (int Axis, int Inv, int Mul, int Trim) Slot(HeadlessHost h, string slot) =>
        (h.Pref(slot), h.Pref(slot + "_invertera"), h.Pref(slot + "_multiplicera"), h.Pref(slot + "_trim"));

    /// <summary>
    /// 0.9f - 0.1f falls just below 0.8 in single precision, so truncation gives 79 where rounding
    /// would give 80. The floor lifts 0.15 to 20, and 2 gives 200, so there is no cap at 100.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 20, 20)]
    [InlineData(0.75f, 20, 75)]
    [InlineData(0.9f - 0.1f, 20, 79)]
    [InlineData(0.3f, 50, 50)]
    [InlineData(2f, 20, 200)]
    public void Scale_is_the_truncated_deflection_with_a_floor(float deflection, int floor, int expected) =>
        Assert.Equal(expected, AxisSetupMath.Multiplicera(deflection, floor));

    /// <summary>
    /// Both bounds are tested with values that count nothing: 0.01 is still noise and 0.95 already
    /// a jump. The last row shows that the size of the change counts, not its sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f, 0f)]
    [InlineData(0f, 0.95f, 0f)]
    [InlineData(0f, 0.5f, 0.5f)]
    [InlineData(0.2f, -0.1f, 0.3f)]
    public void Movement_counts_only_between_the_noise_and_jump_bounds(float from, float to, float counted) =>
        Assert.Equal(counted, AxisSetupMath.CountedMovement(from, to), 5);

    [Fact]
    public void Confirming_the_introduction_assigns_nothing_and_recaptures_the_rest_19_frames_later()
    {
        var h = ScreenHost.Create();
        h.SetAxis("joyaxis03", 0.3f);
        h.Load(SceneTable.AxisAssignment);
        h.RunFrames(25);
        var w = h.Script<kontrollscript_buttons>();
        // The rest value captured on opening is what later deflections are measured from, until
        // the confirmation renews it.
        Assert.Equal(0.3f, w.grundxpos[3]);
        Move(h, 3, 0.9f);
        Assert.Equal(0, w.dx[3]);
        h.Click("Button_ok");
        Assert.Equal((0, 0), (w.spaknummer, w.objekt_max_axisnummer));
        Assert.False(h.Prefs.HasKey("lefthoriz"));
        h.SetAxis("joyaxis03", -0.2f);
        // `Click` has already run one frame after the confirming one. With these 17 the count is
        // 18 and the old rest value still stands; the next frame is the 19th.
        h.RunFrames(17);
        Assert.Equal(0.3f, w.grundxpos[3]);
        h.RunFrame();
        Assert.Equal(-0.2f, w.grundxpos[3]);
    }

    [Fact]
    public void Ok_without_enough_movement_writes_nothing_stays_and_says_to_move_further()
    {
        var h = Started();
        // A jump of 0.95 and a creep of 0.01 a frame count nothing.
        h.SetAxis("joyaxis01", 0.95f);
        h.RunFrame();
        for (int i = 0; i < 5; i++) { h.SetAxis("joyaxis02", 0.01f * (i + 1)); h.RunFrame(); }
        h.Click("Button_ok");
        var w = h.Script<kontrollscript_buttons>();
        Assert.Equal(0, w.spaknummer);
        Assert.False(h.Prefs.HasKey("lefthoriz"));
        Assert.Equal(SetupSteps.MoveFurther, h.TextOf("Textlinje hint"));
        // Cancel disappears with the first assignment, so finding it here confirms that no slot
        // was filled.
        Assert.NotNull(h.Scene.Find("Button_cancel"));
    }

    [Fact]
    public void Equal_values_go_to_the_lower_axis_and_an_assigned_axis_is_skipped_by_ok_but_not_by_a_tap()
    {
        var h = Started();
        Move(h, 7, -0.8f);
        Move(h, 5, -0.8f);
        h.Click("Button_ok");
        // Both axes moved 0.8, and the lower number wins although axis 7 moved first. The negative
        // direction sets the inversion to 1.
        Assert.Equal((5, 1, 80, 0), Slot(h, "lefthoriz"));
        Assert.Equal("yaw", h.Caption("Button 5"));

        // Axis 5 moves most, but it is taken: axis 7 (moved less) wins.
        Move(h, 5, 0);
        Move(h, 5, 1);
        Move(h, 7, 0.3f);
        h.Click("Button_ok");
        Assert.Equal(7, h.Pref("leftvert"));

        // Tapping axis 5 assigns it again to the next slot.
        h.Click("Button 5");
        Assert.Equal((5, 0, 100, 0), Slot(h, "righthoriz"));
    }

    [Fact]
    public void Worked_trims_and_the_59_frame_leave_to_the_trim_screen()
    {
        var h = Started((1, -0.25f), (2, 0.125f));
        Move(h, 1, -1f);
        h.Click("Button_ok");
        // From rest -0.25 to -1 is a deflection of 0.75, hence scale 75. The rest then reads 0.25
        // / 0.75 = 0.333 in size, and truncation gives trim 33.
        Assert.Equal((1, 1, 75, 33), Slot(h, "lefthoriz"));
        Assert.Null(h.Scene.Find("Button_cancel"));
        Move(h, 2, 0.875f);
        h.Click("Button_ok");
        // 0.875 - 0.125 is again 0.75; the rest of 0.125 becomes 0.1667, which truncates to a trim
        // of -16.
        Assert.Equal((2, 0, 75, -16), Slot(h, "leftvert"));
        h.Click("Button 3");
        h.Click("Button 4");
        var w = h.Script<kontrollscript_buttons>();
        Assert.Equal(4, w.spaknummer);
        Assert.Null(h.Scene.Find("Button_ok"));
        // h.Click ran one frame after the confirming one.
        w.ClickButton("9");
        // All four slots are full, so the late click on 9 must not replace the axis stored last.
        Assert.Equal(4, h.Pref("rightvert"));
        h.RunFrames(57);
        // One frame from `Click` and 57 here make 58, so the wizard is still open; the 59th frame
        // changes the scene.
        Assert.Equal(SceneTable.AxisAssignment, h.Scene.Number);
        h.RunFrame();
        Assert.Equal(SceneTable.TrimScale, h.Scene.Number);
    }

    [Fact]
    public void Cancel_leaves_the_keys_and_opens_the_trim_screen_and_simple_mode_opens_the_simpler_wizard()
    {
        var h = Started();
        h.Click("Button_cancel");
        Assert.Equal(SceneTable.TrimScale, h.Scene.Number);
        Assert.False(h.Prefs.HasKey("lefthoriz"));

        h.Load(SceneTable.AxisAssignment);
        h.RunFrame();
        h.Click("Button_simple");
        Assert.Equal(SceneTable.AxisAssignmentSimpleName, h.Scene.Name);
    }

    [Theory]
    [InlineData(-0.25f, 0, true, 33)]
    [InlineData(0.125f, 1, false, -16)]
    [InlineData(0f, 2, true, 0)]
    public void Trim_brings_the_rest_to_zero_through_the_flight_conditioning(float rest, int slot, bool inverted, int trim)
    {
        Assert.Equal(trim, AxisSetupMath.Trim(rest, 75, slot, inverted));
        // Truncating the trim leaves a small remainder, 0.3333 - 0.33 or 0.1667 - 0.16, which the
        // tolerance of 0.01 covers.
        float v = Brimwing.Game.Flight.StickMath.ConditionSlot(rest, 75, inverted ? 1 : 0, trim, yawSlot: slot == 0);
        Assert.InRange(v, -0.01f, 0.01f);
    }

    [Fact]
    public void Simple_wizard_measures_from_centre_writes_no_trim_floors_the_scale_at_50_and_returns_to_the_menu()
    {
        var h = ScreenHost.Create();
        h.SetAxis("joyaxis02", 0.2f);
        h.Load(SceneTable.AxisAssignmentSimple);
        h.RunFrames(25);
        var w = h.Script<kontrollscript>();
        // An axis resting at 0.2 has not moved, so this click finds nothing to assign.
        h.Click("Button");
        Assert.Equal(0, w.spaknummer);
        Assert.Equal(SetupSteps.MoveFurther, h.TextOf("Textlinje hint"));

        Move(h, 2, 0.6f);
        h.Click("Button");
        // Scale 60 is the distance from 0. Measured from the rest of 0.2 it would have been 40.
        Assert.Equal((2, 0, 60), (h.Pref("lefthoriz"), h.Pref("lefthoriz_invertera"), h.Pref("lefthoriz_multiplicera")));
        Assert.False(h.Prefs.HasKey("lefthoriz_trim"));
        // Nothing moved since: no slot is written and the previous axis is not repeated.
        h.Click("Button");
        Assert.False(h.Prefs.HasKey("leftvert"));
        Move(h, 4, -0.3f);
        h.Click("Button");
        // A deflection of 0.3 would give 30; this wizard's floor raises it to 50.
        Assert.Equal((4, 1, 50), (h.Pref("leftvert"), h.Pref("leftvert_invertera"), h.Pref("leftvert_multiplicera")));
        Move(h, 6, 1f);
        h.Click("Button");
        Move(h, 8, -1f);
        h.Click("Button");
        Assert.Equal((6, 8), (h.Pref("righthoriz"), h.Pref("rightvert")));
        h.RunFrames(58);
        Assert.Equal(SceneTable.MainMenu, h.Scene.Number);
    }
}

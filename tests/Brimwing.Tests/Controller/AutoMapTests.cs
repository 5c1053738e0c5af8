/*
 * Pins what the game stores for input when the player has not chosen: keyboard or controller at
 * first start, then stick and switch mappings for the controller. Most tests call FirstStartInput
 * or ControllerAutoMap directly on a fresh PreferenceStore and check both the result and the keys
 * written. The last one stores a radio mapping, loads the flight scene and moves the axes, so the
 * mapping's numbers are checked by what reaches the quad.
 */
using Brimwing.Engine;
using Brimwing.Game.Controller;
using Brimwing.Tests.Flight;

namespace Brimwing.Tests.Controller;

/// <summary>The first start's input choice and the mapping of a controller nobody set up, without SDL.</summary>
public class AutoMapTests
{
    private static readonly Log Quiet = new(null, echoToStderr: false);

    /// <summary>
    /// The last two columns are the values expected afterwards, where -1 means the key is absent,
    /// as it is the default passed to GetInt. With nothing stored and no controller, input becomes
    /// 2 and assist 1.
    /// </summary>
    [Theory]
    [InlineData(null, true, 0, 0)]
    [InlineData(null, false, 2, 1)]    // the keyboard chosen: its first flights hold their height
    [InlineData(1, true, 1, -1)]       // a stored choice (even the touch sticks) is kept, and the assist left alone
    [InlineData(2, true, 2, -1)]
    public void First_start_chooses_the_controller_or_the_keyboard_only_when_nothing_is_stored(int? stored, bool connected, int expected, int assist)
    {
        var prefs = new PreferenceStore(null, Quiet);
        if (stored is int s) prefs.SetInt("keyboardinput", s);
        // Apply returns true only when it made the choice itself.
        Assert.Equal(stored == null, FirstStartInput.Apply(prefs, Quiet, connected));
        Assert.Equal(expected, prefs.GetInt("keyboardinput", -1));
        Assert.Equal(assist, prefs.GetInt("keyboardassist", -1));
    }

    /// <summary>
    /// GamepadSticks counts axes from 0 and StickMapping channels from 1: axes 0, 1, 3, 4 become
    /// channels 1, 2, 4, 5. The number after each channel is its direction, so RightXInverted turns
    /// the 1 after channel 4 into 0. Without a gamepad mapping, eight axes give the radio, while
    /// six or twenty give null.
    /// </summary>
    public static TheoryData<int, GamepadSticks?, StickMapping?> Layouts => new()
    {
        { 6, new GamepadSticks(0, 1, 2, 3), new StickMapping(ControllerAutoMap.GamepadKind, 1, 1, 2, 1, 3, 1, 4, 1, ThrottleZero: 0) },
        { 6, new GamepadSticks(0, 1, 3, 4, RightXInverted: true), new StickMapping(ControllerAutoMap.GamepadKind, 1, 1, 2, 1, 4, 0, 5, 1, ThrottleZero: 0) },
        // A stick bound beyond the twenty axes the game reads cannot be mapped.
        { 24, new GamepadSticks(0, 1, 2, 21), null },
        { 8, null, new StickMapping(ControllerAutoMap.RadioKind, 4, 1, 3, 0, 1, 1, 2, 0, ThrottleZero: 1) },
        { 6, null, null },
        { 20, null, null },
    };

    [Theory]
    [MemberData(nameof(Layouts), DisableDiscoveryEnumeration = true)]
    public void Gamepads_follow_their_mapping_and_an_eight_axis_joystick_is_a_radio(int axes, GamepadSticks? pad, StickMapping? expected) =>
        Assert.Equal(expected, ControllerAutoMap.For(axes, pad));

    [Theory]
    [InlineData("leftvert")]
    [InlineData("rightvert_trim")]
    [InlineData("lefthoriz_invertera")]
    public void Any_stored_slot_key_means_the_player_set_the_controller_up(string key)
    {
        var prefs = new PreferenceStore(null, Quiet);
        prefs.SetInt(key, 3);
        var map = new ControllerAutoMap();
        // The same pad maps on an empty store, so the one slot key is what stops it; no notice is
        // set and no throttlezero written.
        Assert.False(map.TryMap(prefs, Quiet, "Pad", 6, new GamepadSticks(0, 1, 2, 3)));
        Assert.Null(map.Notice);
        Assert.False(prefs.HasKey("throttlezero"));
        // A null name is refused even with eight axes and nothing stored.
        Assert.False(map.TryMap(new PreferenceStore(null, Quiet), Quiet, null, 8, null));
    }

    [Fact]
    public void A_gamepads_buttons_get_the_switches_defaults_unless_one_is_assigned()
    {
        var pad = new GamepadSticks(0, 1, 2, 3, Buttons: new GamepadButtons(A: 1, B: 2, Y: 4, LeftShoulder: 10, RightShoulder: 11));
        var prefs = new PreferenceStore(null, Quiet);
        Assert.True(new ControllerAutoMap().TryMap(prefs, Quiet, "Pad", 6, pad));
        // A single button n is stored as 100 + n, so Y, button 4, gives 104; armswitch holds both
        // shoulder buttons, 10 and 11, in one number.
        Assert.Equal((101, 102, 104, 11011), (prefs.GetInt("resetswitch", 0), prefs.GetInt("raceswitch", 0), prefs.GetInt("modeswitch", 0), prefs.GetInt("armswitch", 0)));
        Assert.False(prefs.HasKey("turtleswitch") || prefs.HasKey("osdswitch"));

        var assigned = new PreferenceStore(null, Quiet);
        // The key's presence counts, not its value: even 0 keeps the defaults away from the other
        // switches, while the sticks are still mapped and TryMap returns true.
        assigned.SetInt("osdswitch", 0);
        Assert.True(new ControllerAutoMap().TryMap(assigned, Quiet, "Pad", 6, pad));
        Assert.False(assigned.HasKey("armswitch"));
    }

    [Fact]
    public void The_radio_mapping_flies_each_stick_the_right_way_round()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        // Stored before the scene loads, so the flight starts with the mapping in place.
        ControllerAutoMap.Store(f.Host.Prefs, ControllerAutoMap.For(8, null)!.Value);
        f.Host.Load(Game.SceneTable.FlightSceneName);
        // Channels 1–4: aileron, elevator, throttle, rudder; at rest the throttle is down (−1).
        f.Host.SetAxis("joyaxis03", -1);
        f.Steps(25);
        Assert.Equal(0f, f.Quad.throttle);
        f.Host.SetAxis("joyaxis03", 0.5f);    // three quarters of the throttle travel
        f.Host.SetAxis("joyaxis04", 1);       // rudder right
        f.Host.SetAxis("joyaxis02", 1);       // elevator forward
        f.Host.SetAxis("joyaxis01", 1);       // aileron right
        f.Steps(2);
        // Throttle travel runs from -1 to 1, so 0.5 gives (0.5 + 1) / 2 = 0.75. Aileron right
        // reaches the quad as -1, while rudder right and elevator forward arrive as 1.
        Assert.Equal((0.75f, 1f, 1f, -1f), (f.Quad.throttle, f.Quad.yaw, f.Quad.pitch, f.Quad.aileron));
    }
}

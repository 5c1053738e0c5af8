/*
 * Checks the stored stick slots from both sides, reading and writing. One test puts the same keys
 * into a flying scene and a trim screen and expects both, and StickSlot.Read itself, to give one
 * result for each of the four slots. The other works on a bare PreferenceStore, where a trim, then
 * an assignment, then an automatic mapping are written in turn, each on top of what the last one
 * left.
 */
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Controller;
using Brimwing.Game.Flight;
using Brimwing.Tests.Flight;
using Brimwing.Tests.Menu;

namespace Brimwing.Tests.Controller;

/// <summary>The stick slots as stored: the flight and the trim screen read the same values, the writers keep what they should.</summary>
public sealed class StickSlotTests
{
    /// <summary>
    /// The stores leave most keys out on purpose, so that defaults and stored values mix within one
    /// slot: "lefthoriz" 12 comes without its inversion, scale or trim, and a scale of 250 comes
    /// without its axis.
    /// </summary>
    public static TheoryData<(string Key, int Value)[]> Stores => new()
    {
        Array.Empty<(string, int)>(),
        new[] { ("lefthoriz", 12), ("leftvert_invertera", 0), ("righthoriz_multiplicera", 35), ("rightvert_trim", -9) },
        new[] { ("leftvert", 7), ("leftvert_trim", 15), ("rightvert", 3), ("rightvert_invertera", 0), ("lefthoriz_multiplicera", 250) },
    };

    [Theory]
    [MemberData(nameof(Stores), DisableDiscoveryEnumeration = true)]
    public void The_flight_and_the_trim_screen_read_each_slot_alike(params (string Key, int Value)[] stored)
    {
        var f = new FlyingScene("field", stored.Append(("keyboardinput", 0)).ToArray());
        f.Steps(1);
        var q = f.Quad;
        var h = ScreenHost.Create();
        foreach (var (k, v) in stored) h.Prefs.SetInt(k, v);
        h.Load(SceneTable.TrimScale);
        h.RunFrame();
        var t = h.Script<joystick_trim>();

        var flight = new[] { (q.lefthoriz, q.lefthoriz_inverse, q.lefthoriz_mul, q.lefthoriz_trim), (q.leftvert, q.leftvert_inverse, q.leftvert_mul, q.leftvert_trim),
            (q.righthoriz, q.righthoriz_inverse, q.righthoriz_mul, q.righthoriz_trim), (q.rightvert, q.rightvert_inverse, q.rightvert_mul, q.rightvert_trim) };
        var trim = new[] { (t.lefthoriz, t.lefthoriz_inverse, t.lefthoriz_mul, t.lefthoriz_trim), (t.leftvert, t.leftvert_inverse, t.leftvert_mul, t.leftvert_trim),
            (t.righthoriz, t.righthoriz_inverse, t.righthoriz_mul, t.righthoriz_trim), (t.rightvert, t.rightvert_inverse, t.rightvert_mul, t.rightvert_trim) };
        // The slot index picks both the key name and the default axis, so the tuples above must
        // stand in the order lefthoriz, leftvert, righthoriz, rightvert.
        var read = Enumerable.Range(0, 4).Select(s => StickSlot.Read(h.Prefs, q.joystick_spak_namn[s], s))
            .Select(s => (s.AxisName, s.Invert, s.Scale, s.Trim)).ToArray();
        Assert.Equal(read, flight);
        Assert.Equal(read, trim);
        if (stored.Length == 0)
            Assert.Equal(new[] { ("joyaxis01", 1, 100, 0), ("joyaxis02", 1, 100, 0), ("joyaxis04", 1, 100, 0), ("joyaxis05", 1, 100, 0) }, read);
    }

    [Fact]
    public void An_assignment_keeps_the_stored_trim_and_the_automatic_mapping_writes_every_key()
    {
        var prefs = new PreferenceStore(null, new Log(null, echoToStderr: false));
        Assert.False(StickSlot.AnyStored(prefs));
        StickSlot.WriteTrim(prefs, "leftvert", 14);
        Assert.True(StickSlot.AnyStored(prefs));
        StickSlot.WriteAssignment(prefs, "leftvert", 6, 0, 140);
        var s = StickSlot.Read(prefs, "leftvert", 1);
        Assert.Equal((6, "joyaxis06", 0, 140, 14), (s.Axis, s.AxisName, s.Invert, s.Scale, s.Trim));

        // The mapping has to overwrite the scale 140 and trim 14 left from above; a key it skipped
        // would show here as an old value.
        ControllerAutoMap.Store(prefs, ControllerAutoMap.For(8, null)!.Value);
        var throttle = StickSlot.Read(prefs, "leftvert", 1);
        Assert.Equal((3, 0, StickSlot.DefaultScale, StickSlot.DefaultTrim), (throttle.Axis, throttle.Invert, throttle.Scale, throttle.Trim));
    }
}

/*
 * Flies the quad in a headless scene and checks the flight script and its rigid body after a
 * counted number of steps. Each test builds a FlyingScene, with or without stored settings,
 * advances it through Steps and reads the state back. The keyboardinput setting picks the source:
 * 0 reads the USB axes, 1 the on-screen sticks, 2 the keys. Tests that fly on the USB throttle
 * first run 25 steps with the stick at rest, since the throttle is held at zero until the stick
 * moves from the value taken at step 19. Expected velocities follow from force over mass, steps of
 * 0.02 s and the drag factor.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>The vehicle in the flying scene on the field, ticked headless: start-up, input sources, thrust, limits.</summary>
public class FlightSceneTests
{
    [Fact]
    public void Empty_store_start_up_reads_the_defaults()
    {
        // With nothing stored the input is 1, the touch sticks, so the touch camera must be active
        // and both joysticks found further down.
        var f = new FlyingScene();
        f.Steps(1);
        var q = f.Quad;
        Assert.Equal((50f, 13.55f, 16.79f, 45f), (q.throttlerate, q.yawrate, q.cyclicrate, q.selflevelingmaxangle));
        Assert.Equal((0.5f, 0.8f, 30f, 40f), (q.mass, q.drag, q.angulardrag, q.gravity));
        // A setting that was read but not handed on fails here: the body must carry the script's
        // mass and drags, and the gravity of 40 must arrive in the physics scene as a downward
        // vector.
        Assert.Equal((0.5f, 0.8f, 30f, 55f), (f.Body.Mass, f.Body.Drag, f.Body.AngularDrag, f.Body.MaxAngularVelocity));
        Assert.Equal(new Vector3(0, -40, 0), f.Scene.Physics.Gravity);
        Assert.Equal(1, q.keyb_input);
        Assert.Equal(("joyaxis01", "joyaxis02", "joyaxis04", "joyaxis05"), (q.lefthoriz, q.leftvert, q.righthoriz, q.rightvert));
        Assert.Equal((1, 1, 1, 1), (q.lefthoriz_inverse, q.leftvert_inverse, q.righthoriz_inverse, q.rightvert_inverse));
        Assert.Equal((100, 0), (q.leftvert_mul, q.rightvert_trim));
        Assert.Equal(1f, q.armed3d);
        Assert.Equal(500, q.ceiling);
        Assert.True(f.Scene.Find("TouchControlCamera")!.ActiveInHierarchy);
        Assert.NotNull(q.MovementJoystick);
        Assert.NotNull(q.MovementJoystickright);
        Assert.All(Enumerable.Range(0, 5), i => Assert.NotNull(q.Sound(i)?.Clip));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void On_screen_sticks_show_only_for_touch_input(int input, bool shown)
    {
        var f = new FlyingScene("field", ("keyboardinput", input));
        f.Steps(1);
        // The lookup includes inactive objects because the camera still has to be found in the two
        // cases where it is hidden.
        Assert.Equal(shown, f.Scene.FindIncludingInactive("TouchControlCamera")!.ActiveInHierarchy);
    }

    [Fact]
    public void Axis_numbers_above_nine_and_stored_slot_settings_are_read()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0), ("rightvert", 12), ("rightvert_invertera", 0), ("leftvert_multiplicera", 80), ("righthoriz_trim", -7));
        f.Steps(1);
        // The number is appended unpadded to "joyaxis0", so 5 gives joyaxis05 and 12 gives
        // joyaxis012.
        Assert.Equal("joyaxis012", f.Quad.rightvert);
        Assert.Equal((0, 80, -7), (f.Quad.rightvert_inverse, f.Quad.leftvert_mul, f.Quad.righthoriz_trim));
    }

    [Theory]
    // where the throttle stick rests while the scene loads (0 … 1 of throttle), then the stick moves by this much
    [InlineData(0f, 0.04f, false)]
    [InlineData(0f, 0.05f, true)]     // 0.05 of throttle is 0.1 of raw travel
    [InlineData(1f, -0.04f, false)]   // left at full throttle: nothing until it moves
    [InlineData(1f, -0.06f, true)]
    public void Usb_throttle_is_held_until_the_stick_moves_from_its_step_19_value(float rest, float move, bool armed)
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        f.UsbThrottle(rest);
        for (int step = 1; step <= 25; step++)
        {
            f.Steps(1);
            // Holds even when the stick rests at full throttle, so a scene that loads with the
            // stick up does not take off.
            Assert.Equal(0f, f.Quad.throttle);
        }
        f.UsbThrottle(rest + move);
        f.Steps(1);
        Assert.Equal(armed, f.Quad.throttlemoved);
        // Once released, the throttle is the stick's absolute position and not its travel: from
        // rest at 1 a move of −0.06 gives 0.94 at once.
        Assert.Equal(armed ? rest + move : 0f, f.Quad.throttle, 4);
    }

    [Fact]
    public void Hovers_at_one_third_throttle_away_from_the_ground()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        f.UsbThrottle(0);
        f.Steps(25);
        float ground = f.Position.Y;
        f.UsbThrottle(0.6f);
        f.Steps(60);
        // Full throttle pushes with 60, so a third gives 20, which equals the weight of mass 0.5
        // under gravity 40.
        f.UsbThrottle(1f / 3f);
        // Drag keeps 1 − 0.8 · 0.02 = 0.984 of the climbing speed per step, about 0.16 % after 400
        // steps. A much shorter wait would leave more than the 0.05 allowed below.
        f.Steps(400);
        Assert.True(f.Position.Y > ground + 15, $"climbed to {f.Position.Y}");
        Assert.InRange(f.Body.Velocity.Y, -0.05f, 0.05f);
        Assert.Equal(0, f.Quad.diecounter);
    }

    [Fact]
    public void Keyboard_throttle_climbs_to_about_1_02_and_falls_to_about_minus_0_02()
    {
        var f = new FlyingScene("field", ("keyboardinput", 2));
        f.Steps(1);
        f.Host.KeyDown(Key.W);
        f.Steps(60);
        Assert.Equal(1.02f, f.Quad.throttle, 3);
        // The key throttle is not cut off at 1 or 0 but comes to rest 0.02 beyond either end, so
        // code that reads it must accept values slightly outside that range.
        Assert.True(f.Quad.throttle > 1);
        f.Host.KeyUp(Key.W);
        f.Host.KeyDown(Key.S);
        f.Steps(60);
        Assert.Equal(-0.02f, f.Quad.throttle, 3);
        Assert.True(f.Quad.throttle < 0);
    }

    [Fact]
    public void Three_d_mode_has_no_thrust_until_the_throttle_passes_centre_then_reverses()
    {
        // With stabilizer 2 the stick position t becomes 2t − 1: 0.2 gives −0.6, 0.9 gives 0.8 and
        // 0 gives −1.
        var f = new FlyingScene("field", ("keyboardinput", 0), ("stabilizer", 2));
        f.UsbThrottle(0);
        f.Steps(25);
        Assert.Equal(0f, f.Quad.armed3d);
        f.UsbThrottle(0.2f);       // below centre: −0.6 after the 3D mapping, still disarmed
        f.Steps(5);
        Assert.Equal(-0.6f, f.Quad.throttle, 4);
        Assert.Equal(0f, f.Quad.armed3d);
        f.UsbThrottle(0.9f);
        f.Steps(20);
        Assert.Equal(1f, f.Quad.armed3d);
        Assert.True(f.Body.Velocity.Y > 5);
        f.UsbThrottle(0f);         // stick at the bottom: full reverse thrust
        f.Steps(3);
        Assert.Equal(-1f, f.Quad.throttle, 4);
        // The arming is kept after the stick drops below centre again; without that, negative
        // throttle would give no reverse thrust.
        Assert.Equal(1f, f.Quad.armed3d);
        float vy = f.Body.Velocity.Y;
        f.Steps(1);
        // gravity 40 plus 60 / 0.5 = 120 of reverse thrust, then the drag of 0.8
        Assert.Equal((vy + (-120f - 40f) * 0.02f) * (1 - 0.8f * 0.02f), f.Body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(499.9f, true)]
    [InlineData(500f, false)]
    public void No_thrust_at_the_ceiling(float height, bool thrust)
    {
        var f = new FlyingScene("field", ("keyboardinput", 2));
        f.Steps(25);
        f.Quad.throttle = 1;
        f.Host.KeyDown(Key.W); // holds the keyboard throttle at about 1
        var p = f.Position;
        f.Pose.Position = new Vector3(p.X, height, p.Z);
        // Cleared so that the sign checked below comes from this one step. At 499.9 thrust beats
        // gravity and leaves about +1.6 m/s; at exactly 500 gravity alone leaves about −0.79 m/s,
        // so the limit itself already counts as the ceiling.
        f.Body.Velocity = Vector3.Zero;
        f.Steps(1);
        Assert.Equal(thrust, f.Body.Velocity.Y > 0);
    }

    [Fact]
    public void Flight_area_comes_from_the_terrain_and_pushes_back_in_a_corner()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        // The area keeps its start value of −5000 through step 19 and is taken from the terrain in
        // step 20.
        f.Steps(19);
        Assert.Equal(-5000f, f.Quad.txpos);
        f.Steps(1);
        var terrain = f.Scene.Find("Terrain")!;
        var size = terrain.GetComponent<Brimwing.Game.Levels.Terrain>()!.Size;
        var q = f.Quad;
        Assert.Equal((terrain.Transform.Position.X, terrain.Transform.Position.Z, size.X, size.Z), (q.txpos, q.tzpos, q.txsize, q.tzsize));
        // High over the corner, nothing to touch: the +x and +z pushes both act (100 each, over the mass 0.5).
        f.Pose.Position = new Vector3(q.txpos + 5, 300, q.tzpos + 5);
        f.Body.Velocity = Vector3.Zero;
        f.Steps(1);
        var v = f.Body.Velocity;
        // Worked out: 200 · 0.02 = 4 m/s, times the drag factor 0.984 gives 3.936 m/s.
        Assert.Equal(100f / 0.5f * 0.02f * (1 - 0.8f * 0.02f), v.X, 3);
        Assert.Equal(v.X, v.Z, 4);
    }

    [Fact]
    public void Full_acro_stick_at_high_rates_gives_about_700_deg_per_second()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0), ("stabilizer", 1));
        f.UsbThrottle(0);
        f.Steps(25);
        f.UsbThrottle(0.6f);
        // Climbs first, so that the ground cannot disturb the spins that follow.
        f.Steps(60);
        f.Host.SetAxis("joyaxis05", -1f);    // pitch forward (default inversion)
        f.Steps(10);
        Assert.InRange(f.Body.AngularVelocity.Length() * MathUtil.Rad2Deg, 690f, 710f);
        // Each axis is centred before the next is pushed, because the length mixes them: 700 and
        // 650 deg/s together would read about 955.
        f.Host.SetAxis("joyaxis05", 0f);
        f.Host.SetAxis("joyaxis04", 1f);     // roll, full
        f.Steps(10);
        Assert.InRange(f.Body.AngularVelocity.Length() * MathUtil.Rad2Deg, 690f, 710f);
        f.Host.SetAxis("joyaxis04", 0f);
        f.Host.SetAxis("joyaxis01", 1f);     // yaw right
        f.Steps(10);
        Assert.InRange(f.Body.AngularVelocity.Length() * MathUtil.Rad2Deg, 630f, 670f);
        // The length carries no sign, so the turning direction is checked against the quad's own
        // up axis.
        Assert.True(Vector3.Dot(f.Body.AngularVelocity, f.Pose.Up) > 0, "positive yaw turns the nose right");
    }

    [Fact]
    public void Self_levelling_holds_the_stick_angle_and_levels_when_released()
    {
        var f = new FlyingScene("field", ("keyboardinput", 0));
        f.UsbThrottle(0);
        f.Steps(25);
        f.UsbThrottle(0.6f);
        f.Steps(50);
        f.Host.SetAxis("joyaxis05", -0.5f);  // half forward: 22.5° nose down
        f.Steps(60);
        Assert.InRange(f.Pose.LocalEulerAngles.X, 22f, 23f);
        f.Host.SetAxis("joyaxis05", 0f);
        f.Steps(60);
        // Euler angles wrap at 360°, so a nose a little past level can read 359.8; the signed form
        // makes that −0.2 and lets one range cover both sides of zero.
        float x = FlightMath.SignedAngle(f.Pose.LocalEulerAngles.X);
        Assert.InRange(x, -0.5f, 0.5f);
        Assert.True(f.Body.Velocity.Z > 3 || Vector3.Dot(f.Body.Velocity, f.Pose.Forward) > 3, "it flew forward");
    }
}

/*
 * Tests how touches and the mouse move the two on-screen sticks, and how the stick values reach
 * the quad's flight controls. The nested Sticks class builds a scene with a quad for one touch
 * mode and wraps each touch event with the frame that processes it. Tests then read the sticks'
 * axis values and the local positions of their "Stick" and "Base" children. Flight values such as
 * throttle are read only after a physics step, because that is when the quad takes them over.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.Touch;

namespace Brimwing.Tests.Touch;

/// <summary>
/// The two on-screen sticks under "TouchControlCamera", driven by touches in a 1280 × 720 window. The control camera
/// shows 16 world units of height, so one world unit is 45 pixels and each stick's centre is 135 pixels from the
/// lower corners.
/// </summary>
public class TouchStickTests
{
    /// <summary>
    /// Pixels per world unit (720 / 16). Offsets multiplied by it turn directly into axis values:
    /// one unit of travel reads as 1.
    /// </summary>
    private const float Unit = 45f;
    private static readonly Vector2 LeftCentre = new(135, 135), RightCentre = new(1280 - 135, 135);

    private sealed class Sticks
    {
        public readonly HeadlessHost Host;

        public Sticks(int modeTouch)
        {
            // The quad must exist before Build, which receives it to set up the flight model. It
            // hangs at height 100 so that a few steps of falling meet nothing.
            Host = new HeadlessHost(rt => rt.Scenes.Register(1, "Touch", s =>
            {
                var quad = s.CreateObject("qav250");
                QuadPhysics.Configure(quad.AddComponent<Rigidbody>());
                quad.Transform.Position = new Vector3(0, 100, 0);
                quad.AddComponent(new BoxCollider { Size = QuadPhysics.ColliderSize });
                FlightModelContent.Build(s, quad);
            }), frameSeconds: 0.02);
            // Written before the load, because the mode decides which stick holds the throttle and
            // where it rests when the scene starts.
            Host.Prefs.SetInt("mode_touch", modeTouch);
            Host.Load(1);
            Host.RunFrame();
        }

        public TouchStick Left => (TouchStick)Host.Scene.Find("MovementJoystick")!.GetComponent<TouchAbstractController>()!;
        public TouchStick Right => (TouchStick)Host.Scene.Find("MovementJoystickright")!.GetComponent<TouchAbstractController>()!;
        public addforce Quad => Host.Scene.Find("qav250")!.GetComponent<addforce>()!;

        /// <summary>
        /// Runs a frame after each event, so two touches meant for the same frame have to go
        /// through Host directly.
        /// </summary>
        public void Down(int id, Vector2 p) { Host.TouchDown(id, p.X, p.Y); Host.RunFrame(); }
        public void Move(int id, Vector2 p) { Host.TouchMove(id, p.X, p.Y); Host.RunFrame(); }
        public void Up(int id) { Host.TouchUp(id); Host.RunFrame(); }
    }

    private static Vector3 StickLocal(TouchStick s) => s.GameObject.FindChild("Stick")!.Transform.LocalPosition;
    private static Vector3 BaseLocal(TouchStick s) => s.GameObject.FindChild("Base")!.Transform.LocalPosition;

    [Theory]
    [InlineData(1, 0f, -1f)]
    [InlineData(2, -1f, 0f)]
    [InlineData(3, 0f, -1f)]
    [InlineData(4, -1f, 0f)]
    [InlineData(9, 0f, -1f)]   // any other mode behaves as mode 3
    public void Rest_values_per_mode_put_the_throttle_stick_at_the_bottom(int mode, float leftY, float rightY)
    {
        var t = new Sticks(mode);
        Assert.Equal(new Vector2(0, leftY), t.Left.CurrentAxisValues);
        Assert.Equal(new Vector2(0, rightY), t.Right.CurrentAxisValues);
        // The knob is drawn at -0.65 while the axis reads -1, so the picture and the value have
        // different scales at rest.
        Assert.Equal(leftY < 0 ? -0.65f : 0f, StickLocal(t.Left).Y);
        Assert.Equal(rightY < 0 ? -0.65f : 0f, StickLocal(t.Right).Y);
        t.Host.RunSteps(3);
        Assert.Equal(0f, t.Quad.throttle);   // the bottom is zero throttle
    }

    [Fact]
    public void Throttle_stick_keeps_its_height_on_release_and_the_other_stick_recentres()
    {
        var t = new Sticks(2);
        t.Down(0, LeftCentre);
        Assert.True(t.Left.IsCurrentlyTweaking);
        Assert.Equal(new Vector2(0, -1), t.Left.CurrentAxisValues);       // unchanged in the frame of capture
        // In pixels this is 22.5 to the right and 45 up, which reads as 0.5 and 1.
        t.Move(0, LeftCentre + new Vector2(0.5f * Unit, 1f * Unit));
        Assert.Equal(0.5f, t.Left.CurrentAxisValues.X, 4);
        Assert.Equal(1f, t.Left.CurrentAxisValues.Y, 4);
        t.Down(1, RightCentre);
        t.Move(1, RightCentre + new Vector2(-1f * Unit, 0.7f * Unit));
        t.Host.RunSteps(1);
        // The stick's range from -1 to 1 becomes a throttle from 0 to 1, so the full upward axis
        // gives 1.
        Assert.Equal(1f, t.Quad.throttle, 4);
        Assert.Equal(1f, t.Quad.aileron, 4);       // right stick left: roll left is positive
        Assert.Equal(0.7f, t.Quad.pitch, 4);
        var stickBefore = StickLocal(t.Left);

        t.Up(0);
        Assert.False(t.Left.IsCurrentlyTweaking);
        Assert.Equal(0f, t.Left.CurrentAxisValues.X);
        Assert.Equal(1f, t.Left.CurrentAxisValues.Y, 4);
        // Only the sideways part returns to 0; the height is kept because in mode 2 the left stick
        // is the throttle.
        Assert.Equal(new Vector3(0, stickBefore.Y, stickBefore.Z), StickLocal(t.Left));
        Assert.Equal(Vector3.Zero, BaseLocal(t.Left));

        t.Up(1);
        // This stick carries no throttle, so both its axes, its knob and its base go back to the
        // centre.
        Assert.Equal(Vector2.Zero, t.Right.CurrentAxisValues);
        Assert.Equal(Vector3.Zero, StickLocal(t.Right));
        Assert.Equal(Vector3.Zero, BaseLocal(t.Right));
        t.Host.RunSteps(1);
        Assert.Equal(1f, t.Quad.throttle, 4);       // the throttle stays where the finger left it
    }

    [Fact]
    public void Travel_is_a_square_clamped_per_component_and_reads_beyond_one()
    {
        var t = new Sticks(2);
        t.Down(3, RightCentre);
        t.Move(3, RightCentre + new Vector2(5 * Unit, 5 * Unit));
        // Each axis stops at 1.5 by itself. A limit on the length of the travel would give about
        // 1.06 on each for this diagonal.
        Assert.Equal(new Vector2(1.5f, 1.5f), t.Right.CurrentAxisValues);
        t.Host.RunSteps(1);
        Assert.Equal(-1f, t.Quad.aileron);          // 1.5 sideways is clamped by the flight model
        Assert.Equal(1f, t.Quad.pitch);
    }

    [Fact]
    public void A_new_finger_snaps_the_base_under_it_and_the_value_follows_from_there()
    {
        var t = new Sticks(1);
        // The zone reaches 3 units each way from the centre, so 2 units left and 2 up still lands
        // inside.
        var landing = RightCentre + new Vector2(-2 * Unit, 2 * Unit);   // inside the 6 × 6 zone, off centre
        t.Down(0, landing);
        Assert.Equal(new Vector3(-2, 2, 0), BaseLocal(t.Right));
        Assert.Equal(new Vector2(0, -1), t.Right.CurrentAxisValues);
        t.Move(0, landing + new Vector2(0, -0.5f * Unit));
        // Measured from where the finger landed: half a unit down is -0.5. Measured from the
        // stick's old centre it would read 1.5.
        Assert.Equal(new Vector2(0, -0.5f), t.Right.CurrentAxisValues);
    }

    [Fact]
    public void Only_a_touch_that_begins_in_the_zone_is_captured_and_the_first_of_two_wins()
    {
        var t = new Sticks(2);
        // 4 units to the side is past the zone's edge at 3. Sliding into the zone afterwards must
        // not capture the stick.
        var outside = LeftCentre + new Vector2(4 * Unit, 0);
        t.Down(0, outside);
        t.Move(0, LeftCentre);
        t.Move(0, LeftCentre + new Vector2(0, Unit));
        Assert.False(t.Left.IsCurrentlyTweaking);
        Assert.Equal(new Vector2(0, -1), t.Left.CurrentAxisValues);
        t.Up(0);

        // Both touches arrive before a single frame, which the Down helper cannot do. Both are
        // inside the zone, so the order of arrival decides.
        t.Host.TouchDown(5, LeftCentre.X + 10, LeftCentre.Y);
        t.Host.TouchDown(6, LeftCentre.X - 10, LeftCentre.Y);
        t.Host.RunFrame();
        Assert.Equal(5, t.Left.CurrentFingerId);
        Assert.False(t.Right.IsCurrentlyTweaking);
    }

    [Fact]
    public void The_mouse_is_finger_zero()
    {
        var t = new Sticks(2);
        t.Host.MovePointer(RightCentre.X, RightCentre.Y);
        t.Host.MouseDown();
        t.Host.RunFrame();
        // One unit to the right with the button held reads as 1 sideways, just as a finger would.
        t.Host.MovePointer(RightCentre.X + Unit, RightCentre.Y);
        t.Host.RunFrame();
        Assert.Equal(new Vector2(1, 0), t.Right.CurrentAxisValues);
        t.Host.MouseUp();
        t.Host.RunFrame();
        Assert.Equal(Vector2.Zero, t.Right.CurrentAxisValues);
    }

    [Fact]
    public void Hidden_sticks_show_only_while_held()
    {
        var t = new Sticks(2);
        var right = t.Right;
        right.IsHiddenIfNotTweaking = true;
        // The flag was set after the sticks had already been enabled, so the object is switched
        // off and on to make it take effect.
        right.GameObject.SetActive(false);
        right.GameObject.SetActive(true);   // the enable hook runs again
        var parts = (right.GameObject.FindChild("Stick")!, right.GameObject.FindChild("Base")!);
        Assert.False(parts.Item1.ActiveSelf || parts.Item2.ActiveSelf);
        t.Down(0, RightCentre);
        Assert.True(parts.Item1.ActiveSelf && parts.Item2.ActiveSelf);
        t.Up(0);
        Assert.False(parts.Item1.ActiveSelf || parts.Item2.ActiveSelf);
    }

    [Fact]
    public void Asking_for_an_axis_that_is_not_set_up_fails_with_its_name()
    {
        var t = new Sticks(2);
        // The failing name must appear in the message. Only its start is compared, as
        // ArgumentException can add the parameter name at the end.
        var e = Assert.Throws<ArgumentException>(() => t.Left.GetAxis("Throttle"));
        Assert.StartsWith("Input Axis Throttle is not setup", e.Message);
        t.Left.AxisNameY = "";
        e = Assert.Throws<ArgumentException>(() => t.Left.GetAxis("Horizontal"));
        Assert.StartsWith("Input Axis Horizontal is not setup", e.Message);
    }

    [Fact]
    public void Sticks_stay_in_their_corners_when_the_window_changes_shape()
    {
        var t = new Sticks(2);
        t.Host.Runtime.Screen.Width = 960;
        t.Host.Runtime.Screen.Height = 960;
        // Gives the sticks a frame to move to the new corners before the touch lands there.
        t.Host.RunFrame();
        // Square window: 60 pixels a unit, the left stick's centre 3 units (180 px) from the corner.
        t.Down(0, new Vector2(180, 180));
        Assert.True(t.Left.IsCurrentlyTweaking);
        // The square view is 16 units wide, so its left edge is at -8 and the centre, 3 units in,
        // at -5; the same holds for the height.
        Assert.Equal(new Vector3(-5, -5, 0), t.Left.Transform.LocalPosition);
    }
}

/*
 * Checks when the quad crashes and what a crash does, by flying it into the arena's ground, wall
 * and water or by calling its contact handlers directly. The outcome is read from diecounter: zero
 * means no crash, and a positive value is the countdown that ends in a scene reload. Because the
 * reload replaces the scene's objects, Quad looks the component up afresh on each call, while a
 * stored q keeps pointing at the quad of the scene it came from. One step is 0.02 s throughout.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
using Brimwing.Game.UI;

namespace Brimwing.Tests.Flight;

/// <summary>Crashes with real contacts in the small arena.</summary>
public class CrashTests
{
    private static HeadlessHost Arena(Vector3 quadPosition, Quaternion quadRotation, Vector3 velocity) =>
        FlightArena.Create(quadPosition, quadRotation, velocity);

    private static addforce Quad(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<addforce>()!;

    [Theory]
    [InlineData(-3f)]
    [InlineData(-30f)]
    public void A_flat_landing_at_any_vertical_speed_is_no_crash(float vy)
    {
        var h = Arena(new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(0, vy, 0));
        h.RunSteps(60);
        Assert.Equal(0, Quad(h).diecounter);
        // At -30 m/s the quad covers 0.6 m in a step, so this also checks that it stops on the
        // slab, whose top is y = 0, and does not pass through.
        Assert.InRange(h.Scene.Find("qav250")!.Transform.Position.Y, 0f, 0.2f);
    }

    [Fact]
    public void Flying_level_into_a_wall_crashes_even_slowly()
    {
        // The wall's face is at x = 10, 1 m ahead; at 3 m/s, 30 steps would carry the quad 1.8 m,
        // enough to reach it.
        var h = Arena(new Vector3(9, 3, 0), Quaternion.Identity, new Vector3(3, 0, 0));
        h.RunSteps(30);
        var q = Quad(h);
        Assert.True(q.diecounter > 0, "crashed");
        Assert.False(q.vattenkollision);
        Assert.True(q.Sound(2)!.IsPlaying);
        Assert.False(q.Sound(4)!.IsPlaying);
        // Sources 0 and 3 loop in the arena, so the crash is expected to silence them through
        // their volume.
        Assert.Equal(0f, q.Sound(0)!.Volume);
        Assert.Equal(0f, q.Sound(3)!.Volume);
        var body = h.Scene.Find("qav250")!.GetComponent<Rigidbody>()!;
        Assert.Equal((99f, 0.1f, 0.1f), (body.MaxAngularVelocity, body.Drag, body.AngularDrag));
    }

    [Fact]
    public void Touching_water_gently_crashes_with_the_splash()
    {
        // The water's top is at y = 0.2, above the ground's, so the quad meets water first: 0.3 m
        // down at 1 m/s or more fits in the 0.6 s run.
        var h = Arena(new Vector3(0, 0.5f, 30), Quaternion.Identity, new Vector3(0, -1, 0));
        h.RunSteps(30);
        var q = Quad(h);
        Assert.True(q.diecounter > 0);
        Assert.True(q.vattenkollision);
        Assert.True(q.Sound(4)!.IsPlaying);
    }

    [Theory]
    [InlineData(84.5f, true)]
    [InlineData(180f, true)]
    [InlineData(83.5f, false)]
    public void Resting_tilted_84_degrees_or_more_while_touching_crashes(float rollDeg, bool crash)
    {
        var h = Arena(new Vector3(0, 0.06f, 0), Quaternion.Identity, Vector3.Zero);
        h.RunSteps(30);
        var q = Quad(h);
        Assert.Equal(0, q.diecounter);
        // Tilt it in place (as a tumble would) and report the touch that goes on.
        h.Scene.Find("qav250")!.Transform.Rotation = MathUtil.FromEuler(0, 0, rollDeg);
        // No step runs after the tilt, so physics cannot move the quad back. The contact is null,
        // so the verdict has to come from the quad's own attitude, with the limit between 83.5 and
        // 84.5 degrees.
        q.OnCollisionStay(null!);
        Assert.Equal(crash, q.diecounter > 0);
    }

    [Fact]
    public void The_scene_reloads_exactly_99_countdown_steps_after_the_crash_and_later_contacts_change_nothing()
    {
        var h = Arena(new Vector3(9, 3, 0), Quaternion.Identity, new Vector3(3, 0, 0));
        var scene = h.Scene;
        Assert.True(h.RunUntil(() => Quad(h).diecounter > 0, 100));
        var q = Quad(h);
        int counter = q.counter;
        q.die();                                   // a second crash during the countdown
        Assert.Equal(100, q.diecounter);
        // The countdown loses one per step: 100 - 98 = 2, with the same scene still loaded. The
        // next step is the 99th and brings the reload.
        h.RunSteps(98);
        Assert.Same(scene, h.Scene);
        Assert.Equal(2, q.diecounter);
        Assert.Equal(counter, q.counter);          // the counter stands still during the countdown
        Assert.Equal(0f, q.throttle);
        h.RunSteps(1);
        Assert.NotSame(scene, h.Scene);
        // Quad(h) finds the new scene's quad here; q still belongs to the old scene.
        Assert.Equal(0, Quad(h).diecounter);
    }

    [Fact]
    public void A_crash_in_a_race_shows_the_time_since_the_start_signal()
    {
        var h = Arena(new Vector3(9, 3, 0), Quaternion.Identity, new Vector3(3, 0, 0));
        var canvas = UiFactory.CreateCanvas(h.Scene, "RaceCanvas");
        var timer = UiFactory.CreateText(canvas, "Timer", "", Vector2.Zero, Vector2.Zero, new Vector2(200, 30));
        h.RunSteps(1);
        var q = Quad(h);
        q.timerobject = timer;
        h.Prefs.SetInt("race", 1);
        long go = h.Runtime.Time.StepCount;
        q.Clock.Go(go);
        long crash = 0;
        // The condition stores the step count before testing, so crash ends up as the count at the
        // first check that saw the crash. With 15 steps since GO the text would read "Crashed
        // (0.30s)"; decimal arithmetic keeps the product exact before rounding.
        Assert.True(h.RunUntil(() => { crash = h.Runtime.Time.StepCount; return q.diecounter > 0; }, 100));
        // The race's steps from GO to the crash's.
        Assert.Equal("Crashed (" + ((crash - go) * 0.02m).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "s)", timer.GetComponent<Text>()!.Value);
    }
}

/// <summary>The 70° slope through the contact handler itself, with and without 25 of horizontal speed.</summary>
public class CrashContactHandlerTests
{
    /// <summary>
    /// The 70 degree pair brackets the speed limit of 25. Flat ground is harmless even at 80, and a
    /// vertical face crashes with no horizontal speed at all.
    /// </summary>
    [Theory]
    [InlineData(70f, 24f, false)]
    [InlineData(70f, 26f, true)]
    [InlineData(0f, 80f, false)]
    [InlineData(90f, 0f, true)]
    public void Slope_contacts(float slopeDeg, float horizontalSpeed, bool crash)
    {
        var h = new HeadlessHost(rt => rt.Scenes.Register(1, "Slope", s =>
        {
            var quad = s.CreateObject("qav250");
            QuadPhysics.Configure(quad.AddComponent<Rigidbody>());
            quad.AddComponent(new BoxCollider { Size = QuadPhysics.ColliderSize });
            quad.AddComponent<addforce>();
            s.CreateObject("Slope").AddComponent(new BoxCollider { Size = Vector3.One });
        }), frameSeconds: 0.02);
        h.Load(1);
        h.Prefs.SetInt("keyboardinput", 0);
        h.RunFrame();
        var q = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
        var c = new Collision();
        float a = slopeDeg * MathUtil.Deg2Rad;
        c.Reset(h.Scene.Find("Slope")!.GetComponent<Collider>()!, new Vector3(horizontalSpeed, -5, 0));
        // The normal leans against the +x motion: 0 degrees gives (0, 1, 0), 90 degrees gives (-1,
        // 0, 0), and 70 degrees gives about (-0.94, 0.34, 0).
        c.ContactList.Add(new ContactPoint(Vector3.Zero, new Vector3(-MathF.Sin(a), MathF.Cos(a), 0), 0));
        q.OnCollisionEnter(c);
        Assert.Equal(crash, q.diecounter > 0);
    }
}

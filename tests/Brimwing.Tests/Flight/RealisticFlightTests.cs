/*
 * Checks the realistic flight model in two ways. Some tests call RealisticFlight directly,
 * stepping its motors and battery or evaluating its formulas; others fly the quad in an arena and
 * compare the body's motion with those formulas. Flown tests go through Fly, which switches the
 * model on, and those that use the throttle call Arm before Throttle, because the start-up hold
 * ignores the stick until it moves from its resting value. Settings such as fm_battery or
 * fm_gravity remove one effect so that another can be measured alone.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Flight;

/// <summary>The realistic flight model, term by term, on its own and flown in the arena.</summary>
public class RealisticFlightTests
{
    /// <summary>
    /// Tests that fly without choosing a preset compare against these values, so they rely on the
    /// first preset being the scene's default.
    /// </summary>
    private static readonly FlightModelSettings Freestyle = FlightModelPresets.All[0];
    private const float Dt = 0.02f;

    /// <summary>
    /// Puts flightmodel 1 ahead of the given settings, so a test lists just what differs from the
    /// defaults.
    /// </summary>
    private static HeadlessHost Fly(Vector3 at, Vector3 velocity, ulong seed = 1, params (string Key, int Value)[] prefs) =>
        FlightArena.Create(seed, at, Quaternion.Identity, velocity, prefs.Prepend(("flightmodel", 1)).ToArray());

    private static addforce Quad(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<addforce>()!;
    private static Rigidbody Body(HeadlessHost h) => h.Scene.Find("qav250")!.GetComponent<Rigidbody>()!;

    /// <summary>USB throttle with zero at the bottom, after the start-up hold: 0 … 1.</summary>
    private static void Throttle(HeadlessHost h, float t) => h.SetAxis("joyaxis02", 1f - 2f * t);

    /// <summary>
    /// Keeps the stick at the bottom past step 19, where its resting value is taken, so the next
    /// move releases the throttle. The quad idles and falls meanwhile; a test that needs a given
    /// speed must set it afterwards.
    /// </summary>
    private static void Arm(HeadlessHost h)
    {
        Throttle(h, 0);
        h.RunSteps(22);
    }

    [Theory]
    // thrust-to-weight, linear share, hover throttle worked from a·u + (1 − a)·u² = 1 / (T/W)
    [InlineData(8f, 0.4f, 0.231861f)]
    [InlineData(4f, 0f, 0.5f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(10f, 0.35f, 0.206512f)]
    public void Hover_throttle_comes_from_the_thrust_curve(float twr, float a, float hover)
    {
        // The battery is removed because its sag would raise the hover throttle. First row: 0.4 ·
        // 0.231861 + 0.6 · 0.231861² = 0.125 = 1 / 8.
        var s = Freestyle with { ThrustToWeight = twr, ThrustLinearShare = a, BatteryMah = 0 };
        Assert.Equal(hover, RealisticFlight.HoverThrottle(s), 3);
        Assert.Equal(1f / twr, RealisticFlight.ThrustCurve(hover, a), 3);
    }

    [Fact]
    public void The_quad_hovers_at_the_pages_hover_throttle_and_gravity_off_lets_idle_float()
    {
        // Without the battery's sag, and out of the wake (a hover that sinks into it would sink on).
        var h = Fly(new Vector3(0, 60, 0), Vector3.Zero, prefs: new[] { ("fm_battery", 0), ("fm_propwash", 0) });
        Arm(h);
        // Removes the speed gained by falling during the 22 steps of Arm.
        Body(h).Velocity = Vector3.Zero;
        Throttle(h, RealisticFlight.HoverThrottle(Freestyle with { BatteryMah = 0 }));
        h.RunSteps(20);
        float vy = Body(h).Velocity.Y;
        h.RunSteps(200);
        Assert.InRange(vy, -0.3f, 0f);   // sunk a little while the motors spooled up
        // Thrust equal to weight means no further change of speed, so the small sink rate must
        // stay the same for another 200 steps.
        Assert.Equal(vy, Body(h).Velocity.Y, 0.02f);

        var still = Fly(new Vector3(0, 60, 0), Vector3.Zero, prefs: ("fm_gravity", 0));
        still.RunSteps(100);
        // Exact zero can be asked for: idle gives no thrust, gravity is off, and drag has no speed
        // to act on.
        Assert.Equal(Vector3.Zero, Body(still).Velocity);
    }

    [Theory]
    // spool-up and spool-down in ms, steps to the time constant: after it the motors have made 63 % of the change
    [InlineData(40, 80, 2, 4)]
    [InlineData(20, 60, 1, 3)]
    [InlineData(60, 40, 3, 2)]
    public void Motor_spool_makes_63_percent_of_a_step_in_its_time_constant(int upMs, int downMs, int upSteps, int downSteps)
    {
        // The cases use time constants that are whole multiples of the 20 ms step: 40 ms up is 2
        // steps and 80 ms down is 4. After one constant the rise has reached 1 − 1/e, about 0.632.
        var m = new RealisticFlight(Freestyle with { SpoolUpSeconds = upMs / 1000f, SpoolDownSeconds = downMs / 1000f }, 1, Dt);
        var thrust = new List<float>();
        for (int i = 0; i < upSteps; i++)
        {
            m.Step(1, Vector3.Zero, float.PositiveInfinity, true, Dt, out _);
            thrust.Add(m.ThrustPerMass);
        }
        Assert.Equal(1 - MathF.Exp(-1), m.MotorOutput, 4);
        for (int i = 0; i < 20; i++) m.Step(1, Vector3.Zero, float.PositiveInfinity, true, Dt, out _);
        // The fall is measured from the output actually reached, since the rise approaches 1
        // without quite arriving.
        float top = m.MotorOutput;
        for (int i = 0; i < downSteps; i++) m.Step(0, Vector3.Zero, float.PositiveInfinity, true, Dt, out _);
        Assert.Equal(top * MathF.Exp(-1), m.MotorOutput, 4);
        // Thrust builds up step by step.
        for (int i = 1; i < thrust.Count; i++) Assert.True(thrust[i] > thrust[i - 1]);
    }

    [Fact]
    public void Full_throttle_thrust_builds_over_several_steps_in_flight()
    {
        var h = Fly(new Vector3(0, 60, 0), Vector3.Zero);
        Arm(h);
        Throttle(h, 1);
        var shares = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            h.RunSteps(1);
            shares.Add(Quad(h).Realistic!.MotorOutput);
        }
        // The ranges follow an exponential rise: a time constant of 30 ms, for example, gives 0.49
        // after one step, 0.86 after three and 0.98 after six. Thrust that jumped to full would
        // fail here.
        Assert.InRange(shares[0], 0.3f, 0.6f);
        Assert.InRange(shares[2], 0.8f, 0.95f);
        Assert.True(shares[5] > 0.98f);
    }

    [Theory]
    // preset: idle fall (m/s) and full throttle at 45° (km/h, horizontal) must lie in these ranges
    [InlineData(0, 20f, 35f, 100f, 200f)]
    [InlineData(1, 20f, 35f, 100f, 200f)]
    [InlineData(2, 15f, 35f, 80f, 200f)]
    public void Terminal_speeds_falling_at_idle_and_at_45_degrees_full_throttle(int preset, float fallLo, float fallHi, float lo, float hi)
    {
        var s = FlightModelPresets.All[preset];
        var fall = Fly(new Vector3(0, 3000, 0), Vector3.Zero, prefs: ("flightmodel_preset", preset));
        // That is 20 s of falling. Even at 35 m/s it takes 700 m, so from 3000 m the ground stays
        // out of reach.
        fall.RunSteps(1000);
        float fallSpeed = -Body(fall).Velocity.Y;
        Assert.InRange(fallSpeed, fallLo, fallHi);
        Assert.Equal(s.FallSpeed, fallSpeed, s.FallSpeed * 0.01f);

        // Self-levelling holds 45° at full forward stick; the battery is left out so the speed can settle.
        var fast = Fly(new Vector3(0, 50, -100), Vector3.Zero, prefs: new[] { ("flightmodel_preset", preset), ("fm_battery", 0) });
        Arm(fast);
        Throttle(fast, 1);
        fast.SetAxis("joyaxis05", -1f);
        fast.RunSteps(400);
        var v = Body(fast).Velocity;
        float kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        Assert.InRange(kmh, lo, hi);
        // The formula must leave out the battery just as the flight did, or the two speeds would
        // describe different thrusts.
        var page = RealisticFlight.SteadySpeed(s with { BatteryMah = 0 }, 45);
        Assert.Equal(page.Horizontal * 3.6f, kmh, kmh * 0.03f);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(40f)]
    public void Quadratic_drag_halves_a_coasting_speed_in_a_time_that_scales_as_one_over_v(float speed)
    {
        // Level, no gravity, idle: only the drag across the body acts, dv/dt = −c·v², so v halves after 1 / (c·v0).
        var h = Fly(new Vector3(0, 3000, 0), new Vector3(speed, 0, 0), prefs: ("fm_gravity", 0));
        int steps = 0;
        // The step limit ends the loop if the drag is missing; the time check below then fails
        // instead of the test hanging.
        while (Body(h).Velocity.X > speed / 2 && steps < 5000)
        {
            h.RunSteps(1);
            steps++;
        }
        float expected = 1f / (Freestyle.DragFront * speed);
        // Twice the speed must halve in half the time. The extra Dt covers the loop stopping on a
        // whole step, up to one step after the true moment.
        Assert.Equal(expected, steps * Dt, expected * 0.03f + Dt);
    }

    [Fact]
    public void Rotor_drag_takes_the_velocity_across_the_rotors_faster_under_thrust()
    {
        // Flies the same coast with one setting changed, so the difference in remaining speed
        // comes from the rotor drag.
        float Kept(int rotorDrag)
        {
            var h = Fly(new Vector3(0, 200, 0), new Vector3(15, 0, 0), prefs: new[] { ("fm_rotordrag", rotorDrag), ("fm_battery", 0) });
            Arm(h);
            Throttle(h, RealisticFlight.HoverThrottle(Freestyle with { BatteryMah = 0 }));
            h.RunSteps(100);
            return Body(h).Velocity.X;
        }
        float without = Kept(0), with = Kept(100);
        Assert.True(with < without * 0.9f, $"{with} m/s kept with rotor drag, {without} without");
    }

    [Theory]
    // rotor height over its radius, thrust in ground effect over thrust out of it: 1 / (1 − (R / 4z)²)
    [InlineData(0f, 1.333333f)]
    [InlineData(0.5f, 1.333333f)]
    [InlineData(1f, 1.066667f)]
    [InlineData(2f, 1.015873f)]
    [InlineData(4f, 1.003922f)]
    [InlineData(4.01f, 1f)]
    public void Ground_effect_of_a_rotor(float heightInRadii, float factor)
    {
        float r = Freestyle.PropRadius;
        Assert.Equal(0.0635f, r, 5);
        // At a height of one radius R / 4z is 0.25, giving 1 / (1 − 0.0625) = 1.066667. Heights
        // below half a radius count as half, which caps the factor at 1.333333 and avoids dividing
        // by zero; above four radii the factor is exactly 1.
        Assert.Equal(factor, RealisticFlight.GroundEffectFactor(heightInRadii * r, r), 4);
        // A radius of zero switches the effect off at any of these heights.
        Assert.Equal(1f, RealisticFlight.GroundEffectFactor(heightInRadii * r, 0f));
    }

    [Fact]
    public void Propwash_shakes_only_when_descending_into_the_wake_and_one_seed_gives_one_trace()
    {
        // Records the angular velocity after each of 40 steps and the highest severity seen on the
        // way.
        List<Vector3> Trace(ulong seed, float descent, out float severity)
        {
            var h = Fly(new Vector3(0, 400, 0), Vector3.Zero, seed, ("fm_battery", 0));
            Arm(h);
            // Set after Arm, which would otherwise add its own fall to the chosen descent.
            Body(h).Velocity = new Vector3(0, -descent, 0);
            Throttle(h, 0.3f);
            var trace = new List<Vector3>();
            severity = 0;
            for (int i = 0; i < 40; i++)
            {
                h.RunSteps(1);
                trace.Add(Body(h).AngularVelocity);
                severity = MathF.Max(severity, Quad(h).Realistic!.PropwashSeverity);
            }
            return trace;
        }
        var calm = Trace(7, 0, out float calmSeverity);
        Assert.Equal(0f, calmSeverity);
        Assert.All(calm, w => Assert.True(w.Length() < 1e-3f));

        var a = Trace(7, 12, out float severity);
        var b = Trace(7, 12, out _);
        var c = Trace(8, 12, out _);
        Assert.True(severity > 0.5f, $"severity {severity}");
        Assert.True(a.Max(w => w.Length()) > 0.2f, "the wake shakes the quad");
        // The lists are compared value by value without tolerance: equal seeds must repeat the
        // noise exactly, while another seed must change it.
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Voltage_at_full_throttle_sags_under_load_and_falls_with_the_charge()
    {
        // Without spool-up the motors draw full current from the first step, so the sag shows at
        // once.
        var m = new RealisticFlight(Freestyle with { SpoolUpSeconds = 0 }, 1, Dt);
        var volts = new Dictionary<int, float>();
        for (int step = 1; step <= 1500; step++)
        {
            m.Step(1, Vector3.Zero, float.PositiveInfinity, true, Dt, out _);
            if (step is 1 or 500 or 1000 or 1500) volts[step] = m.BatteryVoltage;
            // Thrust goes with the square of the voltage: 78.48 · (21.6 / 25.2)² is about 57.66
            // m/s².
            if (step == 1) Assert.Equal(8 * 9.81f * (21.6f / 25.2f) * (21.6f / 25.2f), m.ThrustPerMass, 0.05f);
        }
        // 120 A over 0.03 Ω drops 3.6 V; the open-circuit voltage follows the charge drawn (120 A × t).
        Assert.Equal(21.6f, volts[1], 2);
        Assert.Equal(20.009f, volts[500], 2);   // 333 mAh drawn of 1300
        Assert.Equal(19.109f, volts[1000], 2);  // 667 mAh
        Assert.Equal(18.452f, volts[1500], 2);  // 1000 mAh
        Assert.Equal(25.2f, RealisticFlight.PackVoltage(1, 0, 0.03f), 4);
        Assert.Equal(21.0f, RealisticFlight.PackVoltage(0, 0, 0.03f), 4);
        // A hand-set resistance that would drop more than the pack holds leaves it empty, not negative.
        Assert.Equal(0f, RealisticFlight.PackVoltage(1, 120, 1f));
    }

    [Fact]
    public void The_pack_is_full_again_after_a_reload_and_the_tuned_model_has_no_battery()
    {
        var h = Fly(new Vector3(0, 60, 0), Vector3.Zero);
        Arm(h);
        Throttle(h, 1);
        h.RunSteps(100);
        Assert.True(Quad(h).BatteryVoltage < 22f);
        h.Runtime.Scenes.ReloadCurrent();
        h.RunSteps(2);
        // Quad looks the object up again on each call, so this reads the quad of the reloaded
        // scene and not the one that drained its pack.
        Assert.Equal(25.2f, Quad(h).BatteryVoltage, 3);

        var tuned = FlightArena.Create(new Vector3(0, 60, 0), Quaternion.Identity, Vector3.Zero);
        tuned.RunSteps(1);
        // NaN stands for no battery. It compares unequal even to itself, so callers have to test
        // it with IsNaN.
        Assert.True(float.IsNaN(Quad(tuned).BatteryVoltage));
        Assert.Null(Quad(tuned).Realistic);
    }

    [Fact]
    public void Steady_realistic_flight_allocates_nothing_per_step()
    {
        var h = Fly(new Vector3(0, 3, 0), Vector3.Zero);
        Arm(h);
        Throttle(h, 0.5f);
        h.RunSteps(30);
        Throttle(h, 0.2f);
        h.RunSteps(60);   // descending into the wake: the propwash noise runs too
        // The 112 steps flown before this keep start-up allocations out of the measurement.
        Assert.Equal(0L, Allocations.Least(() => h.RunSteps(200)));
    }
}

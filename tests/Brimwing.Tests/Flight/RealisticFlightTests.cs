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

    /// <summary>One step of the model alone: level, still air, out of ground effect, armed, no stick torque.</summary>
    private static Vector3 Step(RealisticFlight m, float throttle) =>
        m.Step(new RealisticInput(throttle, Vector3.Zero, Vector3.Zero, 0, float.PositiveInfinity, ThrustOn: true, Armed: true), Dt, out _);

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
        var m = new RealisticFlight(Freestyle with { SpoolUpSeconds = upMs / 1000f, SpoolDownSeconds = downMs / 1000f, MotorIdle = 0 }, 1, Dt);
        var thrust = new List<float>();
        for (int i = 0; i < upSteps; i++)
        {
            Step(m, 1);
            thrust.Add(m.ThrustPerMass);
        }
        Assert.Equal(1 - MathF.Exp(-1), m.MotorOutput, 4);
        for (int i = 0; i < 20; i++) Step(m, 1);
        float top = m.MotorOutput;
        for (int i = 0; i < downSteps; i++) Step(m, 0);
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
    public void Voltage_at_full_throttle_sags_under_load_and_falls_with_the_charge_steeply_at_the_end()
    {
        var m = new RealisticFlight(Freestyle with { SpoolUpSeconds = 0 }, 1, Dt);
        var volts = new List<float>();
        float drawn = 0;
        for (int step = 1; step <= 2500; step++)
        {
            Step(m, 1);
            volts.Add(m.BatteryVoltage);
            drawn += m.Current * Dt / 3.6f;
            // 120 A at a full pack's voltage over 0.03 Ω: 25.2 V / (1 + 120 × 0.03 / 25.2) = 22.05 V, and the thrust sags with its square.
            if (step == 1) Assert.Equal(8 * 9.81f * (22.05f / 25.2f) * (22.05f / 25.2f), m.ThrustPerMass, 0.05f);
        }
        Assert.Equal(22.05f, volts[0], 2);
        Assert.Equal(drawn, m.UsedMah, 1f);
        for (int i = 1; i < volts.Count; i++) Assert.True(volts[i] <= volts[i - 1], $"the voltage rose at step {i + 1}");
        // Near the end of the pack's 1300 mAh the voltage under full throttle collapses (and the current with it).
        Assert.True(m.UsedMah > 1200 && volts[^1] < 8f, $"{volts[^1]} V after {m.UsedMah} mAh");

        // At rest: 4.2 V a cell full, 3.0 V empty, and the last tenth of the charge holds four times the drop of the tenth at half.
        Assert.Equal(25.2f, RealisticFlight.PackVoltage(1, 0, 0.03f), 4);
        Assert.Equal(18.0f, RealisticFlight.PackVoltage(0, 0, 0.03f), 4);
        Assert.True(LipoPack.CellVolts(0.1f) - LipoPack.CellVolts(0) > 4 * (LipoPack.CellVolts(0.55f) - LipoPack.CellVolts(0.45f)));
        // The resistance is the full pack's down to 15 % and twenty times that when empty; the voltage never goes below 0.
        Assert.Equal(0.03f, LipoPack.Resistance(1, 0.03f));
        Assert.Equal(0.03f, LipoPack.Resistance(0.15f, 0.03f));
        Assert.Equal(0.6f, LipoPack.Resistance(0, 0.03f), 5);
        Assert.True(RealisticFlight.PackVoltage(0, 1000, 1f) > 0);
    }

    [Fact]
    public void The_low_battery_warning_waits_for_a_sag_that_lasts()
    {
        var pack = new LipoPack(1300, 0.03f);
        // A full pack under a 2 s punch-out of a hand-set 200 A sags below 21 V at once, but the warning waits.
        for (int i = 0; i < 10; i++) pack.Draw(200, Dt);
        Assert.True(pack.Voltage < 21f && !pack.Low);
        for (int i = 0; i < 200; i++) pack.Draw(200, Dt);
        Assert.True(pack.Low);
        // Resting, a full enough pack recovers and the warning goes.
        for (int i = 0; i < 200; i++) pack.Draw(0, Dt);
        Assert.False(pack.Low);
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

    [Fact]
    public void The_spool_lands_on_the_idle_and_never_creeps_into_subnormal_numbers()
    {
        var m = new RealisticFlight(Freestyle, 1, Dt);
        for (int i = 0; i < 50; i++) Step(m, 1);
        float idle = RealisticFlight.OutputFor(RealisticFlight.ThrustCurve(Freestyle.MotorIdle, Freestyle.ThrustLinearShare), Freestyle.ThrustLinearShare);
        for (int i = 0; i < 2000; i++)
        {
            Step(m, 0);
            for (int k = 0; k < 4; k++) Assert.False(float.IsSubnormal(m.Motor(k) - idle), $"step {i}: {m.Motor(k)}");
        }
        for (int k = 0; k < 4; k++) Assert.Equal(idle, m.Motor(k));
        Assert.Equal(Freestyle.MotorIdle, idle, 5);
    }

    [Theory]
    // climb along body up, the throttle's thrust share, pitch speed, exponent → thrust left
    [InlineData(0f, 1f, 65f, 0.75f, 1f)]
    [InlineData(-10f, 1f, 65f, 0.75f, 1f)]        // descending adds nothing
    [InlineData(32.5f, 1f, 65f, 1f, 0.5f)]
    [InlineData(32.5f, 0.25f, 65f, 1f, 0f)]       // a quarter of the thrust: half the pitch speed, all of it gone
    [InlineData(16.25f, 0.25f, 65f, 0.5f, 0.7071068f)]
    [InlineData(30f, 1f, 0f, 0.75f, 1f)]          // the term off
    public void Inflow_takes_thrust_away_as_the_climb_nears_the_pitch_speed(float climb, float share, float pitchSpeed, float n, float left) =>
        Assert.Equal(left, RealisticFlight.Inflow(climb, share, pitchSpeed, n), 4);

    [Theory]
    // thrust per unit of mass over the hover's, rotor drag over its value at hover
    [InlineData(1f, 1f)]
    [InlineData(4f, 2f)]
    [InlineData(8f, 2.828427f)]
    [InlineData(0f, 0f)]
    public void Rotor_drag_grows_with_the_square_root_of_thrust(float thrustShare, float dragShare)
    {
        var s = Freestyle with { FallSpeed = 0 };
        var across = new Vector3(10, 0, 0);
        float atHover = -RealisticFlight.DragAcceleration(across, s.Gravity, s).X;
        Assert.Equal(s.RotorDrag * s.Gravity * 10, atHover, 4);
        Assert.Equal(dragShare * atHover, -RealisticFlight.DragAcceleration(across, thrustShare * s.Gravity, s).X, 3);
    }
}

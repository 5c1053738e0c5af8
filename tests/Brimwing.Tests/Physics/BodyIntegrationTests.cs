using System.Numerics;
using Brimwing.Engine;
using static Brimwing.Tests.Physics.PhysicsFixture;

namespace Brimwing.Tests.Physics;

public class BodyIntegrationTests
{
    // Damping law per step: w <- (w + a*dt)(1 - c*dt). Its fixed point is w* = a*dt*(1 - c*dt)/(c*dt).
    [Theory]
    [InlineData(3f, 2f, 5f, 100f)]   // below the cap
    [InlineData(14.99f, 0.0033f, 30f, 55f)] // a quad-like yaw: capped at 55 rad/s
    [InlineData(8f, 0.5f, 0.5f, 99f)] // crash settings: low damping, reaches the raised cap
    public void Constant_torque_settles_at_the_rate_the_damping_law_predicts(float torque, float inertia, float angularDrag, float cap)
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            rb = DynamicBox(s, "body", new Vector3(0, 50, 0), new Vector3(1, 1, 1));
            rb.UseGravity = false;
            rb.InertiaTensor = new Vector3(inertia, inertia, inertia);
            rb.AngularDrag = angularDrag;
            rb.MaxAngularVelocity = cap;
            rb.GameObject.AddComponent<ConstantPush>().Torque = new Vector3(0, torque, 0);
        });
        h.RunSteps(1500);
        float alpha = torque / inertia;
        float predicted = alpha * Dt * (1 - angularDrag * Dt) / (angularDrag * Dt);
        float expected = MathF.Min(predicted, cap);
        Assert.Equal(expected, rb!.AngularVelocity.Y, expected * 1e-3f);
        Assert.Equal(0f, rb.AngularVelocity.X, 1e-4f);
    }

    [Fact]
    public void Relative_torque_is_turned_by_the_body_orientation_and_inertia_is_taken_in_world_axes()
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            rb = DynamicBox(s, "body", new Vector3(0, 50, 0), new Vector3(1, 1, 1));
            rb.UseGravity = false;
            // Body x has a small inertia; with the body turned 90 degrees about y, body x is world -z.
            rb.InertiaTensor = new Vector3(0.5f, 4f, 4f);
            rb.AngularDrag = 0;
            rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            rb.GameObject.AddComponent<ConstantPush>().RelativeTorque = new Vector3(1, 0, 0);
        });
        h.RunSteps(1);
        // One step: w = (tau/I_x)*dt along world -z.
        Assert.Equal(-1f / 0.5f * Dt, rb!.AngularVelocity.Z, 1e-5f);
        Assert.Equal(0f, rb.AngularVelocity.X, 1e-5f);
    }

    [Fact]
    public void Falling_body_reaches_the_drag_terminal_speed_and_forces_act_in_their_own_step()
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            rb = DynamicBox(s, "body", new Vector3(0, 5000, 0), new Vector3(1, 1, 1));
            rb.Drag = 0.8f;
        });
        h.RunSteps(1);
        // First step: v = g*dt*(1 - c*dt) already, no step of delay.
        Assert.Equal(-40f * Dt * (1 - 0.8f * Dt), rb!.Velocity.Y, 1e-4f);
        Assert.Equal(5000f + rb.Velocity.Y * Dt, rb.Position.Y, 1e-3f);
        h.RunSteps(1500);
        float terminal = -40f * Dt * (1 - 0.8f * Dt) / (0.8f * Dt);
        Assert.Equal(terminal, rb.Velocity.Y, 0.05f);
    }

    [Fact]
    public void Teleport_and_scripted_velocity_move_the_body_and_settings_change_mid_flight()
    {
        Rigidbody? rb = null;
        var h = Host(s =>
        {
            rb = DynamicBox(s, "body", new Vector3(0, 50, 0), new Vector3(1, 1, 1));
            rb.UseGravity = false;
        });
        h.RunSteps(2);
        rb!.Transform.Position = new Vector3(10, 20, 30);
        rb.Velocity = new Vector3(5, 0, 0);
        h.RunSteps(1);
        Assert.Equal(10f + 5f * Dt, rb.Position.X, 1e-4f);
        Assert.Equal(20f, rb.Position.Y, 1e-4f);
        rb.Drag = 50f; // past the knee at 45: 0.01 / (50*0.02 - 0.8) = 0.05 of the speed is kept, not none
        h.RunSteps(1);
        Assert.Equal(5f * 0.05f, rb.Velocity.Length(), 1e-5f);
        rb.UseGravity = true;
        rb.Drag = 0;
        h.RunSteps(1);
        Assert.Equal(-40f * Dt, rb.Velocity.Y, 1e-4f);
    }
}

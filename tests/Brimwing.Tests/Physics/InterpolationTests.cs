using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Tests.Physics;

/// <summary>Drawing a body between its last two step poses, and the frame's position between steps.</summary>
public class InterpolationTests
{
    [Fact]
    public void Pose_between_the_last_two_steps_and_the_transform_untouched()
    {
        Rigidbody rb = null!;
        // 1/60 s frames against 0.02 s steps: the frames fall at different points between steps.
        var h = new HeadlessHost(rt => rt.Scenes.Register(0, "p", s =>
        {
            var o = s.CreateObject("body");
            rb = o.AddComponent(new Rigidbody { UseGravity = false, Interpolate = true, Velocity = new Vector3(10, 0, 0), AngularVelocity = new Vector3(0, 2, 0) });
            o.AddComponent(new BoxCollider { Size = Vector3.One });
        }), frameSeconds: 1.0 / 60.0);
        h.Load(0);
        Assert.False(rb.TryGetInterpolatedPose(0.5f, out _, out _)); // not stepped yet

        h.RunFrames(7);
        float alpha = h.Runtime.Time.InterpolationAlpha;
        Assert.InRange(alpha, 0f, 1f);
        // 7 frames of 1/60 s are 0.1167 s: five steps taken, 0.0167 s left over, so alpha is 0.833.
        Assert.Equal(5, h.Runtime.Time.StepCount);
        Assert.Equal(0.8333f, alpha, 3);

        var end = rb.Transform.Position;
        Assert.True(rb.TryGetInterpolatedPose(1, out var p1, out var q1));
        Assert.Equal(end, p1);
        Assert.Equal(rb.Transform.Rotation, q1);
        Assert.True(rb.TryGetInterpolatedPose(0, out var p0, out _));
        Assert.Equal(0.2f, end.X - p0.X, 4); // one step at 10 units/s
        Assert.True(rb.TryGetInterpolatedPose(alpha, out var pa, out _));
        Assert.Equal(p0.X + 0.2f * alpha, pa.X, 4);
        Assert.Equal(end, rb.Transform.Position);

        // A script moved it after the step: it is drawn where it now is.
        rb.Transform.Position = new Vector3(100, 0, 0);
        Assert.False(rb.TryGetInterpolatedPose(alpha, out _, out _));
        rb.Interpolate = false;
        h.RunFrames(3);
        Assert.False(rb.TryGetInterpolatedPose(alpha, out _, out _));
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Brimwing.Engine.Physics;

/// <summary>
/// The bodies' side of a step. Before Jitter's step: a body placed by a script is moved there, and its velocities are
/// integrated here (forces, gravity, damping, the angular cap; see <see cref="Rigidbody"/>) and written to Jitter,
/// whose own gravity and damping are off. After it: poses and velocities are copied back to the objects, with the
/// sweep that keeps a fast body out of thin walls.
/// </summary>
internal sealed class BodyIntegrator
{
    private readonly PhysicsQueries _queries;

    public BodyIntegrator(PhysicsQueries queries) => _queries = queries;

    public static void Integrate(BodyRecord body, float dt, Vector3 gravity)
    {
        var rb = body.Rb;
        var j = body.J!;
        int stamp = BodySync.PoseStamp(rb.GameObject, null);
        if (stamp != body.SyncedPoseStamp)
        {
            // A script placed the object: move the body there (and forget the sweep anchor).
            body.AnchorValid = false;
            j.Position = rb.Transform.Position;
            j.Orientation = rb.Transform.Rotation;
            body.SyncedPoseStamp = stamp;
        }
        body.PrevPosition = j.Position;
        body.PrevRotation = j.Orientation;

        if (body.Kinematic)
        {
            rb.AccumulatedForce = Vector3.Zero;
            rb.AccumulatedTorque = Vector3.Zero;
            return;
        }

        bool ccd = rb.CollisionDetection != CollisionDetectionMode.Discrete;
        if (j.EnableCcd != ccd) j.EnableCcd = ccd;

        float mass = MathF.Max(rb.Mass, 1e-4f);
        var g = rb.UseGravity ? gravity : Vector3.Zero;
        var v = (rb.Velocity + (rb.AccumulatedForce / mass + g) * dt) * Rigidbody.DampingFactor(rb.Drag, dt);

        // Angular acceleration I⁻¹τ with I⁻¹ in world axes: into body axes, through the body inverse inertia, back.
        JQuaternion q = j.Orientation;
        JVector tau = rb.AccumulatedTorque;
        var invI = j.InverseInertia;
        var tauLocal = JVector.ConjugatedTransform(tau, q);
        var alphaLocal = JVector.Transform(tauLocal, invI);
        Vector3 alpha = JVector.Transform(alphaLocal, q);
        var w = (rb.AngularVelocity + alpha * dt) * Rigidbody.DampingFactor(rb.AngularDrag, dt);
        float cap = MathF.Max(0f, rb.MaxAngularVelocity);
        float len2 = w.LengthSquared();
        if (len2 > cap * cap) w *= cap / MathF.Sqrt(len2);

        j.Velocity = v;
        j.AngularVelocity = w;
        rb.AccumulatedForce = Vector3.Zero;
        rb.AccumulatedTorque = Vector3.Zero;
    }

    public void WriteBack(BodyRecord body)
    {
        if (body.Kinematic) return;
        var rb = body.Rb;
        var j = body.J!;
        if (rb.CollisionDetection != CollisionDetectionMode.Discrete) SweepBack(body);
        var t = rb.Transform;
        t.Position = j.Position;
        t.Rotation = j.Orientation;
        body.SyncedPoseStamp = BodySync.PoseStamp(rb.GameObject, null);
        if (rb.Interpolate)
        {
            rb.StepStartPosition = body.PrevPosition;
            rb.StepStartRotation = body.PrevRotation;
            rb.StepEndPosition = t.Position;
            rb.StepEndRotation = t.Rotation;
            rb.HasStepPoses = true;
        }
        rb.Velocity = j.Velocity;
        // The solver's result is reported as it is: the cap applies when the next step integrates. Clamping
        // here would take back the spin a contact needs to stop a corner, and the body would creep into walls.
        rb.AngularVelocity = j.AngularVelocity;
    }

    /// <summary>
    /// Continuous detection's backstop against thin walls. Jitter's continuous detection stops most fast hits, but a
    /// light box that strikes a thin wall edge-first can spin and creep through it over a few steps. So each step
    /// the body's first box, in its orientation at the end of the step, is swept from its anchor (the last position
    /// known to be clear of solid shapes) to where Jitter left it. When the box ends more than <see cref="SweepSlack"/> past the first surface it
    /// met, measured along that surface's normal, it is put back against the surface and loses its velocity into it;
    /// the next step's contact takes over from there. The anchor moves on whenever a sweep meets nothing.
    /// </summary>
    private void SweepBack(BodyRecord body)
    {
        ShapeRecord? box = null;
        foreach (var s in body.Shapes)
            if (!s.IsTrigger && s.BoxHalfExtents != Vector3.Zero) { box = s; break; }
        if (box == null) return;
        var j = body.J!;
        Vector3 end = j.Position;
        Vector3 stepMove = end - body.PrevPosition;
        // A stale anchor far behind the body (a long slide along a surface) is dropped for the step's start.
        if (!body.AnchorValid || Vector3.Distance(body.AnchorPosition, end) > 4f * stepMove.Length() + 1f)
        {
            body.AnchorPosition = body.PrevPosition;
        }
        body.AnchorValid = true;
        Vector3 start = body.AnchorPosition;
        var disp = end - start;
        if (disp.LengthSquared() < 1e-10f) return;

        // The box's centre relative to the body origin (a part may sit off the origin).
        Vector3 localCenter = Vector3.Zero;
        Quaternion localRot = Quaternion.Identity;
        if (box.Jitter is TransformedShape ts)
        {
            localCenter = ts.Translation;
            localRot = Quaternion.CreateFromRotationMatrix(ToMatrix4(ts.Transformation));
        }
        Quaternion endRot = j.Orientation;
        JQuaternion rot = Quaternion.Concatenate(localRot, endRot);
        JVector pos = start + Vector3.Transform(localCenter, endRot);
        JVector half = box.BoxHalfExtents;
        JVector dir = disp;
        bool hit = _queries.SweepBox(half, rot, pos, dir, j, out JVector normal, out float lambda);
        if (!hit)
        {
            body.AnchorPosition = end;
            return;
        }
        // Touching already at the anchor (the body turned into the surface there): nothing to measure against.
        if (lambda <= 0f) return;
        Vector3 n = normal;
        if (n.LengthSquared() < 1e-12f) return;
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, disp) > 0) n = -n;
        var touch = start + disp * lambda;
        float depth = Vector3.Dot(touch - end, n);
        if (depth <= SweepSlack) return;
        j.Position = end + n * (depth - ContactData.Contact.AllowedPenetration);
        Vector3 v = j.Velocity;
        float into = Vector3.Dot(v, n);
        if (into < 0) j.Velocity = v - n * into;
    }

    /// <summary>How far past the first hit a swept body must have gone before the sweep corrects it.</summary>
    private const float SweepSlack = 0.05f;

    private static Matrix4x4 ToMatrix4(JMatrix m) => new(
        m.M11, m.M21, m.M31, 0,
        m.M12, m.M22, m.M32, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 1);
}

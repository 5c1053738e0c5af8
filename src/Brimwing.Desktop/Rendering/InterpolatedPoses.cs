using System.Numerics;

namespace Brimwing.Desktop.Rendering;

/// <summary>
/// Bodies drawn between their last two step poses: for each, the world-space shift from its simulated pose to the
/// drawn one, applied to it and everything below it (the FPV cameras ride on the quad); and, below the shadow map's
/// qualities, the soft blob under the first moving body.
/// </summary>
internal sealed class InterpolatedPoses
{
    /// <summary>Radius of the blob shadow under a moving body, in world units.</summary>
    private const float BlobRadius = 0.45f;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<(GameObject Root, Matrix4x4 Shift)> _shifts = new();

    /// <summary>The blob's centre (raylib space) and radius, or zero when there is none this frame.</summary>
    public Vector4 Blob { get; private set; }

    public void Collect(Scene scene, float alpha, bool blobWanted)
    {
        _shifts.Clear();
        _bodies.Clear();
        var blob = Vector4.Zero;
        scene.FindComponents(_bodies);
        foreach (var rb in _bodies)
        {
            if (blob.W == 0 && !rb.IsKinematic && blobWanted)
            {
                var p = Mirror.Point(rb.TryGetInterpolatedPose(alpha, out var bp, out _) ? bp : rb.Transform.Position);
                blob = new Vector4(p, BlobRadius);
            }
            if (!rb.TryGetInterpolatedPose(alpha, out var pos, out var rot)) continue;
            var t = rb.Transform;
            var turn = Quaternion.Concatenate(Quaternion.Inverse(t.Rotation), rot);
            var shift = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(pos);
            _shifts.Add((rb.GameObject, shift));
        }
        _bodies.Clear();
        Blob = blob;
    }

    /// <summary>The shift of the interpolated body an object rides on, if any.</summary>
    public bool TryGetShift(GameObject o, out Matrix4x4 shift)
    {
        for (int i = 0; i < _shifts.Count; i++)
        {
            var root = _shifts[i].Root;
            for (var p = o; p != null; p = p.Parent)
                if (p == root) { shift = _shifts[i].Shift; return true; }
        }
        shift = Matrix4x4.Identity;
        return false;
    }

    /// <summary>Where an object is drawn: its local-to-world matrix, shifted with the body it rides on.</summary>
    public Matrix4x4 DrawnLocalToWorld(Engine.Core.Transform t) =>
        TryGetShift(t.GameObject, out var shift) ? t.LocalToWorld * shift : t.LocalToWorld;
}

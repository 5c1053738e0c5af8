using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Models;

/// <summary>
/// The 250-class racing quadcopter: an X frame with motors about 0.255 apart on the diagonal and 5-inch props, sized to
/// the flight model's 0.32 × 0.08 × 0.32 collider (centred on the model's origin; +z is the nose).
/// </summary>
/// <remarks>
/// Children of the model root: "Frame" (plates and arms, in the frame colour), "Body" (motors, camera pod, battery and
/// strap, antennas), "LED" (the emissive tail light), "CameraMount" (empty, at the FPV camera's position looking +z) and
/// "Prop 0" … "Prop 3" (each with a <see cref="PropSpinner"/>). Meshes are shared between all quads; materials are not.
/// Props are numbered rear right, front right, rear left, front left, turning alternately.
/// </remarks>
public static class QuadModel
{
    /// <summary>Motor positions (x, z); the props sit on them at <see cref="PropHeight"/>.</summary>
    public static readonly Vector2[] MotorPositions = { new(0.09f, -0.09f), new(0.09f, 0.09f), new(-0.09f, -0.09f), new(-0.09f, 0.09f) };

    public const float PropHeight = 0.017f;
    public const float PropRadius = 0.0635f;

    /// <summary>The quad's width from prop tip to prop tip, across two motors (0.09 out on each side).</summary>
    public const float SpanMetres = 2 * (0.09f + PropRadius);

    /// <summary>The FPV camera's position in the model's frame: the front of the frame, above the plates.</summary>
    public static readonly Vector3 CameraPosition = new(0, 0.008f, 0.07f);

    public const float GhostAlpha = 0.4f;

    private static readonly int[] PropDirections = { 1, -1, -1, 1 };
    // Built once on first use and never changed after: every quad of the process shares its meshes.
    private static readonly Lazy<Parts> Shared = new(BuildParts);

    private sealed record Parts(Mesh Frame, Mesh Body, Mesh Led, Mesh Blades, Mesh Disc);

    /// <summary>Builds the model under <paramref name="parent"/> (or at the scene root) and returns its root, "Quad model".</summary>
    public static GameObject Build(Scene scene, GameObject? parent, Color32 frameColor, bool translucent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var parts = Shared.Value;
        float alpha = translucent ? GhostAlpha : 1f;
        Material Mat(Color c, bool unlit = false) => new() { Color = c.WithAlpha(c.A * alpha), Transparent = translucent, Unlit = unlit };

        var root = scene.CreateObject("Quad model", parent);
        var frame = frameColor.ToColor();
        Add(scene, root, "Frame", parts.Frame, Mat(frame));
        Add(scene, root, "Body", parts.Body, Mat(Color.White));
        var ledColor = Color.Lerp(frame, Color.White, 0.35f);
        Add(scene, root, "LED", parts.Led, Mat(ledColor, unlit: true));
        var mount = scene.CreateObject("CameraMount", root);
        mount.Transform.LocalPosition = CameraPosition;

        var propColor = Color.Lerp(frame, Color.White, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            var prop = scene.CreateObject("Prop " + i, root);
            prop.Transform.LocalPosition = new Vector3(MotorPositions[i].X, PropHeight, MotorPositions[i].Y);
            var blades = Mat(propColor);
            var disc = new Material { Color = propColor.WithAlpha(0.35f * alpha), Transparent = true };
            prop.AddComponent(new MeshRenderer { Mesh = parts.Blades, Material = blades, CastShadows = !translucent });
            prop.AddComponent(new PropSpinner
            {
                Direction = PropDirections[i], BladeMesh = parts.Blades, BladeMaterial = blades, DiscMesh = parts.Disc, DiscMaterial = disc,
            });
        }
        return root;
    }

    private static void Add(Scene scene, GameObject parent, string name, Mesh mesh, Material material)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = !material.Transparent });
    }

    private static Parts BuildParts()
    {
        var mb = new MeshBuilder();
        // Frame: bottom plate, top plate, standoffs, four flat arms out to the motors.
        mb.CurrentColor = new Color32(255, 255, 255);
        mb.AddBox(new Vector3(0, -0.008f, 0), new Vector3(0.05f, 0.004f, 0.15f));
        mb.AddBox(new Vector3(0, 0.0145f, 0.005f), new Vector3(0.044f, 0.003f, 0.11f));
        mb.CurrentColor = new Color32(150, 150, 150);
        foreach (float x in new[] { -0.018f, 0.018f })
            foreach (float z in new[] { -0.04f, 0.045f })
                mb.AddBox(new Vector3(x, 0.003f, z), new Vector3(0.005f, 0.02f, 0.005f));
        mb.CurrentColor = new Color32(255, 255, 255);
        foreach (var m in MotorPositions)
            FlatBar(mb, new Vector3(MathF.Sign(m.X) * 0.012f, -0.008f, MathF.Sign(m.Y) * 0.03f), new Vector3(m.X, -0.008f, m.Y), 0.02f, 0.005f);
        var frame = mb.ToMesh("quad frame");

        mb.Clear();
        foreach (var m in MotorPositions)
        {
            var basePos = new Vector3(m.X, -0.0055f, m.Y);
            mb.CurrentColor = new Color32(40, 40, 44);
            mb.AddCylinder(basePos, 0.0145f, 0.006f, 10);
            mb.CurrentColor = new Color32(190, 190, 196);
            mb.AddCylinder(basePos + new Vector3(0, 0.006f, 0), 0.014f, 0.011f, 10);
            mb.CurrentColor = new Color32(90, 90, 96);
            mb.AddCylinder(basePos + new Vector3(0, 0.017f, 0), 0.003f, 0.006f, 5, caps: false);
        }
        // Camera pod between the side plates at the nose, lens forward.
        mb.CurrentColor = new Color32(28, 28, 30);
        mb.AddBox(new Vector3(0, 0.005f, 0.06f), new Vector3(0.021f, 0.021f, 0.02f));
        mb.CurrentColor = new Color32(60, 60, 66);
        foreach (float x in new[] { -0.0135f, 0.0135f })
            mb.AddBox(new Vector3(x, 0.005f, 0.058f), new Vector3(0.004f, 0.026f, 0.03f));
        mb.CurrentColor = new Color32(20, 30, 60);
        var lensTransform = MathUtil.Multiply(MathUtil.RotationX(MathF.PI / 2), Matrix4x4.CreateTranslation(0, 0.005f, 0.07f));
        mb.CurrentTransform = lensTransform;
        mb.AddCylinder(Vector3.Zero, 0.0065f, 0.007f, 8);
        mb.CurrentTransform = Matrix4x4.Identity;
        // Battery and strap on the top plate.
        mb.CurrentColor = new Color32(230, 190, 30);
        mb.AddBox(new Vector3(0, 0.0305f, -0.005f), new Vector3(0.035f, 0.028f, 0.075f));
        mb.CurrentColor = new Color32(30, 30, 30);
        mb.AddBox(new Vector3(0, 0.0305f, -0.035f), new Vector3(0.036f, 0.029f, 0.012f));
        mb.CurrentColor = new Color32(200, 30, 30);
        mb.AddBox(new Vector3(0, 0.0305f, 0.01f), new Vector3(0.037f, 0.0295f, 0.011f));
        mb.AddBox(new Vector3(0, 0.0305f, -0.015f), new Vector3(0.037f, 0.0295f, 0.011f));
        // Video antennas at the back, angled up and out.
        mb.CurrentColor = new Color32(20, 20, 22);
        foreach (float x in new[] { -1f, 1f })
            mb.AddBeam(new Vector3(x * 0.01f, 0.012f, -0.06f), new Vector3(x * 0.03f, 0.045f, -0.09f), 0.003f);
        var body = mb.ToMesh("quad body");

        mb.Clear();
        mb.CurrentColor = new Color32(255, 255, 255);
        mb.AddBox(new Vector3(0, -0.004f, -0.078f), new Vector3(0.03f, 0.006f, 0.006f));
        var led = mb.ToMesh("quad led");

        // Two blades, each pitched a little, around a hub.
        mb.Clear();
        mb.CurrentColor = new Color32(255, 255, 255);
        foreach (float side in new[] { -1f, 1f })
        {
            var saved = mb.CurrentTransform;
            mb.CurrentTransform = MathUtil.Multiply(MathUtil.RotationX(0.18f * side), Matrix4x4.CreateTranslation(side * 0.022f, 0, 0));
            mb.AddBox(Vector3.Zero, new Vector3(0.034f, 0.0015f, 0.012f));
            mb.CurrentTransform = MathUtil.Multiply(MathUtil.RotationX(0.12f * side), Matrix4x4.CreateTranslation(side * 0.051f, 0, 0.001f * side));
            mb.AddBox(Vector3.Zero, new Vector3(0.025f, 0.0012f, 0.009f));
            mb.CurrentTransform = saved;
        }
        mb.CurrentColor = new Color32(200, 200, 200);
        mb.AddCylinder(new Vector3(0, -0.002f, 0), 0.005f, 0.005f, 6);
        var blades = mb.ToMesh("prop blades");

        mb.Clear();
        mb.CurrentColor = new Color32(255, 255, 255);
        const int seg = 20;
        foreach (float s in new[] { 1f, -1f })
        {
            var n = Vector3.UnitY * s;
            int c = mb.AddVertex(new Vector3(0, 0.0005f * s, 0), n, new Vector2(0.5f, 0.5f));
            int first = mb.VertexCount;
            for (int i = 0; i < seg; i++)
            {
                float a = 2 * MathF.PI * i / seg;
                mb.AddVertex(new Vector3(DetMath.Cos(a) * PropRadius, 0.0005f * s, DetMath.Sin(a) * PropRadius), n, Vector2.Zero);
            }
            for (int i = 0; i < seg; i++) mb.AddTriangle(c, first + i, first + (i + 1) % seg, n);
        }
        var disc = mb.ToMesh("prop disc");
        return new Parts(frame, body, led, blades, disc);
    }

    /// <summary>A flat bar lying in the horizontal plane from one point to another.</summary>
    private static void FlatBar(MeshBuilder mb, Vector3 from, Vector3 to, float width, float thickness)
    {
        var d = to - from;
        float len = d.Length();
        var rot = MathUtil.LookRotation(d / len, Vector3.UnitY);
        var saved = mb.CurrentTransform;
        mb.CurrentTransform = MathUtil.Multiply(MathUtil.Multiply(Matrix4x4.CreateFromQuaternion(rot), Matrix4x4.CreateTranslation((from + to) / 2)), saved);
        mb.AddBox(Vector3.Zero, new Vector3(width, thickness, len));
        mb.CurrentTransform = saved;
    }
}

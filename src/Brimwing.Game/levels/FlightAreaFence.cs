using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Game.Levels;

/// <summary>
/// The edge of the flight area made visible: where the flight model starts pushing the quad back (10 units inside
/// the terrain's edge, see <see cref="FlightMath.PushBack"/>), a glowing grid stands across the quad's way. It fades
/// in as the quad comes within <see cref="FadeDistance"/> of that line and is brightest on it; only the part of the
/// grid near the quad shows, fading out around it, and its lines stay put in the world as the quad flies along it.
/// One grid per side of the area, each a child "Fence 0" … "Fence 3" of the object this sits on. Drawn only.
/// </summary>
public sealed class FlightAreaFence : Component
{
    /// <summary>The grid starts to show this far (world units) from the line where the push back begins.</summary>
    public const float FadeDistance = 30;

    /// <summary>Inside the terrain's edge, where the push back begins (the flight model's own margin).</summary>
    public const float EdgeMargin = 10;

    /// <summary>Grid spacing, and the patch's half width along the line and half height, in world units.</summary>
    public const float Spacing = 3, HalfWidth = 30, HalfHeight = 15;

    public const float MaxAlpha = 0.85f;

    public static readonly Color GlowColour = new(0.35f, 0.9f, 1f, 1);

    public const string ObjectName = "FlightAreaFence";

    public addforce? Vehicle;

    private readonly MeshRenderer[] _sides = new MeshRenderer[4];
    private readonly Material[] _materials = new Material[4];
    private Transform? _quad;

    /// <summary>How strongly side 0 to 3 (west, east, south, north) shows this frame, 0 to <see cref="MaxAlpha"/>.</summary>
    public float Strength(int side) => _sides[side].Enabled ? _materials[side].Color.A : 0;

    /// <summary>Makes the fence and its four grids in the flying scene.</summary>
    public static FlightAreaFence Build(Scene scene, addforce? vehicle)
    {
        var root = scene.CreateObject(ObjectName);
        var fence = root.AddComponent(new FlightAreaFence { Vehicle = vehicle });
        var mesh = Grid.Value;
        for (int i = 0; i < 4; i++)
        {
            var o = scene.CreateObject("Fence " + i, root);
            fence._materials[i] = new Material { Color = GlowColour.WithAlpha(0), Transparent = true, Unlit = true };
            fence._sides[i] = o.AddComponent(new MeshRenderer { Mesh = mesh, Material = fence._materials[i], CastShadows = false, Enabled = false });
        }
        return fence;
    }

    // Built once and shared by every flying scene of the run.
    private static readonly Lazy<Mesh> Grid = new(BuildGrid);

    public override void Start() => _quad = Vehicle?.Transform;

    public override void LateUpdate()
    {
        var v = Vehicle;
        if (v == null || _quad == null) return;
        var p = _quad.Position;
        float west = v.txpos + EdgeMargin, east = v.txpos + v.txsize - EdgeMargin;
        float south = v.tzpos + EdgeMargin, north = v.tzpos + v.tzsize - EdgeMargin;
        // Each side: the line, how far inside it the quad is, and the direction the grid faces (into the area).
        Place(0, new Vector3(west, 0, p.Z), p.X - west, Vector3.UnitX, p);
        Place(1, new Vector3(east, 0, p.Z), east - p.X, -Vector3.UnitX, p);
        Place(2, new Vector3(p.X, 0, south), p.Z - south, Vector3.UnitZ, p);
        Place(3, new Vector3(p.X, 0, north), north - p.Z, -Vector3.UnitZ, p);
    }

    /// <summary>The grid's strength at <paramref name="inside"/> units inside its line: full on it and beyond, none from the fade distance in.</summary>
    public static float Fade(float inside)
    {
        float t = Math.Clamp(inside / FadeDistance, 0, 1);
        return MaxAlpha * (1 - t * t * (3 - 2 * t));
    }

    private void Place(int side, Vector3 onLine, float inside, Vector3 inward, Vector3 quad)
    {
        float alpha = Fade(inside);
        var r = _sides[side];
        bool on = alpha > 0.002f;
        if (r.Enabled != on) r.Enabled = on;
        _materials[side].Color = GlowColour.WithAlpha(alpha);
        if (!on) return;
        // Snapped to the grid, so its lines stand still in the world while the patch follows the quad.
        onLine.X = inward.X == 0 ? Snap(onLine.X) : onLine.X;
        onLine.Z = inward.Z == 0 ? Snap(onLine.Z) : onLine.Z;
        onLine.Y = Snap(quad.Y);
        var t = r.GameObject.Transform;
        t.Position = onLine;
        t.Rotation = MathUtil.LookRotation(inward, Vector3.UnitY);
    }

    private static float Snap(float v) => MathF.Round(v / Spacing) * Spacing;

    /// <summary>
    /// The grid patch in its own frame (x along the line, y up, facing +z): thin lines every <see cref="Spacing"/>,
    /// their vertices' alpha falling from the middle to nothing at the patch's rim, so no edge of it shows.
    /// </summary>
    public static Mesh BuildGrid()
    {
        var mb = new MeshBuilder { Thin = true };
        const float thickness = 0.05f;
        for (float x = -HalfWidth; x <= HalfWidth + 1e-3f; x += Spacing)
            for (float y = -HalfHeight; y < HalfHeight - 1e-3f; y += Spacing)
                mb.AddBeam(new Vector3(x, y, 0), new Vector3(x, y + Spacing, 0), thickness);
        for (float y = -HalfHeight; y <= HalfHeight + 1e-3f; y += Spacing)
            for (float x = -HalfWidth; x < HalfWidth - 1e-3f; x += Spacing)
                mb.AddBeam(new Vector3(x, y, 0), new Vector3(x + Spacing, y, 0), thickness);
        var mesh = mb.ToMesh("flight area fence");
        var colours = mesh.Colors;
        for (int i = 0; i < colours.Length; i++)
        {
            var q = mesh.Positions[i];
            float rim = MathF.Sqrt(q.X * q.X / (HalfWidth * HalfWidth) + q.Y * q.Y / (HalfHeight * HalfHeight));
            float a = Math.Clamp(1 - rim, 0, 1);
            colours[i] = new Color32(255, 255, 255, (byte)(255 * a * a * (3 - 2 * a) + 0.5f));
        }
        mesh.MarkChanged();
        return mesh;
    }
}

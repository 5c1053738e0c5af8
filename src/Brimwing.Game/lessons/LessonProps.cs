using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Lessons;

/// <summary>
/// Builds the things a lesson sets out on the field (<see cref="LessonProp"/>) as scene objects under "LessonProps": the
/// meshes of our own, and box colliders on whatever stands solid (the pad, posts, poles, gate frames), so touching them
/// is flying into them. The box and the rings are only seen.
/// </summary>
public static class LessonProps
{
    public const string RootName = "LessonProps";

    private static readonly Color Frame = new(0.82f, 0.84f, 0.86f, 1), PadBase = new(0.3f, 0.32f, 0.35f, 1);

    public static List<LessonPropView> Build(Scene scene, IReadOnlyList<LessonProp> props)
    {
        var root = scene.CreateObject(RootName);
        var views = new List<LessonPropView>(props.Count);
        foreach (var p in props)
        {
            var o = scene.CreateObject(p.Name, root);
            o.Transform.Position = p.Position;
            o.Transform.Rotation = p.Rotation;
            var view = o.AddComponent(new LessonPropView { Tint = p.Tint });
            switch (p.Kind)
            {
                case LessonPropKind.Box: Box(o, view, p.Size); break;
                case LessonPropKind.Pad: Pad(o, view, p.Size); break;
                case LessonPropKind.Ring: Ring(o, view, p.Size); break;
                case LessonPropKind.Marker: Marker(o, view, p.Size); break;
                case LessonPropKind.Pole: Pole(o, view, p.Size); break;
                case LessonPropKind.Gate: Gate(o, view, p.Size); break;
            }
            view.Show(LessonMark.Waiting);
            views.Add(view);
        }
        return views;
    }

    /// <summary>Twelve glowing edges, a faint floor to see the box from inside, and legs down to the ground.</summary>
    private static void Box(GameObject o, LessonPropView view, Vector3 size)
    {
        var h = size / 2;
        var mb = new MeshBuilder { Thin = true };
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -h.X : h.X, z = i < 2 ? -h.Z : h.Z;
            mb.AddBeam(new Vector3(x, -h.Y, z), new Vector3(x, h.Y, z), 0.06f);
        }
        foreach (float y in new[] { -h.Y, h.Y })
        {
            mb.AddBeam(new Vector3(-h.X, y, -h.Z), new Vector3(h.X, y, -h.Z), 0.06f);
            mb.AddBeam(new Vector3(-h.X, y, h.Z), new Vector3(h.X, y, h.Z), 0.06f);
            mb.AddBeam(new Vector3(-h.X, y, -h.Z), new Vector3(-h.X, y, h.Z), 0.06f);
            mb.AddBeam(new Vector3(h.X, y, -h.Z), new Vector3(h.X, y, h.Z), 0.06f);
        }
        Accent(o, view, "edges", mb.ToMesh(o.Name + " edges"), 1, castShadows: false);

        var floor = new MeshBuilder();
        floor.AddQuad(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(-h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, h.Z), new Vector3(h.X, -h.Y, -h.Z), Vector3.UnitY);
        floor.AddQuad(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, -h.Z), new Vector3(h.X, -h.Y, h.Z), new Vector3(-h.X, -h.Y, h.Z), -Vector3.UnitY);
        Accent(o, view, "floor", floor.ToMesh(o.Name + " floor"), 0.22f, castShadows: false);
    }

    /// <summary>A grey slab on the ground with an accent border and an H; solid.</summary>
    private static void Pad(GameObject o, LessonPropView view, Vector3 size)
    {
        // The prop's place is the middle of the top; the slab reaches down into the ground beneath.
        const float below = 0.6f;
        var slab = new MeshBuilder();
        slab.AddBox(new Vector3(0, -(size.Y + below) / 2, 0), new Vector3(size.X, size.Y + below, size.Z));
        Part(o, "slab", slab.ToMesh(o.Name + " slab"), PadBase);
        o.AddComponent(new BoxCollider { Size = new Vector3(size.X, size.Y + below, size.Z), Center = new Vector3(0, -(size.Y + below) / 2, 0) });

        float w = 0.14f, e = size.X / 2 - w / 2, lift = 0.006f;
        var border = new MeshBuilder();
        border.AddBox(new Vector3(0, lift, e), new Vector3(size.X, 0.01f, w));
        border.AddBox(new Vector3(0, lift, -e), new Vector3(size.X, 0.01f, w));
        border.AddBox(new Vector3(e, lift, 0), new Vector3(w, 0.01f, size.Z));
        border.AddBox(new Vector3(-e, lift, 0), new Vector3(w, 0.01f, size.Z));
        // The H, its bars running ahead.
        border.AddBox(new Vector3(-0.35f, lift, 0), new Vector3(0.14f, 0.01f, 1f));
        border.AddBox(new Vector3(0.35f, lift, 0), new Vector3(0.14f, 0.01f, 1f));
        border.AddBox(new Vector3(0, lift, 0), new Vector3(0.7f, 0.01f, 0.14f));
        Accent(o, view, "marking", border.ToMesh(o.Name + " marking"), 1, castShadows: false);
    }

    /// <summary>
    /// A flat ring of 32 beams; seen only. One more than a metre off the ground stands on four thin legs, so its height
    /// reads from any side, even level with the eye.
    /// </summary>
    private static void Ring(GameObject o, LessonPropView view, Vector3 size)
    {
        var mb = new MeshBuilder { Thin = true };
        const int segments = 32;
        float r = size.X / 2;
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments, b = 2 * MathF.PI * (i + 1) / segments;
            mb.AddBeam(new Vector3(DetMath.Cos(a) * r, 0, DetMath.Sin(a) * r), new Vector3(DetMath.Cos(b) * r, 0, DetMath.Sin(b) * r), size.Y);
        }
        Accent(o, view, "ring", mb.ToMesh(o.Name + " ring"), 1, castShadows: false);

        var p = o.Transform.Position;
        float ground = o.Scene.Find("Terrain")?.GetComponent<Levels.Terrain>()?.HeightAt(p.X, p.Z) ?? p.Y;
        if (p.Y - ground < 1) return;
        var legs = new MeshBuilder { Thin = true };
        for (int i = 0; i < 4; i++)
        {
            float a = MathF.PI / 4 + i * MathF.PI / 2;
            var top = new Vector3(DetMath.Cos(a) * r, 0, DetMath.Sin(a) * r);
            legs.AddBeam(top, top - new Vector3(0, p.Y - ground, 0), 0.05f);
        }
        Part(o, "legs", legs.ToMesh(o.Name + " legs"), Frame);
    }

    /// <summary>A post with a square board on top facing the prop's forward; solid.</summary>
    private static void Marker(GameObject o, LessonPropView view, Vector3 size)
    {
        float board = size.X, top = size.Y;
        var post = new MeshBuilder();
        post.AddCylinder(Vector3.Zero, 0.06f, top - board / 2, 10);
        Part(o, "post", post.ToMesh(o.Name + " post"), Frame);
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, top, 0), new Vector3(board, board, 0.08f));
        Accent(o, view, "board", b.ToMesh(o.Name + " board"), 1, castShadows: true);
        o.AddComponent(new BoxCollider { Size = new Vector3(0.12f, top, 0.12f), Center = new Vector3(0, top / 2, 0) });
        Child(o, "board collider").AddComponent(new BoxCollider { Size = new Vector3(board, board, 0.08f), Center = new Vector3(0, top, 0) });
    }

    /// <summary>A tall pole in the lesson's colour with a ball on top; solid.</summary>
    private static void Pole(GameObject o, LessonPropView view, Vector3 size)
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(Vector3.Zero, size.X / 2, size.Y, 12);
        mb.AddSphere(new Vector3(0, size.Y, 0), size.X * 1.4f, 12, 8);
        Accent(o, view, "pole", mb.ToMesh(o.Name + " pole"), 1, castShadows: true);
        o.AddComponent(new BoxCollider { Size = new Vector3(size.X, size.Y, size.X), Center = new Vector3(0, size.Y / 2, 0) });
    }

    /// <summary>A square frame round the opening, standing on two legs from the ground; every bar solid.</summary>
    private static void Gate(GameObject o, LessonPropView view, Vector3 opening)
    {
        float t = opening.Z, hw = opening.X / 2 + t / 2, hh = opening.Y / 2 + t / 2;
        float legDown = GatesLesson.OpeningBottom + opening.Y / 2;
        var mb = new MeshBuilder();
        (Vector3 From, Vector3 To)[] bars =
        {
            (new(-hw, -legDown, 0), new(-hw, hh + t / 2, 0)), (new(hw, -legDown, 0), new(hw, hh + t / 2, 0)),
            (new(-hw, hh, 0), new(hw, hh, 0)), (new(-hw, -hh, 0), new(hw, -hh, 0)),
        };
        foreach (var (from, to) in bars)
        {
            mb.AddBeam(from, to, t);
            var c = Child(o, "bar collider");
            var d = to - from;
            c.Transform.LocalPosition = (from + to) / 2;
            c.AddComponent(new BoxCollider { Size = MathF.Abs(d.X) > MathF.Abs(d.Y) ? new Vector3(MathF.Abs(d.X) + t, t, t) : new Vector3(t, MathF.Abs(d.Y), t) });
        }
        Accent(o, view, "frame", mb.ToMesh(o.Name + " frame"), 1, castShadows: true);
    }

    private static void Accent(GameObject o, LessonPropView view, string name, Mesh mesh, float alpha, bool castShadows)
    {
        var m = new Material { Color = view.Tint.WithAlpha(alpha), Transparent = alpha < 1 };
        o.Scene.CreateObject(name, o).AddComponent(new MeshRenderer { Mesh = mesh, Material = m, CastShadows = castShadows });
        view.Accents.Add(m);
    }

    private static void Part(GameObject o, string name, Mesh mesh, Color colour) =>
        o.Scene.CreateObject(name, o).AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material { Color = colour } });

    private static GameObject Child(GameObject o, string name) => o.Scene.CreateObject(name, o);
}

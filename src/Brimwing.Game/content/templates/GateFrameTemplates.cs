/*
 * Registers seven visible gate models and builds the mesh and box colliders of each when it is
 * placed. Register hands a TemplateInfo and a build callback to the add delegate; the rectangular
 * gates go through Frame, which derives the opening data and captures the dimensions for
 * BuildFrame, while the arch and the flags have builders of their own. A builder collects its
 * drawn parts in one MeshBuilder, adds colliders along the way and sets the result as the root's
 * mesh. For the arch and the flags the opening data are literals separate from the builder's
 * constants, so both have to change together.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>
/// Visible gate frames. Every bar collides as its own box so the openings stay flyable; the openings are documented in
/// each template's info for level authors who place a trigger (Gate N) inside them.
/// </summary>
internal static class GateFrameTemplates
{
    private const string Prefix = "Objects/Gates/";

    /// <summary>Colour schemes by variation: red and white stripes, blue, neon green.</summary>
    private static readonly (Color32 A, Color32 B, string Name)[] Schemes =
    {
        (ShapeKit.Rgb(210, 35, 30), ShapeKit.Rgb(240, 240, 240), "red and white stripes"),
        (ShapeKit.Rgb(30, 80, 200), ShapeKit.Rgb(30, 80, 200), "blue"),
        (ShapeKit.Rgb(90, 255, 40), ShapeKit.Rgb(90, 255, 40), "neon green"),
    };

    /// <summary>
    /// Typed by hand, so it must follow the order and number of Schemes, whose length is registered
    /// as the variation count.
    /// </summary>
    private const string SchemeText = " Variations: 0 red and white stripes, 1 blue, 2 neon green.";

    public static void Register(Action<TemplateInfo, Action<TemplateNode, int>> add)
    {
        Frame(add, "Square Gate", "A 3 × 3 frame of 0.2 bars on short legs; opening 2.6 × 2.6 from y 1.0.",
            2.6f, [1.0f], 2.6f, 0.2f);
        Frame(add, "Large Square Gate", "A frame of 0.25 bars; opening 4 × 4 from y 1.0.",
            4f, [1.0f], 4f, 0.25f);
        Frame(add, "Tall Gate", "A narrow tall frame of 0.2 bars; opening 2 × 5 from y 0.5.",
            2f, [0.5f], 5f, 0.2f);
        // The second opening starts one bar above the first one's top, 1.0 + 2.6 + 0.2 = 3.8, so a
        // single bar separates them.
        Frame(add, "Double Gate", "Two 2.6 × 2.6 openings stacked, from y 1.0 and y 3.8 (centres y 2.3 and 5.1).",
            2.6f, [1.0f, 3.8f], 2.6f, 0.2f);
        // With the opening starting at 0, a bottom bar would lie from y -0.2 to 0, below the
        // ground surface, so it is left out.
        Frame(add, "Hurdle", "A low bar on two posts; opening 3 wide and 1.2 high from the ground.",
            3f, [0f], 1.2f, 0.2f, bottomBar: false);

        // The opening is the box around the arch, 2.0 + 1.5 = 3.5 high; the arc cuts off its upper
        // corners.
        add(new TemplateInfo(Prefix + "Arch Gate", TemplateCategories.GateFrames, "Arch Gate", Schemes.Length,
                "A semicircular arch on two posts; opening 3 wide, 3.5 high at the top." + SchemeText)
            { OpeningCenter = new Vector3(0, 1.75f, 0), OpeningSize = new Vector2(3, 3.5f), OpeningCenters = new[] { new Vector3(0, 1.75f, 0) } },
            BuildArch);
        add(new TemplateInfo(Prefix + "Flag Gate", TemplateCategories.GateFrames, "Flag Gate", Schemes.Length,
                "Two 3.6 high feather flags 4 apart, no top bar; fly between the poles." + SchemeText)
            { OpeningCenter = new Vector3(0, 1.5f, 0), OpeningSize = new Vector2(3.8f, 3f), OpeningCenters = new[] { new Vector3(0, 1.5f, 0) } },
            BuildFlagGate);
    }

    /// <summary>
    /// openingBottoms holds the y of each opening's lower edge. It needs at least one entry,
    /// because centers[0] is read, and must rise, because BuildFrame takes the last as the highest.
    /// A lambda cannot capture a span, hence the array.
    /// </summary>
    private static void Frame(Action<TemplateInfo, Action<TemplateNode, int>> add, string name, string text,
        float width, ReadOnlySpan<float> openingBottoms, float height, float bar, bool bottomBar = true)
    {
        // The build below runs later, for each placed gate: it keeps its own copy.
        float[] bottoms = openingBottoms.ToArray();
        var centers = new Vector3[bottoms.Length];
        for (int i = 0; i < bottoms.Length; i++) centers[i] = new Vector3(0, bottoms[i] + height / 2, 0);
        add(new TemplateInfo(Prefix + name, TemplateCategories.GateFrames, name, Schemes.Length, text + SchemeText)
            {
                OpeningCenter = centers[0], OpeningSize = new Vector2(width, height), OpeningCenters = centers,
            },
            (root, v) => BuildFrame(root, v, width, bottoms, height, bar, bottomBar));
    }

    private static void BuildFrame(TemplateNode root, int variation, float width, float[] bottoms, float height, float bar, bool bottomBar)
    {
        // A variation outside 0 to 2 throws here, before anything is added to root.
        var (ca, cb, _) = Schemes[variation];
        var mb = new MeshBuilder();
        float hw = width / 2, depth = bar;
        // The posts end level with the topmost bar's upper side: 1.0 + 2.6 + 0.2 = 3.8 for the
        // Square Gate.
        float top = bottoms[^1] + height + bar;
        const float stripe = 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Half a bar outside the opening, so the post's inner face lies on hw and the full
            // width stays clear.
            float x = side * (hw + bar / 2);
            // Posts and bars are thin parts: a far gate stays a whole frame on the screen.
            mb.Thin = true;
            ShapeKit.StripedBar(mb, new Vector3(x, 0, 0), new Vector3(x, top, 0), bar, depth, stripe, ca, cb);
            mb.Thin = false;
            root.Box(new Vector3(x, top / 2, 0), new Vector3(bar, top, depth));
            // Foot plate, under the post only so a ground-level opening stays clear.
            mb.CurrentColor = ShapeKit.Rgb(70, 70, 74);
            mb.AddBox(new Vector3(x, 0.03f, 0), new Vector3(bar, 0.06f, 1.0f));
            root.Box(new Vector3(x, 0.03f, 0), new Vector3(bar, 0.06f, 1.0f));
        }
        // Horizontal bars: under each opening (where there is one) and over each.
        var bars = new List<float>();
        for (int i = 0; i < bottoms.Length; i++)
        {
            // An upper opening gets its own lower bar only if that bar would start above the
            // previous opening's top. In the Double Gate 3.8 - 0.2 and 1.0 + 2.6 both give 3.6, so
            // the bar already there serves both openings and the list becomes 0.8, 3.6, 6.4.
            if (bottomBar && (i == 0 || bottoms[i] - bar > bottoms[i - 1] + height)) bars.Add(bottoms[i] - bar);
            bars.Add(bottoms[i] + height);
        }
        mb.Thin = true;
        foreach (float y0 in bars)
        {
            // The list holds lower edges, while the bar and its box are placed by their centre.
            float y = y0 + bar / 2;
            ShapeKit.StripedBar(mb, new Vector3(-hw, y, 0), new Vector3(hw, y, 0), bar, depth, stripe, ca, cb);
            root.Box(new Vector3(0, y, 0), new Vector3(width, bar, depth));
        }
        root.SetMesh(mb.ToMesh("gate frame"), TemplateMaterials.Lit());
    }

    private static void BuildArch(TemplateNode root, int variation)
    {
        var (ca, cb, _) = Schemes[variation];
        var mb = new MeshBuilder();
        const float inner = 1.5f, thick = 0.25f, outer = inner + thick, spring = 2.0f, depth = 0.25f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (inner + thick / 2);
            mb.Thin = true;
            ShapeKit.StripedBar(mb, new Vector3(x, 0, 0), new Vector3(x, spring, 0), thick, depth, 0.5f, ca, cb);
            mb.Thin = false;
            root.Box(new Vector3(x, spring / 2, 0), new Vector3(thick, spring, depth));
            mb.CurrentColor = ShapeKit.Rgb(70, 70, 74);
            mb.AddBox(new Vector3(x, 0.03f, 0), new Vector3(thick, 0.06f, 1.0f));
            root.Box(new Vector3(x, 0.03f, 0), new Vector3(thick, 0.06f, 1.0f));
        }
        // The arch as a curved band of 12 segments, alternating colours.
        const int segs = 12;
        var center = new Vector3(0, spring, 0);
        float hd = depth / 2;
        for (int i = 0; i < segs; i++)
        {
            // Runs from the +x post over the top to the other, 15 degrees per segment. At both
            // ends the band spans 1.5 to 1.75 from the middle, exactly the post's width.
            float a0 = MathF.PI * i / segs, a1 = MathF.PI * (i + 1) / segs;
            var d0 = new Vector3(DetMath.Cos(a0), DetMath.Sin(a0), 0);
            var d1 = new Vector3(DetMath.Cos(a1), DetMath.Sin(a1), 0);
            Vector3 i0 = center + d0 * inner, i1 = center + d1 * inner, o0 = center + d0 * outer, o1 = center + d1 * outer;
            var z = new Vector3(0, 0, hd);
            var mid = center + (d0 + d1) / 2 * ((inner + outer) / 2);
            mb.CurrentColor = (i & 1) == 0 ? ca : cb;
            // Two z faces, the outer and the inner one; the segment's ends need none, as they meet
            // a neighbour or a post.
            ShapeKit.FlatQuad(mb, i0 - z, i1 - z, o1 - z, o0 - z, mid);
            ShapeKit.FlatQuad(mb, i0 + z, i1 + z, o1 + z, o0 + z, mid);
            ShapeKit.FlatQuad(mb, o0 - z, o1 - z, o1 + z, o0 + z, mid);
            ShapeKit.FlatQuad(mb, i0 - z, i1 - z, i1 + z, i0 + z, mid);
        }
        root.SetMesh(mb.ToMesh("arch gate"), TemplateMaterials.Lit());
        // Eight boxes along the arch, each with its inner face tangent to the opening's circle, long enough to cover
        // the outer arc, on a child turned to the segment's angle (local x radial, local y along the arch).
        const int boxes = 8;
        float step = MathF.PI / boxes;
        // 2 × 1.75 × tan(11.25°), about 0.70. Neighbouring boxes then meet at their outer corners
        // and overlap further in, which leaves no gap.
        float len = 2 * outer * DetMath.Tan(step / 2);
        for (int i = 0; i < boxes; i++)
        {
            // The half step centres each box on its share of the arc: 11.25° for the first,
            // 168.75° for the last.
            float a = step * (i + 0.5f);
            var dir = new Vector3(DetMath.Cos(a), DetMath.Sin(a), 0);
            var child = root.AddChild("Arch collider " + i, center + dir * (inner + thick / 2), MathUtil.AxisAngle(Vector3.UnitZ, a));
            child.Box(Vector3.Zero, new Vector3(thick, len, depth));
        }
    }

    private static void BuildFlagGate(TemplateNode root, int variation)
    {
        var (ca, cb, _) = Schemes[variation];
        var mb = new MeshBuilder();
        const float poleHeight = 3.6f, poleX = 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            // side mirrors the whole half, so adding side times a positive offset moves away from
            // the opening.
            float x = side * poleX;
            mb.CurrentColor = ShapeKit.Rgb(200, 200, 205);
            mb.Thin = true;
            mb.AddCylinder(new Vector3(x, 0, 0), 0.045f, poleHeight, 8);
            mb.Thin = false;
            root.Box(new Vector3(x, poleHeight / 2, 0), new Vector3(0.1f, poleHeight, 0.1f));
            mb.CurrentColor = ShapeKit.Rgb(70, 70, 74);
            mb.AddBox(new Vector3(x, 0.03f, 0), new Vector3(0.5f, 0.06f, 0.5f));
            // Feather flag on the outer side of the pole, so the opening between the poles stays clear.
            const int cols = 5;
            const float clothWidth = 0.7f, bottomY = 1.1f, topY = 3.55f;
            for (int c = 0; c < cols; c++)
            {
                // t is 0 at the pole and 1 at the free edge, where the cloth spans y 1.35 to 3.05
                // instead of 1.1 to 3.55. A column's t1 equals the next one's t0, so the columns
                // join.
                float t0 = c / (float)cols, t1 = (c + 1) / (float)cols;
                float x0 = x + side * (0.05f + clothWidth * t0), x1 = x + side * (0.05f + clothWidth * t1);
                // The top curves down toward the free edge; the cloth waves a little in z.
                float y0t = topY - 0.5f * t0 * t0, y1t = topY - 0.5f * t1 * t1;
                float y0b = bottomY + 0.25f * t0, y1b = bottomY + 0.25f * t1;
                float z0 = 0.06f * DetMath.Sin(t0 * 5), z1 = 0.06f * DetMath.Sin(t1 * 5);
                mb.CurrentColor = c == 0 ? cb : ca;
                var p00 = new Vector3(x0, y0b, z0);
                var p10 = new Vector3(x1, y1b, z1);
                var p11 = new Vector3(x1, y1t, z1);
                var p01 = new Vector3(x0, y0t, z0);
                // Each side of the cloth has its own quad; the offset keeps the two out of one
                // plane.
                var off = new Vector3(0, 0, 0.004f);
                ShapeKit.FacingQuad(mb, p00 - off, p10 - off, p11 - off, p01 - off, -Vector3.UnitZ);
                ShapeKit.FacingQuad(mb, p00 + off, p10 + off, p11 + off, p01 + off, Vector3.UnitZ);
            }
            // One box for the whole cloth: its half depth of 0.07 takes in the 0.06 wave plus the
            // 0.004 offset.
            root.Box(new Vector3(x + side * (0.05f + clothWidth / 2), (bottomY + topY) / 2, 0), new Vector3(clothWidth, topY - bottomY, 0.14f));
        }
        root.SetMesh(mb.ToMesh("flag gate"), TemplateMaterials.Lit());
    }
}

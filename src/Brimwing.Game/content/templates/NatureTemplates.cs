/*
 * Supplies ten natural scenery templates and builds their geometry on demand. Register pairs each
 * TemplateInfo with a builder that receives the root node and a variation number. Apart from the
 * cactus, a builder creates a ShapeRandom from the node's name and the variation and draws from it
 * in a fixed order, so adding, removing or moving a draw alters what is generated after it. Drawn
 * parts gather in one MeshBuilder that becomes the root's mesh, and the points that shaped them
 * are often reused for convex hulls; the spire and the mesa leave both steps to Layers.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>Trees, bushes, rocks and desert formations: flat-shaded low-poly meshes with convex colliders.</summary>
internal static class NatureTemplates
{
    private const string Prefix = "Objects/Nature/";

    public static void Register(Action<TemplateInfo, Action<TemplateNode, int>> add)
    {
        // The count must match the variations the builder tells apart, 0 included. Builders fall
        // back to their base shape for a number they do not list, so too high a count would repeat
        // that shape instead of failing.
        void Add(string name, int variations, string text, Action<TemplateNode, int> build) =>
            add(new TemplateInfo(Prefix + name, TemplateCategories.Nature, name, variations, text), build);

        Add("Pine Tree", 3, "A conifer about 8 high (variations 8, 10 slender, 6 bushy).", BuildPine);
        Add("Broadleaf Tree", 3, "A leafy tree about 7 high (round, tall, spreading).", BuildBroadleaf);
        Add("Dead Tree", 2, "A bare grey tree, 6 or 4.5 high.", BuildDeadTree);
        Add("Bush", 3, "A shrub about 1.2 high.", BuildBush);
        Add("Rock", 4, "An irregular rock about 1.5 high.", BuildRock);
        Add("Boulder", 3, "A boulder about 4 high.", BuildBoulder);
        Add("Rock Spire", 3, "A layered sandstone spire about 18 high.", BuildSpire);
        Add("Mesa Rock", 2, "A flat-topped sandstone mesa about 30 wide and 12 high.", BuildMesa);
        Add("Cactus", 2, "A saguaro cactus about 3 high.", BuildCactus);
        Add("Grass Tuft", 2, "A tuft of grass blades (green, dry); decoration without a collider.", BuildGrass);
    }

    private static readonly Color32 Bark = ShapeKit.Rgb(92, 64, 44);

    /// <summary>
    /// Stacks overlapping cones with star-shaped rims on a trunk. The rims and tips of all tiers go
    /// into one hull, so the collider bridges the notches between tiers.
    /// </summary>
    private static void BuildPine(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var (height, radius, tiers) = v switch { 1 => (10f, 1.8f, 5), 2 => (6f, 2.2f, 4), _ => (8f, 2.1f, 5) };
        var mb = new MeshBuilder();
        mb.CurrentColor = Bark;
        ShapeKit.Branch(mb, Vector3.Zero, new Vector3(0, height * 0.35f, 0), 0.2f, 0.14f, 6);
        var hull = new List<Vector3>();
        var green = ShapeKit.Rgb(38, 86, 46);
        const int sides = 14;
        for (int t = 0; t < tiers; t++)
        {
            // f is 0 for the lowest tier and stays below 1, so tiers climb and narrow. In the 8
            // high tree the lowest tier runs from y 1.28 to 4.64 with radius 2.1; the fifth starts
            // at 6.14, would end at 8.86 but is cut to 8, and has radius 0.89.
            float f = t / (float)tiers;
            float baseY = height * (0.16f + 0.8f * f * 0.95f);
            float topY = Math.Min(height, baseY + height * (0.42f - 0.1f * f));
            float r = radius * (1 - 0.72f * f);
            var tip = new Vector3(rng.Range(-0.05f, 0.05f), topY, rng.Range(-0.05f, 0.05f));
            // Slightly above baseY, while the rim hangs below it, so the tier is hollow
            // underneath.
            var under = new Vector3(0, baseY + 0.25f * (topY - baseY) * 0.3f, 0);
            var rim = new Vector3[sides];
            for (int s = 0; s < sides; s++)
            {
                // Odd tiers are turned by half a side, so their corners fall between those of the
                // tier below.
                float a = 2 * MathF.PI * (s + (t & 1) * 0.5f) / sides;
                // Even corners stick out and odd ones are pulled in. sides must stay even, or two
                // long corners would sit side by side where the ring closes.
                float rr = r * ((s & 1) == 0 ? 1f : 0.78f) * rng.Range(0.9f, 1.08f);
                rim[s] = new Vector3(DetMath.Cos(a) * rr, baseY - rr * 0.12f, DetMath.Sin(a) * rr);
            }
            var axis = new Vector3(0, (baseY + topY) / 2, 0);
            for (int s = 0; s < sides; s++)
            {
                var a = rim[s];
                var b = rim[(s + 1) % sides];
                mb.CurrentColor = ShapeKit.Shade(green, (0.78f + 0.3f * f) * rng.Range(0.92f, 1.08f));
                ShapeKit.FlatTriangle(mb, a, b, tip, new Vector3(0, baseY, 0));
                mb.CurrentColor = ShapeKit.Shade(green, 0.55f);
                ShapeKit.FlatTriangle(mb, a, b, under, axis + new Vector3(0, topY, 0));
                hull.Add(a);
            }
            hull.Add(tip);
        }
        root.SetMesh(mb.ToMesh("pine tree"), TemplateMaterials.Lit());
        // The box ends at 0.2 of the height and the lowest rim hangs below 0.16, so trunk and
        // canopy colliders overlap without a gap.
        root.Box(new Vector3(0, height * 0.1f, 0), new Vector3(0.36f, height * 0.2f, 0.36f));
        root.Hull(hull.ToArray());
    }

    private static void BuildBroadleaf(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        float trunkTop = v == 2 ? 2.6f : 3.0f;
        mb.CurrentColor = Bark;
        ShapeKit.Branch(mb, Vector3.Zero, new Vector3(0.1f, trunkTop, 0), 0.28f, 0.18f, 6);
        // Blobs of the canopy: (centre, radii).
        var blobs = v switch
        {
            1 => new[] { (new Vector3(0, 4.0f, 0), new Vector3(1.7f, 1.6f, 1.7f)), (new Vector3(0.2f, 5.6f, 0.1f), new Vector3(1.4f, 1.4f, 1.4f)), (new Vector3(-0.6f, 4.6f, 0.5f), new Vector3(1.1f, 1.1f, 1.1f)) },
            2 => new[] { (new Vector3(0, 4.4f, 0), new Vector3(2.2f, 1.5f, 2.2f)), (new Vector3(1.8f, 4.0f, 0.4f), new Vector3(1.4f, 1.1f, 1.4f)), (new Vector3(-1.7f, 4.1f, -0.3f), new Vector3(1.4f, 1.1f, 1.3f)), (new Vector3(0.2f, 5.3f, 1.3f), new Vector3(1.3f, 1.0f, 1.2f)) },
            _ => new[] { (new Vector3(0, 4.6f, 0), new Vector3(2.0f, 1.9f, 2.0f)), (new Vector3(1.1f, 4.2f, 0.7f), new Vector3(1.4f, 1.3f, 1.4f)), (new Vector3(-0.9f, 5.3f, -0.6f), new Vector3(1.3f, 1.3f, 1.3f)) },
        };
        foreach (var (c, _) in blobs)
        {
            mb.CurrentColor = Bark;
            // Limbs leave the trunk 0.4 below its top and end at the blob centres, where the
            // leaves hide their tips.
            ShapeKit.Branch(mb, new Vector3(0.1f, trunkTop - 0.4f, 0), c, 0.13f, 0.06f, 4);
        }
        var hull = new List<Vector3>();
        var leafTop = ShapeKit.Rgb(92, 148, 58);
        var leafBottom = ShapeKit.Rgb(46, 88, 36);
        // rng goes in by ref, so each blob continues the sequence of the one before and the order
        // of the blobs affects their shapes. Their points are pooled into a single hull that spans
        // the dips between them.
        foreach (var (c, r) in blobs)
            hull.AddRange(ShapeKit.Blob(mb, c, r, 0.16f, ref rng, leafTop, leafBottom));
        root.SetMesh(mb.ToMesh("broadleaf tree"), TemplateMaterials.Lit());
        // Shifted by 0.05, half of the trunk's lean of 0.1, to sit over its middle.
        root.Box(new Vector3(0.05f, trunkTop / 2, 0), new Vector3(0.5f, trunkTop, 0.5f));
        root.Hull(hull.ToArray());
    }

    /// <summary>
    /// Joins two trunk pieces at mid, 0.55 of the height, and spreads branches around them. Each
    /// branch gets a beam collider; its twig is only drawn.
    /// </summary>
    private static void BuildDeadTree(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var grey = ShapeKit.Rgb(118, 108, 98);
        float height = v == 1 ? 4.5f : 6f;
        var mid = new Vector3(rng.Range(-0.3f, 0.3f), height * 0.55f, rng.Range(-0.3f, 0.3f));
        var top = new Vector3(rng.Range(-0.5f, 0.5f), height, rng.Range(-0.5f, 0.5f));
        mb.CurrentColor = grey;
        ShapeKit.Branch(mb, Vector3.Zero, mid, 0.26f, 0.17f, 6);
        ShapeKit.Branch(mb, mid, top, 0.17f, 0.04f, 5);
        root.Box(new Vector3(0, height * 0.3f, 0), new Vector3(0.45f, height * 0.6f, 0.45f));
        int branches = v == 1 ? 3 : 4;
        for (int i = 0; i < branches; i++)
        {
            // Share of the tree's height where the branch starts: 0.35, 0.475, 0.6 and 0.725 when
            // there are four.
            float t = 0.35f + 0.5f * i / branches;
            // Follows the bend: up to 0.55 the point moves from the ground to mid, beyond that a
            // share of the upper piece is added. At t = 0.6 the share is 0.05 / 0.45, one ninth,
            // so in the 6 high tree the branch starts at y 3.3 + 0.3 = 3.6.
            var from = MathUtil.LerpUnclamped(Vector3.Zero, mid, Math.Min(1, t / 0.55f)) + (t > 0.55f ? MathUtil.LerpUnclamped(Vector3.Zero, top - mid, (t - 0.55f) / 0.45f) : Vector3.Zero);
            // 2.3 radians is about 132 degrees, so even with the jitter successive branches point
            // well apart.
            float a = i * 2.3f + rng.Range(-0.4f, 0.4f);
            // The last factor shortens higher branches, from 0.86 at t = 0.35 to 0.71 at t =
            // 0.725.
            float len = height * rng.Range(0.25f, 0.38f) * (1 - 0.4f * t);
            var to = from + new Vector3(DetMath.Cos(a) * len, len * rng.Range(0.5f, 0.9f), DetMath.Sin(a) * len);
            mb.CurrentColor = ShapeKit.Shade(grey, rng.Range(0.85f, 1.05f));
            ShapeKit.Branch(mb, from, to, 0.09f, 0.02f, 4);
            // The twig leaves the branch at 0.6 of its length and ends beyond its tip, turned by 1
            // radian.
            var twigEnd = to + new Vector3(DetMath.Cos(a + 1) * len * 0.35f, len * 0.3f, DetMath.Sin(a + 1) * len * 0.35f);
            ShapeKit.Branch(mb, MathUtil.LerpUnclamped(from, to, 0.6f), twigEnd, 0.04f, 0.01f, 3);
            root.BeamBox("Branch collider " + i, from, to, 0.14f, 0.14f);
        }
        root.SetMesh(mb.ToMesh("dead tree"), TemplateMaterials.Lit());
    }

    private static void BuildBush(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var (top, bottom) = v switch
        {
            1 => (ShapeKit.Rgb(120, 140, 60), ShapeKit.Rgb(70, 90, 40)),
            2 => (ShapeKit.Rgb(70, 120, 70), ShapeKit.Rgb(36, 70, 40)),
            _ => (ShapeKit.Rgb(84, 132, 52), ShapeKit.Rgb(44, 80, 34)),
        };
        var hull = new List<Vector3>();
        // The centre is lower than the vertical radius, 0.55 against 0.62, so the blob would reach
        // 0.07 below ground without flatBelowY.
        hull.AddRange(ShapeKit.Blob(mb, new Vector3(0, 0.55f, 0), new Vector3(0.8f, 0.62f, 0.75f), 0.18f, ref rng, top, bottom, flatBelowY: 0));
        hull.AddRange(ShapeKit.Blob(mb, new Vector3(0.5f, 0.42f, 0.35f), new Vector3(0.55f, 0.45f, 0.5f), 0.18f, ref rng, top, bottom, flatBelowY: 0));
        // Comes last, so the extra blob does not shift the draws of the two before it.
        if (v == 2)
            hull.AddRange(ShapeKit.Blob(mb, new Vector3(-0.5f, 0.4f, -0.3f), new Vector3(0.5f, 0.42f, 0.5f), 0.2f, ref rng, top, bottom, flatBelowY: 0));
        root.SetMesh(mb.ToMesh("bush"), TemplateMaterials.Lit());
        root.Hull(hull.ToArray());
    }

    /// <summary>
    /// The centre follows from the vertical radius, which keeps the top at 1.5 before roughness: a
    /// radius of 0.85 gives a centre at 0.65 and an underside that would reach -0.2 if it were not
    /// flattened. The hull takes the points Blob returns, so it follows the same roughness.
    /// </summary>
    private static void BuildRock(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var radii = v switch
        {
            1 => new Vector3(1.2f, 0.75f, 0.9f),
            2 => new Vector3(0.7f, 0.85f, 0.7f),
            3 => new Vector3(1.0f, 0.8f, 1.3f),
            _ => new Vector3(0.95f, 0.8f, 0.85f),
        };
        // Sunk a little so the flattened underside sits in the ground and the top is about 1.5 up.
        var pts = ShapeKit.Blob(mb, new Vector3(0, 1.5f - radii.Y, 0), radii, 0.22f, ref rng,
            ShapeKit.Rgb(140, 136, 128), ShapeKit.Rgb(96, 92, 86), flatBelowY: 0);
        root.SetMesh(mb.ToMesh("rock"), TemplateMaterials.Lit());
        root.Hull(pts);
    }

    private static void BuildBoulder(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var radii = v switch { 1 => new Vector3(3.0f, 2.1f, 2.4f), 2 => new Vector3(2.2f, 2.3f, 2.6f), _ => new Vector3(2.5f, 2.2f, 2.3f) };
        // With a fixed centre the top depends on the vertical radius: 1.85 + 2.1 = 3.95 to 1.85 +
        // 2.3 = 4.15, before roughness.
        var pts = ShapeKit.Blob(mb, new Vector3(0, 1.85f, 0), radii, 0.2f, ref rng,
            ShapeKit.Rgb(150, 144, 134), ShapeKit.Rgb(100, 96, 90), flatBelowY: 0);
        root.SetMesh(mb.ToMesh("boulder"), TemplateMaterials.Lit());
        root.Hull(pts);
    }

    private static readonly Color32[] Sandstone =
    {
        ShapeKit.Rgb(176, 98, 62), ShapeKit.Rgb(204, 136, 90), ShapeKit.Rgb(160, 84, 54), ShapeKit.Rgb(214, 166, 118), ShapeKit.Rgb(188, 114, 74),
    };

    /// <summary>
    /// A stack of sandstone layers: each layer a slightly tapered 8- to 14-gon slab, with a ledge where the next one
    /// steps in or out. Colliders are convex hulls over groups of layers, so overhangs and waists are followed roughly.
    /// </summary>
    private static void Layers(TemplateNode root, MeshBuilder mb, ref ShapeRandom rng, int sides, (float Height, float Bottom, float Top)[] layers,
        Vector2 squash, int layersPerHull)
    {
        // Each layer adds two rings, at its bottom and its top. The next layer's bottom ring lies
        // at the same height as this top ring, and the difference between their radii forms the
        // ledge.
        var radii = new List<float>();
        var heights = new List<float>();
        var colors = new List<Color32>();
        float y = 0;
        for (int i = 0; i < layers.Length; i++)
        {
            var (h, r, rt) = layers[i];
            radii.Add(r);
            heights.Add(y);
            // Steps of 3 through the five colours, plus 0 or 1 for a draw below 1, keep
            // neighbouring layers different: layer 0 takes colour 0 or 1, layer 1 takes 3 or 4,
            // layer 2 takes 1 or 2.
            colors.Add(ShapeKit.Shade(Sandstone[(i * 3 + (int)(rng.Next() * 2)) % Sandstone.Length], rng.Range(0.92f, 1.05f)));
            y += h;
            radii.Add(rt);
            heights.Add(y);
            // A darker shade of the layer's own colour for the ledge above it.
            colors.Add(ShapeKit.Shade(colors[^1], 0.8f));
        }
        var corner = new float[sides * radii.Count];
        var rowJitter = new float[sides];
        for (int s = 0; s < sides; s++) rowJitter[s] = rng.Range(0.82f, 1.1f);
        // Corners are stored ring by ring. Those above one another share a rowJitter, so ridges
        // run up the whole stack, and the small second factor roughens each corner. With 9 sides,
        // index 20 is side 2 of ring 2.
        for (int i = 0; i < corner.Length; i++) corner[i] = rowJitter[i % sides] * rng.Range(0.95f, 1.05f);
        var pts = ShapeKit.RingStack(mb, Vector3.Zero, sides, radii.ToArray(), heights.ToArray(), colors.ToArray(), corner, squash: squash);
        // Rings come in pairs per layer; hull groups overlap by one ring so there is no gap between them.
        int rings = radii.Count;
        // Two rings per layer. layersPerHull must be at least 1, since 0 would keep start from
        // advancing and the loop would not end.
        int perHull = layersPerHull * 2;
        for (int start = 0; start < rings - 1; start += perHull)
        {
            // The extra ring is the bottom of the next group. The spire's 16 rings at 3 layers per
            // hull give rings 0 to 6, 6 to 12 and 12 to 15; Array.Copy relies on the points lying
            // ring by ring.
            int end = Math.Min(rings, start + perHull + 1);
            var group = new Vector3[(end - start) * sides];
            Array.Copy(pts, start * sides, group, 0, group.Length);
            root.Hull(group);
        }
    }

    private static void BuildSpire(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var profile = v switch
        {
            // A hoodoo: a waist, then a wider cap rock.
            1 => new[] { 4.2f, 3.4f, 2.6f, 2.2f, 2.0f, 2.5f, 3.0f, 2.4f },
            // A broad cone.
            2 => new[] { 5.5f, 4.6f, 3.8f, 3.3f, 2.6f, 2.1f, 1.5f, 1.0f },
            _ => new[] { 4.6f, 4.0f, 3.7f, 3.1f, 2.9f, 2.4f, 2.1f, 1.5f },
        };
        var layers = new (float, float, float)[profile.Length];
        // Height, bottom radius and top radius, matched by position. Eight heights of 2.5 and 2.0
        // in turn add up to 18. Where the next radius is larger than the tapered top, the layer
        // overhangs: in the hoodoo 2.0 narrows to 1.84 and 2.5 follows.
        for (int i = 0; i < profile.Length; i++) layers[i] = ((i & 1) == 0 ? 2.5f : 2.0f, profile[i], profile[i] * 0.92f);
        Layers(root, mb, ref rng, 9, layers, new Vector2(1f, 0.85f), 3);
        root.SetMesh(mb.ToMesh("rock spire"), TemplateMaterials.Lit());
    }

    /// <summary>
    /// Both layer lists add up to 12 high, such as 3.0 + 2.5 + 3.0 + 3.5, and the first radius of
    /// 15 gives the width of 30. A changed layer has to keep these sums or the registered text no
    /// longer fits.
    /// </summary>
    private static void BuildMesa(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        // A talus slope at the foot, then cliff bands with small ledges, then the flat top at 12.
        var layers = v == 1
            ? new[] { (2.5f, 15f, 12.0f), (3.0f, 11.8f, 11.5f), (3.5f, 11.4f, 11.0f), (3.0f, 10.6f, 10.3f) }
            : new[] { (3.0f, 15f, 12.4f), (2.5f, 12.2f, 11.9f), (3.0f, 11.5f, 11.2f), (3.5f, 11.0f, 10.6f) };
        Layers(root, mb, ref rng, 14, layers, v == 1 ? new Vector2(1f, 0.6f) : new Vector2(1f, 0.75f), 2);
        root.SetMesh(mb.ToMesh("mesa"), TemplateMaterials.Lit());
    }

    /// <summary>
    /// Uses no random numbers, so a variation has the same shape each time.
    /// </summary>
    private static void BuildCactus(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        var green = ShapeKit.Rgb(72, 118, 64);
        var dark = ShapeKit.Shade(green, 0.8f);
        float height = v == 1 ? 2.6f : 3.1f;
        const float r = 0.22f;
        Column(mb, Vector3.Zero, r, height, green, dark);
        root.Capsule(new Vector3(0, height / 2, 0), r, height);
        var arms = v == 1 ? new[] { (-1f, 1.2f, 0.7f) } : new[] { (1f, 1.1f, 0.9f), (-1f, 1.6f, 0.7f) };
        foreach (var (side, armY, rise) in arms)
        {
            const float ar = 0.14f, reach = 0.5f;
            // Starts inside the trunk, at 0.6 of its radius, so no gap shows at the joint.
            var start = new Vector3(side * r * 0.6f, armY, 0);
            var elbow = new Vector3(side * reach, armY, 0);
            mb.CurrentColor = green;
            ShapeKit.Branch(mb, start, elbow, ar, ar, 7);
            // Begins ar below the elbow to enclose the joint, and is longer by ar so that its top
            // stays at armY + rise.
            Column(mb, elbow - new Vector3(0, ar, 0), ar, rise + ar, green, dark);
            // Covers the drawn limb from 0.132 to 0.5 off the axis: centre 0.25 + 0.066 = 0.316,
            // width 0.5 - 0.132 = 0.368.
            root.Box(new Vector3(side * (reach / 2 + r * 0.3f), armY, 0), new Vector3(reach - r * 0.6f, ar * 2, ar * 2));
            root.Capsule(elbow + new Vector3(0, rise / 2, 0), ar, rise + ar * 2);
        }
        root.SetMesh(mb.ToMesh("cactus"), TemplateMaterials.Lit());
    }

    /// <summary>An upright ribbed column with a domed top.</summary>
    private static void Column(MeshBuilder mb, Vector3 bottom, float r, float height, Color32 light, Color32 dark)
    {
        float[] radii = { r, r, r * 0.86f, r * 0.5f, r * 0.08f };
        // height must be greater than r, or the rings would not rise in order. For r = 0.22 and
        // height 3.1 they lie at 0, 2.88, 3.001, 3.078 and 3.1; the last is almost a point, so the
        // top cap is left out.
        float[] heights = { 0, height - r, height - r * 0.45f, height - r * 0.1f, height };
        float[] corner = new float[16];
        // Long and short corners in turn form the ribs, and the even number of sides lets the
        // pattern close.
        for (int i = 0; i < corner.Length; i++) corner[i] = (i & 1) == 0 ? 1f : 0.86f;
        ShapeKit.RingStack(mb, bottom, 8, radii, heights, new[] { light, light, dark, dark }, corner, topCap: false);
    }

    private static void BuildGrass(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        var baseColor = v == 1 ? ShapeKit.Rgb(176, 160, 90) : ShapeKit.Rgb(86, 140, 52);
        for (int i = 0; i < 9; i++)
        {
            // Turning about 137 degrees per blade spreads the nine around the centre.
            float a = i * 2.4f + rng.Range(-0.3f, 0.3f);
            var dir = new Vector3(DetMath.Cos(a), 0, DetMath.Sin(a));
            // Half a blade's width, at right angles to its lean, which makes the foot 0.07 wide.
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.035f;
            var foot = dir * rng.Range(0, 0.12f);
            float h = rng.Range(0.28f, 0.5f);
            var tip = foot + dir * rng.Range(0.08f, 0.2f) + new Vector3(0, h, 0);
            var n = Vector3.Normalize(Vector3.Cross(tip - foot, side));
            mb.CurrentColor = ShapeKit.Shade(baseColor, rng.Range(0.85f, 1.15f));
            // Both faces, since a blade is seen from either side.
            foreach (float s in new[] { 1f, -1f })
            {
                // The faces cannot share vertices because their normals are opposite, so nine
                // blades take 54 vertices and 18 triangles.
                int p = mb.AddVertex(foot - side, n * s, Vector2.Zero);
                int q = mb.AddVertex(foot + side, n * s, Vector2.UnitX);
                int t = mb.AddVertex(tip, n * s, Vector2.One);
                mb.AddTriangle(p, q, t, n * s);
            }
        }
        root.SetMesh(mb.ToMesh("grass tuft"), TemplateMaterials.Lit());
    }
}

/*
 * Builds the track-side props, each as one mesh with simple colliders on a fresh TemplateNode.
 * Register runs while ObjectTemplates initialises and hands over only descriptions and delegates;
 * a builder runs later, under the blueprint lock, when its path and variation are first asked for,
 * and instances then share the result. MeshBuilder.CurrentColor holds until it is set again, and
 * ShapeKit.RingStack sets it too, so a colour must be chosen just before the parts it paints.
 * Colliders are stated apart from the mesh, so a change of size has to be made in both. Props
 * stand on y = 0, except the wire, which runs from the origin.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>Track-side props: poles, flags, cones, tyres, containers, ramps, the lattice tower, power lines and the like.</summary>
internal static class PropTemplates
{
    /// <summary>
    /// Joined to a name from Register, as in "Objects/Props/Cone", this gives the key that levels
    /// look up and the name of the root object. Changing either half makes TryInstantiate return
    /// false for levels that hold the old path.
    /// </summary>
    private const string Prefix = "Objects/Props/";

    /// <summary>
    /// The order of the calls is the order within ObjectTemplates.All. A repeated name makes the
    /// callback throw inside ObjectTemplates' static constructor, which leaves that whole class
    /// unusable for the rest of the process.
    /// </summary>
    public static void Register(Action<TemplateInfo, Action<TemplateNode, int>> add)
    {
        // The variation count is what requests are clamped against, so it must not exceed the
        // colours a builder can index: with 3 flags, a requested 7 reaches BuildFlag as 2.
        void Add(string name, int variations, string text, Action<TemplateNode, int> build) =>
            add(new TemplateInfo(Prefix + name, TemplateCategories.Props, name, variations, text), build);

        Add("Pole", 1, "A slim steel pole, 0.15 wide and 6 high.", BuildPole);
        Add("Flag", 3, "A 4 high flagpole with a 1.2 × 0.8 flag flying toward +x (red, yellow, blue).", BuildFlag);
        Add("Cone", 1, "A traffic cone 0.5 high.", BuildCone);
        Add("Tyre Stack", 1, "Four tyres stacked, 1.0 high and 0.8 wide.", BuildTyres);
        Add("Container", 4, "A shipping container 2.4 wide (x), 2.6 high, 6.1 long (z) (red, blue, green, orange).", BuildContainer);
        Add("Ramp", 1, "A wedge 2 wide, 4 long, rising along +z to 1.5.", BuildRamp);
        Add("Lattice Tower", 2, "A 40 high steel lattice tower, 6 × 6 at the base and 2 × 2 at the top, with platforms at 14, 27 and 40; " +
            "the lattice gaps are flyable (variations: grey steel, red and white).", BuildTower);
        Add("Power Pole", 1, "A wooden pole 9 high with a 3 wide cross arm at the top (insulators at x −1.3, 0, 1.3, y 8.65).", BuildPowerPole);
        Add("Wire", 1, "A thin cable from the origin 1 along +z; scale z to the span and turn it to the next pole.", BuildWire);
        Add("Fence", 1, "A wooden rail fence section 4 long (x) and 1.2 high.", BuildFence);
        Add("Barrel", 3, "An oil drum 0.9 high (blue, red, rusty yellow).", BuildBarrel);
        Add("Pallet Stack", 1, "Three pallets with a wrapped load, 1.2 × 1.0 × 1.2.", BuildPallets);
    }

    private static void BuildPole(TemplateNode root, int v)
    {
        // Thin: kept visible, a pixel and a half wide at least, however far away.
        var mb = new MeshBuilder { Thin = true };
        mb.CurrentColor = ShapeKit.Rgb(170, 172, 176);
        mb.AddCylinder(Vector3.Zero, 0.075f, 6f, 8);
        root.SetMesh(mb.ToMesh("pole"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, 3, 0), new Vector3(0.15f, 6, 0.15f));
    }

    /// <summary>
    /// Indexed by variation without a check, so its length has to keep up with the count registered
    /// for "Flag", and its order with the colours listed in that description.
    /// </summary>
    private static readonly Color32[] FlagColors = { ShapeKit.Rgb(215, 30, 30), ShapeKit.Rgb(250, 205, 30), ShapeKit.Rgb(30, 80, 210) };

    private static void BuildFlag(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        mb.CurrentColor = ShapeKit.Rgb(210, 210, 214);
        mb.AddCylinder(Vector3.Zero, 0.035f, 4f, 8);
        mb.AddSphere(new Vector3(0, 4.02f, 0), 0.05f, 6, 4);
        mb.CurrentColor = FlagColors[v];
        const int cols = 6;
        const float width = 1.2f, top = 3.95f, bottom = 3.15f;
        // The cloth is six flat columns rippling in z and drooping towards the free end. The last
        // one ends at t1 = 1, so x = 1.235, z = 0.08 × sin 6 ≈ -0.022 and a bottom edge at 3.15 -
        // 0.06 = 3.09. One column's t1 is the next one's t0, so the edges meet without a crack.
        for (int c = 0; c < cols; c++)
        {
            float t0 = c / (float)cols, t1 = (c + 1) / (float)cols;
            float z0 = 0.08f * DetMath.Sin(t0 * 6), z1 = 0.08f * DetMath.Sin(t1 * 6);
            float sag0 = 0.06f * t0, sag1 = 0.06f * t1;
            var p00 = new Vector3(0.035f + width * t0, bottom - sag0, z0);
            var p10 = new Vector3(0.035f + width * t1, bottom - sag1, z1);
            var p11 = new Vector3(0.035f + width * t1, top - sag1, z1);
            var p01 = new Vector3(0.035f + width * t0, top - sag0, z0);
            // Each quad shows from one side only, so the cloth is drawn twice, once facing each
            // way. The 0.003 shift along z keeps the two layers from lying in the same plane.
            var off = new Vector3(0, 0, 0.003f);
            ShapeKit.FacingQuad(mb, p00 - off, p10 - off, p11 - off, p01 - off, -Vector3.UnitZ);
            ShapeKit.FacingQuad(mb, p00 + off, p10 + off, p11 + off, p01 + off, Vector3.UnitZ);
        }
        root.SetMesh(mb.ToMesh("flag"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, 2, 0), new Vector3(0.08f, 4, 0.08f));
        // Encloses the whole ripple and droop in one box: y runs from 3.09 to 3.95, the lowest and
        // highest cloth edges, and the depth of 0.18 covers a swing of 0.08 to either side plus
        // the layer offset.
        root.Box(new Vector3(0.035f + width / 2, (top + bottom) / 2 - 0.03f, 0), new Vector3(width, top - bottom + 0.06f, 0.18f));
    }

    private static void BuildCone(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        mb.CurrentColor = ShapeKit.Rgb(240, 100, 20);
        mb.AddBox(new Vector3(0, 0.015f, 0), new Vector3(0.36f, 0.03f, 0.36f));
        var orange = ShapeKit.Rgb(245, 110, 20);
        var white = ShapeKit.Rgb(240, 240, 240);
        // The stack starts on top of the 0.03 base plate, so the tip is at 0.03 + 0.47 = 0.5.
        // Colours go by band, not by ring: the second entry paints only the stretch between the
        // second and third rings, and the last one paints the cap.
        var pts = ShapeKit.RingStack(mb, new Vector3(0, 0.03f, 0), 10,
            [0.15f, 0.105f, 0.08f, 0.025f], [0f, 0.2f, 0.3f, 0.47f], [orange, white, orange, orange]);
        root.SetMesh(mb.ToMesh("cone"), TemplateMaterials.Lit());
        // The ring points alone would leave out the square plate, so its four ground corners are
        // added to widen the hull to 0.36 at the bottom.
        var hull = new List<Vector3>(pts)
        {
            new(-0.18f, 0, -0.18f), new(0.18f, 0, -0.18f), new(0.18f, 0, 0.18f), new(-0.18f, 0, 0.18f),
        };
        root.Hull(hull.ToArray());
    }

    private static void BuildTyres(TemplateNode root, int v)
    {
        // Seeded from the node's name and the variation, which gives the same stack in every
        // process. Each tyre draws x, z and shade in that order, so adding or moving a draw
        // changes all the tyres after it.
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        const int sides = 10;
        const float outer = 0.4f, inner = 0.22f, h = 0.25f;
        var rubber = ShapeKit.Rgb(34, 34, 36);
        for (int i = 0; i < 4; i++)
        {
            float y = i * h;
            var c = new Vector3(rng.Range(-0.03f, 0.03f), y, rng.Range(-0.03f, 0.03f));
            var col = ShapeKit.Shade(rubber, rng.Range(0.9f, 1.2f));
            // A tyre is three rings, of radius 0.36, 0.4 and 0.36, which gives a bulging tread.
            // The top cap is left off because it would close the hole, and the phase turns each
            // tyre 0.3 radians past the one below so that their facets don't line up.
            ShapeKit.RingStack(mb, c, sides, new[] { outer * 0.9f, outer, outer * 0.9f }, new[] { 0f, h / 2, h }, new[] { col, col, col },
                topCap: false, phase: i * 0.3f);
        }
        // Inside of the stack and the top tyre's sidewall.
        var top = new Vector3(0, 4 * h, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = 2 * MathF.PI * s / sides, a1 = 2 * MathF.PI * (s + 1) / sides;
            var d0 = new Vector3(DetMath.Cos(a0), 0, DetMath.Sin(a0));
            var d1 = new Vector3(DetMath.Cos(a1), 0, DetMath.Sin(a1));
            mb.CurrentColor = ShapeKit.Rgb(22, 22, 24);
            // Inner wall faces the axis: "inside" is a point outside the wall.
            ShapeKit.FlatQuad(mb, d0 * inner, d1 * inner, d1 * inner + top, d0 * inner + top, (d0 + d1) * outer);
            mb.CurrentColor = rubber;
            // Closes the gap between the hole and the tread's upper edge, radius 0.22 to 0.36 at y
            // = 1. The reference point one unit below makes the faces point up.
            ShapeKit.FlatQuad(mb, d0 * inner + top, d1 * inner + top, d1 * outer * 0.9f + top, d0 * outer * 0.9f + top, top - Vector3.UnitY);
        }
        root.SetMesh(mb.ToMesh("tyre stack"), TemplateMaterials.Lit());
        // A plain ten-sided prism of radius 0.4 on the axis, leaving out the random shifts of up
        // to 0.03. The first ten points are the ground ring and the next ten the same ring at y =
        // 1.
        var hull = new Vector3[sides * 2];
        for (int s = 0; s < sides; s++)
        {
            float a = 2 * MathF.PI * s / sides;
            var d = new Vector3(DetMath.Cos(a), 0, DetMath.Sin(a)) * outer;
            hull[s] = d;
            hull[sides + s] = d + top;
        }
        root.Hull(hull);
    }

    /// <summary>
    /// Indexed directly by variation, so its length and order must agree with the count and colour
    /// list registered for "Container".
    /// </summary>
    private static readonly Color32[] ContainerColors =
    {
        ShapeKit.Rgb(150, 42, 32), ShapeKit.Rgb(32, 72, 142), ShapeKit.Rgb(44, 112, 62), ShapeKit.Rgb(204, 112, 32),
    };

    private static void BuildContainer(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        var body = ContainerColors[v];
        var dark = ShapeKit.Shade(body, 0.72f);
        const float w = 2.4f, h = 2.6f, l = 6.1f;
        mb.CurrentColor = body;
        // Inset by 0.02 on each face so that the strips, posts and rails added below stand proud
        // of the body instead of sharing its planes.
        mb.AddBox(new Vector3(0, h / 2, 0), new Vector3(w - 0.04f, h - 0.04f, l - 0.04f));
        // Corrugation: darker vertical strips standing off the long sides.
        const int strips = 16;
        mb.CurrentColor = dark;
        for (int i = 0; i < strips; i++)
        {
            // The strips share 5.6 of the length, leaving 0.25 free at each end: the pitch is 5.6
            // / 16 = 0.35 and each strip fills half of it, so the first runs from z = -2.8 to
            // -2.625.
            float z0 = -l / 2 + 0.25f + (l - 0.5f) * i / strips, z1 = z0 + (l - 0.5f) / strips * 0.5f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Gives 1.19, between the body's side at 1.18 and the outer face of the frame at
                // 1.2.
                float x = side * (w / 2 - 0.01f);
                var n = new Vector3(side, 0, 0);
                ShapeKit.FacingQuad(mb, new(x, 0.12f, z0), new(x, 0.12f, z1), new(x, h - 0.12f, z1), new(x, h - 0.12f, z0), n);
            }
        }
        // Corner posts and rails.
        var frame = ShapeKit.Shade(body, 0.55f);
        mb.CurrentColor = frame;
        foreach (float sx in new[] { -1f, 1f })
        {
            foreach (float sz in new[] { -1f, 1f })
                mb.AddBox(new Vector3(sx * (w / 2 - 0.06f), h / 2, sz * (l / 2 - 0.06f)), new Vector3(0.12f, h, 0.12f));
            foreach (float y in new[] { 0.07f, h - 0.07f })
                mb.AddBox(new Vector3(sx * (w / 2 - 0.05f), y, 0), new Vector3(0.1f, 0.14f, l));
        }
        // Door end (+z): two leaves and their locking bars.
        mb.CurrentColor = ShapeKit.Shade(body, 0.9f);
        // Puts the leaves at z = 3.055, just in front of the posts and rails that end at 3.05, so
        // the frame cannot hide them or flicker against them.
        float zd = l / 2 + 0.005f;
        ShapeKit.FacingQuad(mb, new(-w / 2 + 0.12f, 0.15f, zd), new(-0.02f, 0.15f, zd), new(-0.02f, h - 0.15f, zd), new(-w / 2 + 0.12f, h - 0.15f, zd), Vector3.UnitZ);
        ShapeKit.FacingQuad(mb, new(0.02f, 0.15f, zd), new(w / 2 - 0.12f, 0.15f, zd), new(w / 2 - 0.12f, h - 0.15f, zd), new(0.02f, h - 0.15f, zd), Vector3.UnitZ);
        mb.CurrentColor = ShapeKit.Rgb(120, 120, 124);
        foreach (float x in new[] { -0.8f, -0.35f, 0.35f, 0.8f })
            mb.AddBox(new Vector3(x, h / 2, zd + 0.02f), new Vector3(0.04f, h - 0.4f, 0.04f));
        root.SetMesh(mb.ToMesh("container"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, l));
    }

    private static void BuildRamp(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        const float hw = 1f, hl = 2f, h = 1.5f;
        Vector3 a = new(-hw, 0, -hl), b = new(hw, 0, -hl), c = new(hw, 0, hl), d = new(-hw, 0, hl), e = new(hw, h, hl), f = new(-hw, h, hl);
        // The centroid of the wedge's triangular section, (0, 0.5, 0.667). It lies strictly inside
        // the solid, so the flat helpers can turn each face outward whatever order its corners are
        // given in.
        var inside = new Vector3(0, h / 3, hl / 3);
        mb.CurrentColor = ShapeKit.Rgb(176, 140, 96);
        ShapeKit.FlatQuad(mb, a, b, e, f, inside);
        mb.CurrentColor = ShapeKit.Rgb(140, 110, 76);
        ShapeKit.FlatQuad(mb, d, c, e, f, inside);
        ShapeKit.FlatQuad(mb, a, b, c, d, inside);
        ShapeKit.FlatTriangle(mb, b, c, e, inside);
        ShapeKit.FlatTriangle(mb, a, d, f, inside);
        // Yellow edge stripes along the slope so the lip reads from the air.
        mb.CurrentColor = ShapeKit.Rgb(240, 200, 30);
        foreach (float x in new[] { -hw + 0.06f, hw - 0.06f })
            mb.AddBeam(new Vector3(x, 0.02f, -hl), new Vector3(x, h + 0.02f, hl), 0.08f);
        root.SetMesh(mb.ToMesh("ramp"), TemplateMaterials.Lit());
        // The six corners of the wedge alone; the raised edge stripes are visual and leave the
        // driving surface flat.
        root.Hull(new[] { a, b, c, d, e, f });
    }

    private static void BuildTower(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        const float height = 40f, baseHalf = 3f, topHalf = 1f, leg = 0.28f, brace = 0.09f;
        const int levels = 8;
        var steel = ShapeKit.Rgb(150, 154, 160);
        var red = ShapeKit.Rgb(200, 40, 30);
        var white = ShapeKit.Rgb(235, 235, 235);
        // Half the tower's width at height y, falling linearly from 3 at the ground to 1 at the
        // top; at y = 14 it is 3 - 2 × 14 / 40 = 2.3.
        float Half(float y) => baseHalf + (topHalf - baseHalf) * y / height;
        // Bit 0 of the corner index picks the x side and bit 1 the z side, so corner 1 is (+x, -z)
        // and corner 2 is (-x, +z).
        Vector3 Corner(int c, float y)
        {
            float hh = Half(y);
            return new Vector3((c & 1) == 0 ? -hh : hh, y, (c & 2) == 0 ? -hh : hh);
        }
        // Corner numbers in order around the square. Counting 0, 1, 2, 3 would go from 1 to 2
        // straight through the middle of the tower, so the bracing loop steps through this list
        // instead.
        int[] ring = { 0, 1, 3, 2 };
        // Eight storeys, each 5 high. A storey's top is worked out the same way as the next one's
        // bottom, so the leg segments join.
        for (int k = 0; k < levels; k++)
        {
            float y0 = height * k / levels, y1 = height * (k + 1) / levels;
            mb.CurrentColor = v == 1 ? ((k & 1) == 0 ? red : white) : steel;
            for (int c = 0; c < 4; c++)
            {
                var p0 = Corner(c, y0);
                var p1 = Corner(c, y1);
                mb.AddBeam(p0, p1, leg);
                // Only the legs get colliders here, one per storey and corner along the leaning
                // beam. The thin braces have none, and a single box around the tower would block
                // the gaps meant for flying through.
                root.BeamBox("Leg " + c + " segment " + k, p0, p1, leg, leg);
            }
            mb.CurrentColor = v == 1 ? white : ShapeKit.Shade(steel, 0.9f);
            for (int s = 0; s < 4; s++)
            {
                int ca = ring[s], cb = ring[(s + 1) % 4];
                // Each face gets a bar along the top of the storey and two crossing diagonals.
                // With bars at y1 only, neighbouring storeys don't draw the same one twice, and
                // the ground level stays open.
                mb.AddBeam(Corner(ca, y1), Corner(cb, y1), brace);
                mb.AddBeam(Corner(ca, y0), Corner(cb, y1), brace);
                mb.AddBeam(Corner(cb, y0), Corner(ca, y1), brace);
            }
        }
        // Platforms: grating slabs a little wider than the tower at that height, with a railing.
        var grating = ShapeKit.Rgb(90, 92, 96);
        foreach (float y in new[] { 14f, 27f, height })
        {
            // Reaches 0.45 past the legs on each side: 2.75 at y = 14, 2.1 at 27 and 1.45 at the
            // top. The slab hangs below y, so y itself is the surface to stand or land on.
            float hh = Half(y) + 0.45f;
            mb.CurrentColor = grating;
            mb.AddBox(new Vector3(0, y - 0.08f, 0), new Vector3(hh * 2, 0.16f, hh * 2));
            root.Box(new Vector3(0, y - 0.08f, 0), new Vector3(hh * 2, 0.16f, hh * 2));
            mb.CurrentColor = ShapeKit.Rgb(230, 190, 30);
            var rail = new[] { new Vector3(-hh, y + 1, -hh), new Vector3(hh, y + 1, -hh), new Vector3(hh, y + 1, hh), new Vector3(-hh, y + 1, hh) };
            for (int i = 0; i < 4; i++)
            {
                mb.AddBeam(rail[i], rail[(i + 1) % 4], 0.05f);
                mb.AddBeam(rail[i] - new Vector3(0, 1, 0), rail[i], 0.05f);
            }
        }
        // Mast and a red light on the top.
        mb.CurrentColor = steel;
        mb.AddCylinder(new Vector3(0, height, 0), 0.08f, 4f, 6);
        root.Box(new Vector3(0, height + 2, 0), new Vector3(0.16f, 4, 0.16f));
        mb.CurrentColor = ShapeKit.Rgb(255, 40, 30);
        mb.AddBox(new Vector3(0, height + 4.1f, 0), new Vector3(0.25f, 0.25f, 0.25f));
        root.SetMesh(mb.ToMesh("lattice tower"), TemplateMaterials.Lit());
    }

    private static void BuildPowerPole(TemplateNode root, int v)
    {
        // The pole and its arm are thin parts, kept visible far away so the wires never seem to hang in the air.
        var mb = new MeshBuilder { Thin = true };
        // Thin applies to parts added while it is set, so the pole and cross arm must come before
        // the line that clears it; the struts and insulators follow as ordinary geometry.
        mb.CurrentColor = ShapeKit.Rgb(104, 78, 54);
        mb.AddCylinder(Vector3.Zero, 0.15f, 9f, 8, topRadius: 0.11f);
        mb.CurrentColor = ShapeKit.Rgb(94, 70, 48);
        mb.AddBox(new Vector3(0, 8.5f, 0), new Vector3(3f, 0.14f, 0.14f));
        mb.Thin = false;
        mb.AddBeam(new Vector3(-0.9f, 8.45f, 0), new Vector3(0, 7.7f, 0), 0.07f);
        mb.AddBeam(new Vector3(0.9f, 8.45f, 0), new Vector3(0, 7.7f, 0), 0.07f);
        mb.CurrentColor = ShapeKit.Rgb(200, 210, 200);
        // The insulators rest on the arm's upper face, 8.5 + 0.07 = 8.57, and are 0.16 high. Their
        // middle, 8.65, is the wire height promised in the template's description, so moving the
        // arm means changing that text too.
        foreach (float x in new[] { -1.3f, 0f, 1.3f })
            mb.AddCylinder(new Vector3(x, 8.57f, 0), 0.05f, 0.16f, 6, topRadius: 0.035f);
        root.SetMesh(mb.ToMesh("power pole"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, 4.5f, 0), new Vector3(0.28f, 9, 0.28f));
        root.Box(new Vector3(0, 8.5f, 0), new Vector3(3f, 0.16f, 0.16f));
    }

    private static void BuildWire(TemplateNode root, int v)
    {
        var mb = new MeshBuilder { Thin = true };
        mb.CurrentColor = ShapeKit.Rgb(30, 30, 32);
        // Exactly 1 long with one end at the origin, so a z scale equal to the distance between
        // two poles makes it span them without changing its thickness. Centring it would break
        // that.
        mb.AddBox(new Vector3(0, 0, 0.5f), new Vector3(0.03f, 0.03f, 1f));
        root.SetMesh(mb.ToMesh("wire"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, 0, 0.5f), new Vector3(0.05f, 0.05f, 1f));
    }

    private static void BuildFence(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        var wood = ShapeKit.Rgb(130, 100, 70);
        mb.CurrentColor = wood;
        // The outer posts are 0.1 wide and centred at 1.95, so they end at x = ±2 and sections
        // placed 4 apart meet edge to edge.
        foreach (float x in new[] { -1.95f, 0f, 1.95f })
        {
            mb.AddBox(new Vector3(x, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f));
            root.Box(new Vector3(x, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f));
        }
        mb.CurrentColor = ShapeKit.Shade(wood, 1.12f);
        foreach (float y in new[] { 0.45f, 1.05f })
        {
            // At z = 0.07 and 0.04 deep, the rail's back lies at 0.05, flush against the front of
            // the posts. Each rail has its own collider, which keeps the gap between them open,
            // from y = 0.52 to 0.98.
            mb.AddBox(new Vector3(0, y, 0.07f), new Vector3(4f, 0.14f, 0.04f));
            root.Box(new Vector3(0, y, 0.07f), new Vector3(4f, 0.14f, 0.04f));
        }
        root.SetMesh(mb.ToMesh("fence"), TemplateMaterials.Lit());
    }

    /// <summary>
    /// Indexed directly by variation, in the order that the "Barrel" description lists the colours.
    /// </summary>
    private static readonly Color32[] BarrelColors = { ShapeKit.Rgb(30, 70, 160), ShapeKit.Rgb(170, 32, 28), ShapeKit.Rgb(170, 130, 40) };

    private static void BuildBarrel(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        var c = BarrelColors[v];
        var rim = ShapeKit.Shade(c, 0.75f);
        // Seven rings make six bands, so the first six colours alternate dark hoops with body
        // colour, as in the hoop from y = 0.3 to 0.33, and the seventh paints only the lid. The
        // base is left open in the mesh, but the returned ring corners still span the full height
        // for the hull.
        var pts = ShapeKit.RingStack(mb, Vector3.Zero, 12,
            [0.28f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.28f],
            [0f, 0.03f, 0.3f, 0.33f, 0.57f, 0.6f, 0.9f],
            [rim, c, rim, c, rim, c, ShapeKit.Shade(c, 0.85f)], bottomCap: false);
        root.SetMesh(mb.ToMesh("barrel"), TemplateMaterials.Lit());
        root.Hull(pts);
    }

    private static void BuildPallets(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        var wood = ShapeKit.Rgb(186, 150, 104);
        const float ph = 0.15f;
        // Each pallet is 0.15 high: bearers fill the lower 0.12 and the deck board the top 0.03,
        // so the next pallet's bearers rest on it. Decks darken by 5% per layer, which helps tell
        // them apart.
        for (int i = 0; i < 3; i++)
        {
            float y = i * ph;
            mb.CurrentColor = ShapeKit.Shade(wood, 1 - 0.05f * i);
            mb.AddBox(new Vector3(0, y + ph - 0.015f, 0), new Vector3(1.2f, 0.03f, 1.2f));
            mb.CurrentColor = ShapeKit.Shade(wood, 0.8f);
            foreach (float x in new[] { -0.55f, 0f, 0.55f })
                mb.AddBox(new Vector3(x, y + (ph - 0.03f) / 2, 0), new Vector3(0.1f, ph - 0.03f, 1.2f));
        }
        // Shrink-wrapped load on top.
        mb.CurrentColor = ShapeKit.Rgb(196, 206, 214);
        // Sits on the third deck at 3 × 0.15 = 0.45 and is 0.55 high, which brings the top to 1.0,
        // the height of the single collider box.
        mb.AddBox(new Vector3(0, 3 * ph + 0.275f, 0), new Vector3(1.14f, 0.55f, 1.14f));
        root.SetMesh(mb.ToMesh("pallet stack"), TemplateMaterials.Lit());
        root.Box(new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1.2f));
    }
}

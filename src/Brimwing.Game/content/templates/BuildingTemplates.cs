/*
 * Supplies concrete building parts as templates, each a mesh with matching colliders. Register
 * passes a description and a build delegate per part to its callback; a delegate fills the node it
 * is given for one variation number. Walls and slabs go through Mask and then Panel, which draws
 * the filled cells and merges them into boxes, while the pillar, stairs and rubble make their own
 * mesh and colliders. Random values come from a ShapeRandom seeded with the node's name and the
 * variation, and are drawn in sequence, so adding, removing or reordering a draw changes the
 * shapes and shades that follow.
 */
using System.Numerics;
using Brimwing.Engine;

namespace Brimwing.Game.Content.Templates;

/// <summary>
/// Weathered concrete building parts for abandoned-building ("bando") levels. Walls and slabs are panels on a grid of
/// cells, so openings, ragged holes and missing corners are cells left out; colliders are the filled cells merged into
/// boxes, so every opening is flyable.
/// </summary>
internal static class BuildingTemplates
{
    private const string Prefix = "Objects/Buildings/";
    private static readonly Color32 Concrete = ShapeKit.Rgb(152, 150, 144);

    /// <summary>Thickness of the floor slab under a storey's walls in the buildings the levels assemble.</summary>
    private const float SlabUnder = 0.3f;

    public static void Register(Action<TemplateInfo, Action<TemplateNode, int>> add)
    {
        // Without an opening the centre and size stay null and the list of centres is empty; with
        // one, the list holds that single centre.
        void Add(string name, int variations, string text, Action<TemplateNode, int> build, Vector3? opening = null, Vector2? size = null) =>
            add(new TemplateInfo(Prefix + name, TemplateCategories.Buildings, name, variations, text)
            {
                OpeningCenter = opening, OpeningSize = size, OpeningCenters = opening.HasValue ? new[] { opening.Value } : Array.Empty<Vector3>(),
            }, build);

        Add("Wall", 1, "A concrete wall 4 wide (x), 3 high, 0.3 thick (z); its outer (−z) face is drawn 0.3 further down, over the edge of a floor slab under it.", (n, v) =>
            Wall(n, v, [-2f, 0f, 2f], [0f, 0.5f, 3f], Mask("##", "##"), 0));
        // The opening is stated twice and must agree: the empty cell lies between x -0.8 and 0.8
        // and between y 0.9 and 2.1, which gives the centre (0, 1.5) and the size 1.6 × 1.2 passed
        // below. A mask needs one column per gap in the first list and one row per gap in the
        // second.
        Add("Wall Window", 1, "A wall 4 × 3 × 0.3 with a window 1.6 wide and 1.2 high, sill at 0.9.", (n, v) =>
            Wall(n, v, [-2f, -0.8f, 0.8f, 2f], [0f, 0.5f, 0.9f, 2.1f, 3f], Mask("###", "#.#", "###", "###"), 0),
            new Vector3(0, 1.5f, 0), new Vector2(1.6f, 1.2f));
        Add("Wall Door", 1, "A wall 4 × 3 × 0.3 with a doorway 1.4 wide and 2.3 high.", (n, v) =>
            Wall(n, v, [-2f, -0.7f, 0.7f, 2f], [0f, 0.5f, 2.3f, 3f], Mask("###", "#.#", "#.#"), 0),
            new Vector3(0, 1.15f, 0), new Vector2(1.4f, 2.3f));
        // Registered without an opening: that data belongs to the template as a whole, and
        // variation 1 has no hole.
        Add("Wall Broken", 2, "A wall 4 × 3 × 0.3 with a ragged hole (0) or a missing top corner (1).", BuildBrokenWall);
        Add("Floor Slab", 1, "A concrete slab 4 × 0.3 × 4, top at y 0.3.", (n, v) =>
            Slab(n, v, new[] { -2f, 0f, 2f }, Mask("##", "##")));
        Add("Floor Slab Broken", 2, "A slab 4 × 0.3 × 4 with a hole about 2 × 2 through its middle.", BuildBrokenSlab,
            new Vector3(0, 0.15f, 0), new Vector2(2f, 2f));
        Add("Pillar", 1, "A square concrete pillar 0.4 × 3 × 0.4.", BuildPillar);
        Add("Stairs", 1, "A flight of 12 steps 1.5 wide, running 4 along +z and rising 3.", BuildStairs);
        Add("Rubble", 3, "A low pile of concrete chunks about 2 × 0.6 × 2.", BuildRubble);
    }

    /// <summary>Rows of a cell mask, top row first; '#' is a filled cell. Indexed [column, row] from the bottom.</summary>
    private static bool[,] Mask(params string[] rowsTopFirst)
    {
        // The first row sets the width: a shorter row after it throws, and extra characters in a
        // longer one are ignored.
        int rows = rowsTopFirst.Length, cols = rowsTopFirst[0].Length;
        var m = new bool[cols, rows];
        // Flips the rows, since the text reads downwards and the grid upwards: in Wall Window's
        // four rows, text row 1 (\"#.#\") becomes grid row 2, between y 0.9 and 2.1.
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                m[c, rows - 1 - r] = rowsTopFirst[r][c] == '#';
        return m;
    }

    /// <summary>
    /// Returns one more value than there are cells, both ends included: Lines(0, 3, 6) gives 0, 0.5
    /// and so on to 3. Needs at least one cell, as zero would divide by zero.
    /// </summary>
    private static float[] Lines(float from, float to, int cells)
    {
        var l = new float[cells + 1];
        for (int i = 0; i <= cells; i++) l[i] = from + (to - from) * i / cells;
        return l;
    }

    private static void Wall(TemplateNode root, int v, ReadOnlySpan<float> us, ReadOnlySpan<float> vs, bool[,] mask, float jitter)
    {
        var mb = new MeshBuilder();
        var rng = new ShapeRandom(root.Name, v);
        // The outer face is drawn on down over the edge of the slab the wall stands on, so storeys meet in one face
        // with no lit ledge between them; the colliders keep the wall's own 3 units.
        Panel(root, mb, us, vs, mask, 0.3f, Matrix4x4.Identity, jitter, ref rng, grimeBottom: true, drawnBelow: SlabUnder);
        root.SetMesh(mb.ToMesh("wall"), TemplateMaterials.Lit());
    }

    private static void Slab(TemplateNode root, int v, float[] lines, bool[,] mask, float jitter = 0)
    {
        var mb = new MeshBuilder();
        var rng = new ShapeRandom(root.Name, v);
        // Panel u → x, v → z, thickness → y, lifted so the slab spans y 0 to 0.3.
        const float t = 0.3f;
        // System.Numerics multiplies row vectors, so each row says where one panel axis goes, and
        // the last row is the shift. The panel point (1, 2, -0.15) lands on (1, 0, 2), the slab's
        // underside.
        var map = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, t / 2, 0, 1);
        Panel(root, mb, lines, lines, mask, t, map, jitter, ref rng, grimeBottom: false);
        root.SetMesh(mb.ToMesh("slab"), TemplateMaterials.Lit());
    }

    private static void BuildBrokenWall(TemplateNode root, int v)
    {
        var mask = v == 1
            ? Mask("####....", "#####...", "######..", "#######.", "########", "########")
            : Mask("########", "###..###", "##....##", "#.....##", "##...###", "########");
        // The 8 × 6 masks give cells of 0.5. Two neighbouring corners can close in on each other
        // by at most 2 × 0.18 = 0.36, so they can't cross; a jitter of 0.25 or more would lose
        // that margin.
        Wall(root, v, Lines(-2, 2, 8), Lines(0, 3, 6), mask, 0.18f);
    }

    private static void BuildBrokenSlab(TemplateNode root, int v)
    {
        // The text's top row is the slab's +z side. Both masks keep their middle gap within x and
        // z -1 to 1, which is the 2 × 2 opening given in Register.
        var mask = v == 1
            ? Mask("#######.", "#.######", "##...###", "##....##", "##....##", "##..####", "########", "..######")
            : Mask("########", "########", "###..###", "##....##", "##....##", "###...##", "########", "########");
        Slab(root, v, Lines(-2, 2, 8), mask, 0.13f);
    }

    /// <summary>
    /// A panel of grid cells in (u, v) with thickness along w, mapped into the template's frame by <paramref name="map"/>.
    /// Corners where filled cells meet empty ones are jittered (along the border on the outline) for a broken edge.
    /// </summary>
    /// <param name="drawnBelow">How far the outer face reaches on below the panel's first line (drawn only; colliders do not).</param>
    private static void Panel(TemplateNode root, MeshBuilder mb, ReadOnlySpan<float> us, ReadOnlySpan<float> vs, bool[,] filled, float thickness,
        Matrix4x4 map, float jitter, ref ShapeRandom rng, bool grimeBottom, float drawnBelow = 0)
    {
        int nu = us.Length - 1, nv = vs.Length - 1;
        // Cells outside the grid count as not filled, so the panel's outline gets edge faces too.
        bool Filled(int i, int j) => i >= 0 && j >= 0 && i < nu && j < nv && filled[i, j];
        var pos = new Vector2[nu + 1, nv + 1];
        var col = new Color32[nu + 1, nv + 1];
        for (int i = 0; i <= nu; i++)
            for (int j = 0; j <= nv; j++)
            {
                bool anyFilled = false, anyEmpty = false;
                for (int di = -1; di <= 0; di++)
                    for (int dj = -1; dj <= 0; dj++)
                    {
                        int ci = i + di, cj = j + dj;
                        // Here a cell outside the grid counts as neither filled nor empty, so the
                        // outline of a solid wall is not jittered or darkened.
                        if (ci < 0 || cj < 0 || ci >= nu || cj >= nv) continue;
                        if (filled[ci, cj]) anyFilled = true; else anyEmpty = true;
                    }
                var p = new Vector2(us[i], vs[j]);
                if (jitter > 0 && anyFilled && anyEmpty)
                {
                    // A corner on the outline slides along it but never off it, so a broken panel
                    // still lines up with its neighbours.
                    bool uBorder = i == 0 || i == nu, vBorder = j == 0 || j == nv;
                    if (!uBorder) p.X += rng.Range(-jitter, jitter);
                    if (!vBorder) p.Y += rng.Range(-jitter, jitter);
                }
                pos[i, j] = p;
                // Darkest at the foot: 0.78 at height 0, 0.89 at 0.6 and 1 from 1.2 up.
                float grime = grimeBottom ? 0.78f + 0.22f * Math.Clamp(p.Y / 1.2f, 0, 1) : 1f;
                float stain = rng.Range(0.84f, 1.04f);
                col[i, j] = ShapeKit.Shade(Concrete, grime * stain * (anyEmpty ? 0.9f : 1f));
            }

        // Affects the mesh builder alone, so the code below works in panel axes; the colliders
        // apply the map themselves. It is set back to identity after the last face.
        mb.CurrentTransform = map;
        float hw = thickness / 2;
        var front = Vector3.UnitZ;
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                if (!filled[i, j]) continue;
                (int, int)[] corners = { (i, j), (i + 1, j), (i + 1, j + 1), (i, j + 1) };
                foreach (float side in new[] { 1f, -1f })
                {
                    var n = front * side;
                    int first = mb.VertexCount;
                    foreach (var (ci, cj) in corners)
                    {
                        mb.CurrentColor = ShapeKit.Shade(col[ci, cj], side > 0 ? 1f : 0.96f);
                        var p = pos[ci, cj];
                        mb.AddVertex(new Vector3(p.X, p.Y, hw * side), n, p);
                    }
                    mb.AddTriangle(first, first + 1, first + 2, n);
                    mb.AddTriangle(first, first + 2, first + 3, n);
                }
                // Below the bottom row, the outer (−z) face goes on down, a centimetre proud so that where the wall stands
                // on another one the two faces never fight for the same pixels.
                if (j == 0 && drawnBelow > 0)
                {
                    // Reached for filled bottom cells alone, so a doorway gets no strip. For a 0.3
                    // thick wall the strip lies at z -0.16 and runs from y -0.3 to 0.
                    float z = -hw - 0.01f;
                    var down = -Vector3.UnitZ;
                    int first = mb.VertexCount;
                    foreach (var (ci, dy) in new[] { (i, -drawnBelow), (i + 1, -drawnBelow), (i + 1, 0f), (i, 0f) })
                    {
                        // The colour of the face just above, so the strip reads as the same wall.
                        mb.CurrentColor = ShapeKit.Shade(col[ci, 0], 0.96f);
                        var p = pos[ci, 0];
                        mb.AddVertex(new Vector3(p.X, p.Y + dy, z), down, new Vector2(p.X, p.Y + dy));
                    }
                    mb.AddTriangle(first, first + 1, first + 2, down);
                    mb.AddTriangle(first, first + 2, first + 3, down);
                }
                // Edge faces wherever the neighbour is not filled.
                var centre = (pos[i, j] + pos[i + 1, j + 1]) / 2;
                for (int e = 0; e < 4; e++)
                {
                    // The neighbours must keep the order of corners: edge 0 joins corners 0 and 1
                    // and faces the cell below, then come right, top and left.
                    var (ni, nj) = e switch { 0 => (i, j - 1), 1 => (i + 1, j), 2 => (i, j + 1), _ => (i - 1, j) };
                    if (Filled(ni, nj)) continue;
                    var (ai, aj) = corners[e];
                    var (bi, bj) = corners[(e + 1) % 4];
                    Vector2 a = pos[ai, aj], b = pos[bi, bj];
                    var d = b - a;
                    var n2 = new Vector2(d.Y, -d.X);
                    // Turns the perpendicular away from the cell's middle, so the face looks
                    // outwards whichever way the edge runs.
                    if (Vector2.Dot(n2, (a + b) / 2 - centre) < 0) n2 = -n2;
                    // Jitter could shrink an edge to almost nothing, and normalising a zero vector
                    // would give NaN.
                    if (n2.LengthSquared() < 1e-12f) continue;
                    n2 = Vector2.Normalize(n2);
                    var n = new Vector3(n2, 0);
                    mb.CurrentColor = ShapeKit.Shade(col[ai, aj], 0.85f);
                    mb.AddQuad(new Vector3(a, -hw), new Vector3(b, -hw), new Vector3(b, hw), new Vector3(a, hw), n);
                }
            }
        mb.CurrentTransform = Matrix4x4.Identity;

        // Colliders: filled cells merged greedily into rectangles (rows first, then grown upward).
        var used = new bool[nu, nv];
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                if (!filled[i, j] || used[i, j]) continue;
                // The width is settled first; the box then grows upward only while the whole next
                // row across that width is free.
                int i1 = i;
                while (i1 + 1 < nu && filled[i1 + 1, j] && !used[i1 + 1, j]) i1++;
                int j1 = j;
                while (j1 + 1 < nv && RowFree(filled, used, i, i1, j1 + 1)) j1++;
                for (int a = i; a <= i1; a++)
                    for (int b = j; b <= j1; b++) used[a, b] = true;
                // Boxes use the plain grid lines and not the jittered corners, so at a ragged edge
                // the drawn concrete can differ from the collider by up to the jitter.
                var c = new Vector3((us[i] + us[i1 + 1]) / 2, (vs[j] + vs[j1 + 1]) / 2, 0);
                var s = new Vector3(us[i1 + 1] - us[i], vs[j1 + 1] - vs[j], thickness);
                // A size must not pick up the map's shift, and Abs removes a sign a mirrored axis
                // would leave. This holds for maps that swap or flip whole axes, as in (4, 4, 0.3)
                // to (4, 0.3, 4) for a slab.
                var size = MathUtil.TransformNormal(s, map);
                root.Box(MathUtil.TransformPoint(c, map), Vector3.Abs(size));
            }
    }

    private static bool RowFree(bool[,] filled, bool[,] used, int i0, int i1, int j)
    {
        // The used test matters because a box begun in a lower row may already have grown up into
        // this one. The caller checks that j is inside the grid.
        for (int i = i0; i <= i1; i++)
            if (!filled[i, j] || used[i, j]) return false;
        return true;
    }

    private static void BuildPillar(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        mb.CurrentColor = ShapeKit.Shade(Concrete, 0.8f);
        mb.AddBox(new Vector3(0, 0.25f, 0), new Vector3(0.4f, 0.5f, 0.4f));
        mb.CurrentColor = Concrete;
        mb.AddBox(new Vector3(0, 1.75f, 0), new Vector3(0.4f, 2.5f, 0.4f));
        root.SetMesh(mb.ToMesh("pillar"), TemplateMaterials.Lit());
        // One collider spans both drawn boxes, the darker foot (0 to 0.5) and the shaft (0.5 to
        // 3).
        root.Box(new Vector3(0, 1.5f, 0), new Vector3(0.4f, 3, 0.4f));
    }

    private static void BuildStairs(TemplateNode root, int v)
    {
        var mb = new MeshBuilder();
        const int steps = 12;
        const float hw = 0.75f, run = 4f / steps, rise = 3f / steps, z0 = -2f;
        for (int s = 0; s < steps; s++)
        {
            // Step 0 covers z -2 to about -1.67 with its top at 0.25; step 11 ends at z 2 with its
            // top at 3.
            float za = z0 + s * run, zb = za + run, top = (s + 1) * rise;
            mb.CurrentColor = ShapeKit.Shade(Concrete, 1.02f);
            mb.AddQuad(new(-hw, top, za), new(hw, top, za), new(hw, top, zb), new(-hw, top, zb), Vector3.UnitY);
            mb.CurrentColor = ShapeKit.Shade(Concrete, 0.88f);
            mb.AddQuad(new(-hw, top - rise, za), new(hw, top - rise, za), new(hw, top, za), new(-hw, top, za), -Vector3.UnitZ);
            mb.CurrentColor = ShapeKit.Shade(Concrete, 0.8f);
            mb.AddQuad(new(-hw, 0, za), new(-hw, 0, zb), new(-hw, top, zb), new(-hw, top, za), -Vector3.UnitX);
            mb.AddQuad(new(hw, 0, za), new(hw, 0, zb), new(hw, top, zb), new(hw, top, za), Vector3.UnitX);
            // Each collider is a column from the ground to the tread, so the flight is solid
            // underneath, as the side faces suggest.
            root.Box(new Vector3(0, top / 2, (za + zb) / 2), new Vector3(hw * 2, top, run));
        }
        mb.CurrentColor = ShapeKit.Shade(Concrete, 0.75f);
        mb.AddQuad(new(-hw, 0, 2), new(hw, 0, 2), new(hw, 3, 2), new(-hw, 3, 2), Vector3.UnitZ);
        root.SetMesh(mb.ToMesh("stairs"), TemplateMaterials.Lit());
    }

    private static void BuildRubble(TemplateNode root, int v)
    {
        var rng = new ShapeRandom(root.Name, v);
        var mb = new MeshBuilder();
        int chunks = 6 + v;
        for (int c = 0; c < chunks; c++)
        {
            // Big flat chunks at the bottom, smaller ones piled on top, within about 1 of the centre.
            float t = c / (float)chunks;
            float size = MathF.Max(0.25f, 0.85f - 0.55f * t) * rng.Range(0.8f, 1.15f);
            // The distance shrinks as t grows, so later, higher chunks gather near the middle:
            // with 6 chunks the first lies 0.35 to 1 out, the last at most about 0.17.
            float a = rng.Range(0, 2 * MathF.PI), d = (1 - t) * rng.Range(0.35f, 1.0f);
            var centre = new Vector3(DetMath.Cos(a) * d, 0, DetMath.Sin(a) * d);
            var half = new Vector3(size * rng.Range(0.4f, 0.6f), size * rng.Range(0.14f, 0.22f), size * rng.Range(0.35f, 0.55f));
            float baseY = t * 0.3f;
            var rot = MathUtil.FromYawPitchRoll(rng.Range(0, MathF.PI), rng.Range(-0.25f, 0.25f), rng.Range(-0.25f, 0.25f));
            var pts = new Vector3[8];
            for (int k = 0; k < 8; k++)
            {
                // Bits 0, 1 and 2 of k choose the sides in x, y and z; the index lists in faces
                // depend on this numbering.
                var corner = new Vector3((k & 1) == 0 ? -1 : 1, (k & 2) == 0 ? -1 : 1, (k & 4) == 0 ? -1 : 1) * half;
                corner *= rng.Range(0.8f, 1.1f);
                var p = centre + new Vector3(0, baseY + half.Y, 0) + Vector3.Transform(corner, rot);
                // Clamped after the rotation, since a tilt can push corners underground or above
                // the pile's 0.6 limit.
                p.Y = MathF.Max(0, MathF.Min(p.Y, 0.6f));
                pts[k] = p;
            }
            // The mean of the corners. The face lists don't share one winding, so FlatQuad is
            // given this point as well.
            var inside = Vector3.Zero;
            foreach (var p in pts) inside += p / 8;
            // Chunks 3 and 7 are brick red, and 7 exists only in variation 2. They skip the shade
            // draw, which moves the random sequence for later chunks.
            mb.CurrentColor = (c % 4 == 3) ? ShapeKit.Rgb(150, 84, 64) : ShapeKit.Shade(Concrete, rng.Range(0.75f, 1.0f));
            int[][] faces = { new[] { 0, 1, 3, 2 }, new[] { 4, 5, 7, 6 }, new[] { 0, 1, 5, 4 }, new[] { 2, 3, 7, 6 }, new[] { 0, 2, 6, 4 }, new[] { 1, 3, 7, 5 } };
            foreach (var f in faces) ShapeKit.FlatQuad(mb, pts[f[0]], pts[f[1]], pts[f[2]], pts[f[3]], inside);
            // The hull gets the same clamped corners as the mesh, so the collider follows the
            // drawn chunk.
            root.Hull(pts);
        }
        root.SetMesh(mb.ToMesh("rubble"), TemplateMaterials.Lit());
    }
}

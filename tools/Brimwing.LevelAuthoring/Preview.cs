/*
 * Renders a level into three PNG files: the whole map, the course from above, and the course from
 * the side. Write chooses the regions, Top and Side each paint a Canvas from back to front, and
 * Save passes it to PngWriter. Both views finish with DrawCourse, which takes the view's own
 * projection as a delegate, so gates and racing line lie over terrain and objects. The water list
 * is shared static state that Write clears for each level.
 */
using System.Numerics;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Levels.Format;

namespace Brimwing.LevelAuthoring;

/// <summary>
/// Pictures of a level for its author: the whole map from above (terrain shaded by height and
/// tinted by its layers, objects as footprints, gates numbered, the racing line), a close-up of
/// the course, and an elevation of the course seen from the south.
/// </summary>
internal static class Preview
{
    /// <summary>
    /// Keyed by the terrain's texture numbers. Top indexes this directly, so a layer texture
    /// without an entry here throws.
    /// </summary>
    private static readonly Dictionary<int, Vector3> LayerColours = new()
    {
        [TerrainCanvas.Grass] = new(70, 128, 48),
        [TerrainCanvas.Dirt] = new(128, 96, 62),
        [TerrainCanvas.Sand] = new(218, 192, 132),
        [TerrainCanvas.Rock] = new(126, 112, 100),
        [TerrainCanvas.Concrete] = new(152, 152, 148),
        [TerrainCanvas.DryGrass] = new(168, 158, 82),
        [TerrainCanvas.Gravel] = new(118, 114, 106),
    };

    /// <summary>
    /// Water objects of the level being drawn, filled on the first UnderWater call because that
    /// method runs once per pixel of a top view.
    /// </summary>
    private static List<LevelObjectRecord>? _water;

    public static void Write(string folder, LevelBuilder level, LevelData data)
    {
        // Without this reset, a second level would be drawn with the first one's water.
        _water = null;
        var size = level.Terrain.Size;
        Top(level, data, 0, 0, size.X, size.Z, 900).Save(Path.Combine(folder, level.Name + ".png"));

        var course = level.Course();
        // The margin of 35 frames the gates and keeps the region at least 70 wide, so the scale
        // stays finite even for a single gate. Min and Max need at least one gate.
        float minX = course.Min(g => g.Center.X) - 35, maxX = course.Max(g => g.Center.X) + 35;
        float minZ = course.Min(g => g.Center.Z) - 35, maxZ = course.Max(g => g.Center.Z) + 35;
        Top(level, data, minX, minZ, maxX, maxZ, 900).Save(Path.Combine(folder, level.Name + "_course.png"));
        Side(level, data, minX, maxX, minZ, maxZ, 1000).Save(Path.Combine(folder, level.Name + "_side.png"));
    }

    private static void Save(this Canvas canvas, string path) => PngWriter.Write(path, canvas.Width, canvas.Height, canvas.Pixels);

    private static Canvas Top(LevelBuilder level, LevelData data, float minX, float minZ, float maxX, float maxZ, int width)
    {
        var terrain = level.Terrain;
        // The width in pixels is fixed and the height follows from the region: 300 by 200 units at
        // 900 pixels gives a scale of 3 and 600 rows.
        double scale = width / (double)(maxX - minX);
        int height = (int)Math.Round((maxZ - minZ) * scale);
        var canvas = new Canvas(width, height);
        (double X, double Y) ToPixel(double x, double z) => ((x - minX) * scale, height - 1 - (z - minZ) * scale);

        // Points towards the light, which stands above and to the upper left of the picture, since
        // larger z is drawn higher up.
        var light = Vector3.Normalize(new Vector3(-0.6f, 1.0f, 0.5f));
        for (int py = 0; py < height; py++)
        for (int px = 0; px < width; px++)
        {
            // The inverse of ToPixel, taken at the pixel's centre. Rows are flipped, so row 0
            // samples the largest z.
            double x = minX + (px + 0.5) / scale, z = minZ + (height - 1 - py + 0.5) / scale;
            var colour = Vector3.Zero;
            for (int l = 0; l < terrain.LayerCount; l++)
                colour += (float)terrain.WeightAt(x, z, l) * LayerColours[terrain.LayerTextures[l]];
            double e = 1.0;
            // Central differences over two units give the slope. Ground rising one for one towards
            // +x faces the light and gets a shade of about 0.93; flat ground gets 0.86, and the
            // same slope falling gets 0.50.
            double dx = (terrain.HeightAt(x + e, z) - terrain.HeightAt(x - e, z)) / (2 * e);
            double dz = (terrain.HeightAt(x, z + e) - terrain.HeightAt(x, z - e)) / (2 * e);
            var normal = Vector3.Normalize(new Vector3((float)-dx, 1, (float)-dz));
            float shade = 0.35f + 0.65f * Math.Max(0, Vector3.Dot(normal, light));
            // Height brightens the colour, from 0.75 at zero to 1.10 at the terrain's full height.
            float lift = 0.75f + 0.35f * (float)(terrain.HeightAt(x, z) / terrain.Size.Y);
            colour *= shade * lift * 1.15f;
            // Water replaces the shaded colour outright, so the lake bed doesn't show through.
            if (UnderWater(data, x, z, terrain.HeightAt(x, z))) colour = new Vector3(60, 110, 190);
            canvas.Set(px, py, Rgb(colour));
        }

        foreach (var obj in data.Objects)
        {
            var colour = ObjectColour(obj.ResourcePath);
            var shapes = TemplateShapes.Of(obj.ResourcePath);
            // A template without shapes still leaves one pixel at its position.
            if (shapes.Count == 0)
            {
                var p = ToPixel(obj.Position.X, obj.Position.Z);
                canvas.Set((int)p.X, (int)p.Y, colour);
                continue;
            }
            foreach (var box in shapes)
                Footprint(canvas, obj, box, ToPixel, colour);
        }

        DrawCourse(canvas, level, data, v => ToPixel(v.X, v.Z), 1, (v, f) => new Vector2(f.Z, -f.X));
        return canvas;
    }

    private static Canvas Side(LevelBuilder level, LevelData data, float minX, float maxX, float minZ, float maxZ, int width)
    {
        var course = level.Course();
        // The view spans at least 0 to 20 when the gates are low. Gates between 3 and 12 give 0 to
        // 27, which is 270 rows at 10 pixels per unit.
        float top = Math.Max(20, course.Max(g => g.Center.Y) + 15);
        float bottom = Math.Max(0, course.Min(g => g.Center.Y) - 15);
        double scale = width / (double)(maxX - minX);
        int height = Math.Max(50, (int)Math.Round((top - bottom) * scale));
        var canvas = new Canvas(width, height);
        (double X, double Y) ToPixel(double x, double y) => ((x - minX) * scale, height - 1 - (y - bottom) * scale);

        for (int py = 0; py < height; py++)
        for (int px = 0; px < width; px++)
            canvas.Set(px, py, (200, 215, 232));
        // The terrain's highest profile across the course region, as a silhouette.
        for (int px = 0; px < width; px++)
        {
            double x = minX + (px + 0.5) / scale, ground = 0;
            // Steps through z one unit at a time and keeps the highest ground, starting from 0.
            // All depth is flattened into one outline, so a hill in front of or behind the gates
            // shows alike.
            for (double z = minZ; z <= maxZ; z += 1) ground = Math.Max(ground, level.Terrain.HeightAt(x, z));
            var g = ToPixel(x, ground);
            for (int py = Math.Max(0, (int)g.Y); py < height; py++) canvas.Set(px, py, (150, 140, 120));
        }
        foreach (var obj in data.Objects)
        {
            // Only the object's position is tested, not its extent. Objects outside the x range
            // need no test, because Canvas.Set clips them.
            if (obj.Position.Z < minZ || obj.Position.Z > maxZ) continue;
            var colour = ObjectColour(obj.ResourcePath);
            foreach (var box in TemplateShapes.Of(obj.ResourcePath))
            {
                var corners = Corners(obj, box);
                // The eight projected corners are reduced to their upright bounding rectangle, so
                // a rotated box appears as the rectangle that encloses it.
                double x0 = double.MaxValue, x1 = double.MinValue, y0 = double.MaxValue, y1 = double.MinValue;
                foreach (var c in corners)
                {
                    var p = ToPixel(c.X, c.Y);
                    x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X); y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
                }
                canvas.Quad(new (double, double)[] { (x0, y0), (x1, y0), (x1, y1), (x0, y1) }, Darken(colour));
            }
        }
        DrawCourse(canvas, level, data, v => ToPixel(v.X, v.Y), 2, (v, f) => new Vector2(0, 1));
        return canvas;
    }

    /// <summary>
    /// Draws the racing line first, then the start disc, then the gates with their numbers, so the
    /// labels stay readable on top. toPixel maps a world point into the view, and across gives the
    /// direction of a gate's mark from its centre and forward vectors.
    /// </summary>
    private static void DrawCourse(Canvas canvas, LevelBuilder level, LevelData data, Func<Vector3, (double X, double Y)> toPixel,
        int labelScale, Func<Vector3, Vector3, Vector2> across)
    {
        // Single throws unless the level has exactly one start position.
        var start = data.Objects.Single(o => o.ResourcePath == TemplatePaths.StartPosition).Position;
        var line = CourseCheck.RacingLine(level, start);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = toPixel(line[i]);
            var b = toPixel(line[i + 1]);
            canvas.Line(a.X, a.Y, b.X, b.Y, (250, 220, 40), 2);
        }
        var s = toPixel(start);
        canvas.Disc(s.X, s.Y, 6, (230, 40, 200));
        foreach (var gate in level.Course())
        {
            var c = toPixel(gate.Center);
            var dir = across(gate.Center, gate.Forward);
            // Top views draw the opening's width across the flight direction; side views its height.
            var half = dir.X == 0 && dir.Y == 1
                ? new Vector3(0, gate.Opening.Y / 2, 0)
                : new Vector3(dir.X, 0, dir.Y) * (gate.Opening.X / 2);
            var a = toPixel(gate.Center - half);
            var b = toPixel(gate.Center + half);
            canvas.Line(a.X, a.Y, b.X, b.Y, (230, 30, 30), 3);
            // The label sits 12 pixels right of and above the gate's centre. Digits are 6 by 10
            // pixels in top views and twice that in the side view, where labelScale is 2.
            canvas.Number(gate.Number, c.X + 12, c.Y - 12, 2 * labelScale, (255, 255, 255));
        }
    }

    private static bool UnderWater(LevelData data, double x, double z, double ground)
    {
        _water ??= data.Objects.Where(o => o.ResourcePath == TemplatePaths.Water).ToList();
        foreach (var obj in _water)
        {
            // Ground at or above the surface is dry, even inside the water's rectangle.
            if (ground >= obj.Position.Y) continue;
            // Scale is the full extent around the centre, and rotation is not considered: a scale
            // of 40 at x = 100 covers 80 to 120.
            if (Math.Abs(x - obj.Position.X) <= obj.Scale.X / 2 && Math.Abs(z - obj.Position.Z) <= obj.Scale.Z / 2) return true;
        }
        return false;
    }

    /// <summary>
    /// Projects the box's bottom face after the object's scale and rotation. The corners are
    /// reordered because Quad needs them in sequence round the edge; in index order the sides would
    /// cross.
    /// </summary>
    private static void Footprint(Canvas canvas, LevelObjectRecord obj, TemplateShapes.Box box,
        Func<double, double, (double X, double Y)> toPixel, (byte, byte, byte) colour)
    {
        var c = Corners(obj, box);
        Span<(double, double)> quad = stackalloc (double, double)[4];
        // Corners 0, 1, 3, 2 of the box's bottom face go round it.
        int[] order = { 0, 1, 3, 2 };
        for (int i = 0; i < 4; i++)
        {
            var p = c[order[i]];
            quad[i] = toPixel(p.X, p.Z);
        }
        canvas.Quad(quad, colour);
    }

    /// <summary>
    /// The bits of the index choose the corner: bit 0 for x, bit 1 for z, bit 2 for y. Index 5 is
    /// therefore max x, min z, max y, and indices 0 to 3 form the bottom face, which Footprint
    /// relies on.
    /// </summary>
    private static Vector3[] Corners(LevelObjectRecord obj, TemplateShapes.Box box)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 4) == 0 ? box.Min.Y : box.Max.Y,
                (i & 2) == 0 ? box.Min.Z : box.Max.Z);
            // Scale acts along the box's own axes, so it must come before the rotation; the
            // position is added last.
            corners[i] = obj.Position + Vector3.Transform(local * obj.Scale, obj.Rotation);
        }
        return corners;
    }

    /// <summary>
    /// The first match wins, so order matters: a path under "/Buildings/" that also contains
    /// "Container" gets the building colour. Matching is case-sensitive, and a path that fits
    /// nothing is drawn red, which makes it stand out.
    /// </summary>
    private static (byte, byte, byte) ObjectColour(string path)
    {
        if (path.Contains("/Gates/")) return (240, 120, 20);
        if (path.Contains("Tree") || path.Contains("Bush") || path.Contains("Cactus")) return (25, 70, 25);
        if (path.Contains("Grass Tuft")) return (90, 150, 60);
        if (path.Contains("/Buildings/")) return (205, 205, 200);
        if (path.Contains("Rock") || path.Contains("Boulder") || path.Contains("Mesa")) return (95, 80, 70);
        if (path.Contains("Container")) return (40, 90, 160);
        if (path.Contains("Wire") || path.Contains("Power Pole") || path.Contains("Lattice")) return (30, 30, 30);
        return (200, 60, 60);
    }

    private static (byte, byte, byte) Darken((byte R, byte G, byte B) c) => ((byte)(c.R * 0.7), (byte)(c.G * 0.7), (byte)(c.B * 0.7));

    /// <summary>
    /// Shading can push a channel past 255: sand's red of 218 at full light and full height comes
    /// to about 276. Clamping before the cast keeps it at 255.
    /// </summary>
    private static (byte, byte, byte) Rgb(Vector3 c) =>
        ((byte)Math.Clamp(c.X, 0, 255), (byte)Math.Clamp(c.Y, 0, 255), (byte)Math.Clamp(c.Z, 0, 255));
}

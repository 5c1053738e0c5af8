/*
 * Builds a level by shaping rolling ground, sinking a pond into it and laying a closed course
 * round the water. Create runs in dependency order: terrain and pond first, then the gates, then
 * the start pad, whose place is derived from gate 1's resolved heading. Painting and the water
 * surface reuse the pond's centre and radii. The tree, prop and scatter helpers come last, since
 * they need final ground heights and the course, and they share one LevelRandom whose draw order
 * fixes the layout.
 */
using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// "field": an open meadow of gentle grass hills with a pond in the middle, tree lines along the
/// edges and two windbreaks, a farm track, and an eleven-gate loop around the pond.
/// </summary>
public static class FieldLevel
{
    public const string Name = "field";
    public const int Skybox = 2;
    private const ulong Seed = 0xF1E1D_2024;

    /// <summary>
    /// Y holds the z coordinate here, as in the other Vector2 ground points.
    /// </summary>
    private static readonly Vector2 PondCenter = new(258, 262);
    /// <summary>
    /// Half-axes of the pond's ellipse, shared by the basin, the mud, the water and the scatter
    /// test, so a change keeps them in step.
    /// </summary>
    private const double PondRadiusX = 30, PondRadiusZ = 19;

    public static LevelBuilder Create()
    {
        var random = new LevelRandom(Seed);
        var noise = new LevelNoise(Seed);
        var terrain = new TerrainCanvas(new Vector3(500, 40, 500), 257, 256,
            TerrainCanvas.Grass, TerrainCanvas.Dirt, TerrainCanvas.DryGrass, TerrainCanvas.Gravel);

        // Heights fall between about 3 and 15. The offset of 40 samples the fine layer elsewhere
        // in the noise, so its bumps do not follow the broad hills.
        terrain.Shape((x, z, _) => 9 + 5 * noise.Fbm(x / 130, z / 130, 4) + 1.2 * noise.Fbm(x / 30 + 40, z / 30, 3));

        // A level bank around the pond, then the bowl under the water.
        double rim = terrain.HeightAt(PondCenter.X, PondCenter.Y);
        // The rim height is read before the ground is altered; the bank, the basin and the water
        // level all refer to that one value.
        terrain.FlattenDisc(PondCenter.X, PondCenter.Y, 40, 35, rim);
        terrain.CarveBasin(PondCenter.X, PondCenter.Y, PondRadiusX, PondRadiusZ, rim, 2.6);

        var track = new List<Vector2>
        {
            new(0, 118), new(90, 128), new(170, 142), new(250, 138), new(340, 160), new(380, 200),
            new(415, 290), new(430, 390), new(445, 500),
        };
        // Starts on the track's own point (340, 160), so the two painted paths join.
        var spur = new List<Vector2> { new(340, 160), new(420, 150), new(500, 140) };

        var level = new LevelBuilder(Name, Skybox, terrain);
        AddCourse(level);

        // Gate 1's heading runs from the last gate to gate 2, so it is right only once the whole
        // course has been added.
        var start = level.Course()[0];
        // Twenty units back along gate 1's heading. The neighbours (210, 184) and (292, 196) give
        // a forward of about (0.99, 0.14), which puts the pad near (230, 169).
        var startPad = new Vector2(start.Center.X - start.Forward.X * 20, start.Center.Z - start.Forward.Z * 20);
        terrain.FlattenDisc(startPad.X, startPad.Y, 5, 8, terrain.HeightAt(startPad.X, startPad.Y));
        level.Start(startPad.X, startPad.Y);

        terrain.Paint((x, z, h, slope, w) =>
        {
            double dry = TerrainCanvas.SmoothStep(0.1, 0.5, noise.Fbm(x / 60 + 100, z / 60, 3));
            // Weights follow the layer order given to the canvas: grass, dirt, dry grass, gravel.
            // Grass and dry grass share a total of 1.
            w[0] = 1 - dry;
            w[2] = dry;
            // Taking the nearer of the two lines treats track and spur as one path, without
            // doubling the dirt where they meet.
            double path = Math.Min(TerrainCanvas.DistanceToPolyline(x, z, track), TerrainCanvas.DistanceToPolyline(x, z, spur));
            // Full dirt up to 1.5 units from the line and none past 3.5, with noise shifting the
            // edge by up to 0.8.
            double rut = 1 - TerrainCanvas.SmoothStep(1.5, 3.5, path + 0.8 * noise.Sample(x / 4, z / 4));
            w[1] = 3 * rut + 2 * TerrainCanvas.SmoothStep(0.25, 0.45, slope);
            // Muddy banks down to the water.
            double pond = Math.Sqrt(Sq((x - PondCenter.X) / PondRadiusX) + Sq((z - PondCenter.Y) / PondRadiusZ));
            // Added to the path and slope dirt, so it must follow the assignment above. The pond
            // value is 1 on the ellipse, as at (288, 262); mud is full to 0.85 and gone by 1.15.
            w[1] += 2 * (1 - TerrainCanvas.SmoothStep(0.85, 1.15, pond));
            w[3] = 4 * (1 - TerrainCanvas.SmoothStep(4, 6, Vector2.Distance(new((float)x, (float)z), startPad)));
        });

        // The surface lies 0.45 below the rim, and its scale of 57 by 36.1 is a little under the
        // ellipse's 60 by 38 diameters.
        level.Add(TemplatePaths.Water, new Vector3(PondCenter.X, (float)(rim - 0.45), PondCenter.Y),
            LevelBuilder.Rotation(0), new Vector3((float)(PondRadiusX * 1.9), 1, (float)(PondRadiusZ * 1.9)));

        AddTrees(level, random, noise);
        AddCourseProps(level, random);
        AddScatter(level, random);
        return level;
    }

    private static void AddCourse(LevelBuilder level)
    {
        // No headings are passed, so each gate faces along the line from its previous neighbour to
        // its next, and moving one gate also turns the two beside it.
        level.GateOnGround(GateFrame.Square, 250, 172);
        level.GateOnGround(GateFrame.Arch, 292, 196);
        level.GateOnGround(GateFrame.Hurdle, 326, 232);
        level.GateOnGround(GateFrame.DoubleUpper, 334, 278);
        level.GateOnGround(GateFrame.Flag, 312, 320);
        level.GateOnGround(GateFrame.Square, 268, 336);
        level.GateOnGround(GateFrame.LargeSquare, 222, 328);
        level.GateOnGround(GateFrame.Arch, 190, 298);
        level.GateOnGround(GateFrame.DoubleLower, 176, 256);
        level.GateOnGround(GateFrame.Flag, 184, 214);
        level.GateOnGround(GateFrame.Hurdle, 210, 184);
    }

    private static void AddTrees(LevelBuilder level, LevelRandom random, LevelNoise noise)
    {
        // Edge lines: pines on the east and west, broadleaf on the north and south.
        for (double t = 20; t <= 480; t += 9)
        {
            // The position jitter is drawn before Tree tests the spot, so a rejected tree still
            // uses up those draws.
            Tree(level, random, TemplatePaths.PineTree, 22 + random.Range(-3, 3), t + random.Range(-2, 2));
            Tree(level, random, TemplatePaths.PineTree, 478 + random.Range(-3, 3), t + random.Range(-2, 2));
            Tree(level, random, TemplatePaths.BroadleafTree, t + random.Range(-2, 2), 22 + random.Range(-3, 3));
            Tree(level, random, TemplatePaths.BroadleafTree, t + random.Range(-2, 2), 478 + random.Range(-3, 3));
        }
        // Windbreaks across the meadow, with a gap where the farm track passes.
        for (double t = 0; t <= 1; t += 0.04)
        {
            // Runs from (95, 160) at t = 0 to (125, 420) at t = 1, before jitter.
            Tree(level, random, random.Chance(0.6) ? TemplatePaths.BroadleafTree : TemplatePaths.PineTree,
                95 + 30 * t + random.Range(-1.5, 1.5), 160 + 260 * t + random.Range(-1.5, 1.5));
            // Skips the steps near t = 0.24 and 0.28, opening the row around z 283 to 292.
            if (t < 0.2 || t > 0.3)
                Tree(level, random, random.Chance(0.4) ? TemplatePaths.BroadleafTree : TemplatePaths.PineTree,
                    395 - 20 * t + random.Range(-1.5, 1.5), 230 + 220 * t + random.Range(-1.5, 1.5));
        }
        // A copse beside the pond.
        for (int i = 0; i < 7; i++)
            Tree(level, random, TemplatePaths.BroadleafTree, 236 + random.Range(-9, 9), 290 + random.Range(-4, 4));
    }

    private static void Tree(LevelBuilder level, LevelRandom random, string path, double x, double z)
    {
        // Returns before drawing yaw, scale and variation, so moving the course can alter later
        // random scenery too.
        if (level.CourseDistance(x, z) < 10) return;
        level.PlaceOnGround(path, x, z, random.Range(0, 360), (float)random.Range(0.85, 1.2), random.Next(0, 3), 0.3);
    }

    private static void AddCourseProps(LevelBuilder level, LevelRandom random)
    {
        var course = level.Course();
        foreach (var gate in course)
        {
            // Horizontal and at right angles to the flight direction: a forward of +z gives a side
            // of +x.
            var side = new Vector3(gate.Forward.Z, 0, -gate.Forward.X);
            if (gate.Number % 2 == 1)
            {
                // Odd gates get a flag 4.5 units to each side, beyond the widest opening's
                // half-width of 2.
                foreach (float s in new[] { -4.5f, 4.5f })
                {
                    var p = gate.Center + side * s;
                    level.PlaceOnGround(TemplatePaths.Flag, p.X, p.Z, random.Range(0, 360), 1, gate.Number % 3);
                }
            }
            else
            {
                for (int k = -2; k <= 2; k++)
                {
                    // Even gates get a shallow curve on one side: k from -2 to 2 gives side
                    // offsets 5.4, 5.1, 5, 5.1, 5.4, with the tyre stack in the middle, level with
                    // the gate. Height comes from the ground, not from p.
                    var p = gate.Center + side * (5f + 0.1f * k * k) + gate.Forward * (2.2f * k);
                    level.PlaceOnGround(k == 0 ? TemplatePaths.TyreStack : TemplatePaths.Cone, p.X, p.Z, random.Range(0, 360));
                }
            }
        }
        // Cones lining the run-up from the start pad.
        var first = course[0];
        var right = new Vector3(first.Forward.Z, 0, -first.Forward.X);
        for (int k = 1; k <= 6; k++)
        {
            foreach (float s in new[] { -2.5f, 2.5f })
            {
                // Pairs stand 17.2 down to 3.2 units before gate 1, leaving a lane five units
                // wide.
                var p = first.Center - first.Forward * (20 - 2.8f * k) + right * s;
                level.PlaceOnGround(TemplatePaths.Cone, p.X, p.Z, 0);
            }
        }
    }

    private static void AddScatter(LevelBuilder level, LevelRandom random)
    {
        int placed = 0;
        for (int attempt = 0; attempt < 400 && placed < 110; attempt++)
        {
            double x = random.Range(40, 460), z = random.Range(40, 460);
            double pond = Math.Sqrt(Sq((x - PondCenter.X) / PondRadiusX) + Sq((z - PondCenter.Y) / PondRadiusZ));
            // The limit of 1.15 matches the outer edge of the painted mud, keeping plants and
            // rocks out of the water and off its banks.
            if (pond < 1.15 || level.CourseDistance(x, z) < 6) continue;
            double roll = random.NextDouble();
            // Splits the roll into 30% bushes, 15% rocks and 55% grass tufts.
            if (roll < 0.3)
                level.PlaceOnGround(TemplatePaths.Bush, x, z, random.Range(0, 360), (float)random.Range(0.8, 1.3), random.Next(0, 3));
            else if (roll < 0.45)
                level.PlaceOnGround(TemplatePaths.Rock, x, z, random.Range(0, 360), (float)random.Range(0.7, 1.3), random.Next(0, 4), 0.3);
            else
                level.PlaceOnGround(TemplatePaths.GrassTuft, x, z, random.Range(0, 360), (float)random.Range(0.8, 1.4));
            placed++;
        }
    }

    private static double Sq(double v) => v * v;
}

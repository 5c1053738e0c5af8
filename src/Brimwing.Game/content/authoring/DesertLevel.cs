/*
 * Builds a level in a fixed order, since each stage reads what the one before left. Terrain is
 * shaped from seeded noise and the canyon is carved into it; the gates then stand on that ground
 * and level their own pads, and painting follows because it depends on final heights and slopes.
 * Scenery goes last, as its spacing checks measure distance to the finished course. One seed feeds
 * both the noise and a single random stream, so an extra or missing draw shifts all later
 * placements.
 */
using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// "desert": ridged sand dunes around a rock tableland. The course threads a winding canyon cut
/// through the tableland, climbs the sand ramp on its north-east flank, crosses the top and
/// dives off the southern cliff back into the dunes. Rock spires, mesas, boulders and cacti
/// stand around it.
/// </summary>
public static class DesertLevel
{
    public const string Name = "desert";
    public const int Skybox = 3;
    private const ulong Seed = 0xDE5E27_0003;
    /// <summary>
    /// Via heights and paint bands are offsets from this and move with it, but the height limit of
    /// 25 in AddCacti is absolute and has to stay below it.
    /// </summary>
    private const double PlateauTop = 38;

    /// <summary>
    /// Points are x, z. The five from (404, 312) to (402, 500) are also gate positions, so move
    /// both together or those gates leave the canyon floor.
    /// </summary>
    private static readonly Vector2[] Canyon =
    {
        new(402, 270), new(404, 312), new(408, 358), new(388, 405), new(410, 450), new(402, 500), new(398, 560),
    };

    /// <summary>
    /// Order sets the gate numbers, and Create picks entries 8 and 11 by index for its via points,
    /// so inserting a gate means updating those indices.
    /// </summary>
    private static readonly (GateFrame Frame, Vector2 At)[] Gates =
    {
        (GateFrame.Square, new(388, 222)), (GateFrame.LargeSquare, new(393, 268)), (GateFrame.Arch, new(404, 312)),
        (GateFrame.Square, new(408, 358)), (GateFrame.Arch, new(388, 405)), (GateFrame.DoubleUpper, new(410, 450)),
        (GateFrame.Square, new(402, 500)), (GateFrame.Square, new(440, 540)), (GateFrame.LargeSquare, new(490, 525)),
        (GateFrame.Flag, new(505, 468)), (GateFrame.Flag, new(500, 410)), (GateFrame.LargeSquare, new(480, 352)),
        (GateFrame.Arch, new(465, 298)), (GateFrame.Arch, new(435, 250)),
    };

    public static LevelBuilder Create()
    {
        var random = new LevelRandom(Seed);
        var noise = new LevelNoise(Seed);
        var terrain = new TerrainCanvas(new Vector3(800, 80, 800), 513, 256, TerrainCanvas.Sand, TerrainCanvas.Rock, TerrainCanvas.Gravel);

        var loop = Gates.Select(g => g.At).Append(Gates[0].At).ToArray();
        terrain.Shape((x, z, _) =>
        {
            // Dune crests are smoothed where the course runs low over them.
            double calm = 0.1 + 0.9 * TerrainCanvas.SmoothStep(5, 22, TerrainCanvas.DistanceToPolyline(x, z, loop));
            double dunes = 6 + 7 * calm * noise.Ridged(x / 75 + 0.3 * noise.Sample(z / 90, x / 90), z / 40, 3) + 3 * noise.Fbm(x / 200, z / 200, 2);
            double edge = 6 * noise.Fbm(x / 40, z / 40, 3);
            // Each distance is positive inside the tableland and negative outside; the noisy edge
            // moves the outline by up to 6.
            double south = z - (330 + edge), north = (470 + edge) - z;
            double west = x - (250 + edge), east = (560 + edge) - x;
            // Cliffs all round, except a long sand ramp up the north side east of the canyon.
            double ramp = TerrainCanvas.SmoothStep(430, 470, x);
            // West of x = 430 the ground rises within 7 units inside the boundary; east of 470 it
            // climbs over the 70 units outside it. With edge 0, z = 505 gives north = -35, halfway
            // up the ramp.
            double northEdge = TerrainCanvas.Blend(TerrainCanvas.SmoothStep(0, 7, north), TerrainCanvas.SmoothStep(-70, 0, north), ramp);
            double mask = TerrainCanvas.SmoothStep(0, 7, south) * northEdge * TerrainCanvas.SmoothStep(0, 7, west) * TerrainCanvas.SmoothStep(0, 7, east);
            double top = PlateauTop + 1.5 * calm * noise.Fbm(x / 25, z / 25, 2);
            return Math.Max(dunes, TerrainCanvas.Blend(dunes, top, mask));
        });
        // Has to precede the gates: GateOnGround samples the height at once, so canyon gates would
        // otherwise stand at tableland level.
        terrain.CarveChannel(Canyon, 10, 6, 5);

        var level = new LevelBuilder(Name, Skybox, terrain);
        for (int i = 0; i < Gates.Length; i++)
        {
            level.GateOnGround(Gates[i].Frame, Gates[i].At.X, Gates[i].At.Y);
            // Over the crest of the ramp, and over the southern rim before the dive.
            if (i == 8) level.Via(new Vector3(498, (float)PlateauTop + 5, 497));
            if (i == 11) level.Via(new Vector3(474, (float)PlateauTop + 4, 336));
        }
        // Set before the scenery so that CourseDistance also covers the run-up to gate 1.
        level.Start(386, 192);

        terrain.Paint((x, z, h, slope, w) =>
        {
            w[0] = 1;
            // Weights follow the layer order given to the canvas: sand, rock, gravel. Rock takes
            // over on steep faces and, more weakly, from height 32 to 37.
            w[1] = 6 * TerrainCanvas.SmoothStep(0.5, 0.9, slope) + 2 * TerrainCanvas.SmoothStep(PlateauTop - 6, PlateauTop - 1, h);
            double floor = TerrainCanvas.DistanceToPolyline(x, z, Canyon);
            w[2] = 2 * (1 - TerrainCanvas.SmoothStep(6, 10, floor)) * (1 - TerrainCanvas.SmoothStep(0.3, 0.5, slope))
                + 1.5 * TerrainCanvas.SmoothStep(PlateauTop - 4, PlateauTop, h) * TerrainCanvas.SmoothStep(0, 0.5, noise.Fbm(x / 15, z / 15, 2));
        });

        AddRocks(level, random);
        AddCacti(level, random);
        return level;
    }

    private static void AddRocks(LevelBuilder level, LevelRandom random)
    {
        foreach (var (x, z) in new[] { (150.0, 200.0), (640.0, 250.0), (660.0, 620.0), (180.0, 620.0), (560.0, 700.0), (260.0, 110.0) })
            level.PlaceOnGround(TemplatePaths.MesaRock, x, z, random.Range(0, 360), (float)random.Range(0.9, 1.3), random.Next(0, 2), 1);

        // Spires beside the course, close enough to race round.
        foreach (var (x, z) in new[] { (352.0, 240.0), (455.0, 205.0), (470.0, 575.0), (520.0, 300.0), (350.0, 520.0), (430.0, 278.0), (540.0, 560.0) })
            if (level.CourseDistance(x, z) > 9)
                level.PlaceOnGround(TemplatePaths.RockSpire, x, z, random.Range(0, 360), (float)random.Range(0.8, 1.2), random.Next(0, 3), 0.5);

        // Boulders fallen to the foot of the canyon walls.
        for (int i = 0; i < 26; i++)
        {
            // The upper bound is exclusive, so segment + 1 stays within the array.
            int segment = random.Next(0, Canyon.Length - 1);
            var a = Canyon[segment];
            var b = Canyon[segment + 1];
            var p = MathUtil.LerpUnclamped(a, b, (float)random.NextDouble());
            // Swapping the components and negating one gives a perpendicular: direction (2, 42)
            // becomes (42, -2) before scaling. Neighbouring canyon points must differ, or the
            // normalised vector is NaN.
            var across = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            p += across * (float)(random.Chance(0.5) ? 9.5 : -9.5);
            if (level.CourseDistance(p.X, p.Y) > 5)
                level.PlaceOnGround(TemplatePaths.Boulder, p.X, p.Y, random.Range(0, 360), (float)random.Range(0.5, 0.9), random.Next(0, 3), 0.5);
        }
        // Counts attempts, not rocks: a spot too near the course is dropped without a retry.
        for (int i = 0; i < 40; i++)
        {
            double x = random.Range(60, 740), z = random.Range(60, 740);
            if (level.CourseDistance(x, z) < 10) continue;
            level.PlaceOnGround(random.Chance(0.4) ? TemplatePaths.Boulder : TemplatePaths.Rock, x, z, random.Range(0, 360),
                (float)random.Range(0.7, 1.4), random.Next(0, 3), 0.4);
        }
    }

    private static void AddCacti(LevelBuilder level, LevelRandom random)
    {
        int placed = 0;
        for (int attempt = 0; attempt < 300 && placed < 90; attempt++)
        {
            double x = random.Range(40, 760), z = random.Range(40, 760);
            // Dunes peak near 16 and the tableland lies near 38, so 25 keeps plants off the top.
            if (level.Terrain.HeightAt(x, z) > 25 || level.Terrain.SlopeAt(x, z) > 0.4 || level.CourseDistance(x, z) < 7) continue;
            double roll = random.NextDouble();
            string path = roll < 0.7 ? TemplatePaths.Cactus : roll < 0.85 ? TemplatePaths.DeadTree : TemplatePaths.Bush;
            level.PlaceOnGround(path, x, z, random.Range(0, 360), (float)random.Range(0.8, 1.3), random.Next(0, 2), 0.2);
            placed++;
        }
    }
}

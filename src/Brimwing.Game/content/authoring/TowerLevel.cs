/*
 * Create shapes the ground first, then lays the course on it, paints it and places the props,
 * because each stage reads what earlier ones left. Gate and prop positions rest on the finished
 * heights, paint depends on slope, and the scatter keeps clear of the course. AddYard and
 * AddScatter draw in turn from one random sequence, so an extra draw in the yard changes the whole
 * scatter after it.
 */
using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// "tower": a 40-unit lattice tower on a grassy hill, a power line of poles and wires across the
/// field south of it, and a container yard. The course runs under the wires, climbs the hill past
/// a tall gate beside the tower, swings round the tower and dives back down to the wires.
/// </summary>
public static class TowerLevel
{
    public const string Name = "tower";
    public const int Skybox = 2;
    private const ulong Seed = 0x70E5_0010;

    /// <summary>
    /// X and Y hold world x and z, here and in the line's end points.
    /// </summary>
    private static readonly Vector2 Hill = new(300, 330);
    private static readonly Vector2 LineStart = new(40, 150), LineEnd = new(560, 205);

    public static LevelBuilder Create()
    {
        var random = new LevelRandom(Seed);
        var noise = new LevelNoise(Seed);
        var terrain = new TerrainCanvas(new Vector3(600, 60, 600), 257, 256,
            TerrainCanvas.Grass, TerrainCanvas.Gravel, TerrainCanvas.Dirt, TerrainCanvas.DryGrass);

        terrain.Shape((x, z, _) =>
        {
            // Distance in units of the hill's 85-unit radius. The reversed edges below make the
            // rise 22 at the centre, 11 at 42.5 units and 0 from 85 outwards.
            double d = Vector2.Distance(new((float)x, (float)z), Hill) / 85.0;
            double hill = 22 * TerrainCanvas.SmoothStep(1, 0, d);
            return 6 + 2.5 * noise.Fbm(x / 110, z / 110, 4) + hill + 2 * noise.Fbm(x / 30, z / 30, 2) * Math.Max(0, 1 - d);
        });
        // Sampled before the disc is levelled, then reused for the pad, the course point by the
        // tower and the tower's base, so all three agree.
        double summit = terrain.HeightAt(Hill.X, Hill.Y);
        terrain.FlattenDisc(Hill.X, Hill.Y, 9, 10, summit);
        // The power line runs over level ground.
        var line = new[] { LineStart, LineEnd };
        terrain.Shape((x, z, h) =>
        {
            double d = TerrainCanvas.DistanceToPolyline(x, z, line);
            // Min only ever lowers ground. The fixed second noise coordinate makes the target vary
            // along x alone. The cut is full within 8 units of the line, half at 19 and gone at
            // 30.
            return TerrainCanvas.Blend(h, Math.Min(h, 8 + 1.5 * noise.Fbm(x / 80, 3, 2)), 1 - TerrainCanvas.SmoothStep(8, 30, d));
        });
        terrain.FlattenRect(405, 235, 445, 275, 10, terrain.HeightAt(425, 255));

        var level = new LevelBuilder(Name, Skybox, terrain);
        level.GateOnGround(GateFrame.Square, 300, 150);
        level.GateOnGround(GateFrame.Arch, 342, 196);
        level.GateOnGround(GateFrame.Hurdle, 380, 245);
        level.GateOnGround(GateFrame.Square, 368, 298);
        level.GateOnGround(GateFrame.Tall, 316, 312);
        // Pulls the course round the far side of the tower, about 16 units from its centre; a
        // straight leg between the neighbouring gates would pass on the near side.
        level.Via(new Vector3(Hill.X + 8, (float)summit + 6, Hill.Y + 14));
        level.GateOnGround(GateFrame.LargeSquare, 268, 338);
        level.GateOnGround(GateFrame.DoubleUpper, 222, 310);
        level.GateOnGround(GateFrame.Flag, 214, 258);
        level.GateOnGround(GateFrame.Square, 238, 212);
        level.GateOnGround(GateFrame.Arch, 262, 168);
        level.Start(300, 118);

        // Indices follow the layer order given to the canvas, not its texture constants: 0 grass,
        // 1 gravel, 2 dirt, 3 dry grass. Paint normalises the sum, so gravel at 5 over grass
        // totalling 1 covers five sixths.
        terrain.Paint((x, z, h, slope, w) =>
        {
            var p = new Vector2((float)x, (float)z);
            double dry = TerrainCanvas.SmoothStep(0.15, 0.55, noise.Fbm(x / 50 + 7, z / 50, 3));
            w[0] = 1 - dry;
            w[3] = dry;
            // The larger axis offset gives a square patch, solid to 22 units from the yard's
            // centre, just past the 20-unit half-width of its pad.
            w[1] = 5 * (1 - TerrainCanvas.SmoothStep(8, 12, Vector2.Distance(p, Hill)))
                + 5 * (1 - TerrainCanvas.SmoothStep(22, 26, Math.Max(Math.Abs(x - 425), Math.Abs(z - 255))));
            double road = TerrainCanvas.DistanceToPolyline(x, z, new[] { new Vector2(425, 255), new Vector2(360, 275), new Vector2(320, 300), Hill });
            w[2] = 4 * (1 - TerrainCanvas.SmoothStep(1.5, 3, road)) + 1.5 * TerrainCanvas.SmoothStep(0.3, 0.6, slope)
                + 3 * (1 - TerrainCanvas.SmoothStep(1.5, 3, TerrainCanvas.DistanceToPolyline(x, z, line)));
        });

        level.Add(TemplatePaths.LatticeTower, new Vector3(Hill.X, (float)summit - 0.2f, Hill.Y), 0);
        AddPowerLine(level);
        AddYard(level, random);
        AddScatter(level, random);
        return level;
    }

    private static void AddPowerLine(LevelBuilder level)
    {
        const int spans = 12;
        const float armHalf = 1.4f, wireHeight = 8.8f;
        double yaw = LevelBuilder.YawTowards(new Vector3(LineStart.X, 0, LineStart.Y), new Vector3(LineEnd.X, 0, LineEnd.Y));
        // Horizontal unit vector at right angles to the line, used to offset the two wires to
        // either side.
        var across = new Vector3(DetMath.Cos((float)(yaw * Math.PI / 180)), 0, -DetMath.Sin((float)(yaw * Math.PI / 180)));
        var tops = new List<Vector3>();
        for (int i = 0; i <= spans; i++)
        {
            var p = MathUtil.LerpUnclamped(LineStart, LineEnd, i / (float)spans);
            var pole = level.PlaceOnGround(TemplatePaths.PowerPole, p.X, p.Y, yaw + 90, 1, 0, 0.3);
            // Taken from the placed pole, so the wire ends follow the ground's height at each
            // pole.
            tops.Add(pole.Position + new Vector3(0, wireHeight, 0));
        }
        for (int i = 0; i < spans; i++)
        {
            foreach (float s in new[] { -armHalf, armHalf })
            {
                var a = tops[i] + across * s;
                var b = tops[i + 1] + across * s;
                var d = b - a;
                float horizontal = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                double wireYaw = DetMath.Atan2((double)d.X, d.Z) * 180 / Math.PI;
                // A rise gives a negative pitch: 1 unit up over 43.6 along is about -1.3 degrees.
                // The z scale then stretches the wire over the full sloping distance.
                double pitch = -DetMath.Atan2((double)d.Y, horizontal) * 180 / Math.PI;
                level.Add(TemplatePaths.Wire, a, LevelBuilder.Rotation(wireYaw, pitch), new Vector3(1, 1, d.Length()));
            }
        }
    }

    private static void AddYard(LevelBuilder level, LevelRandom random)
    {
        for (int i = 0; i < 5; i++)
        {
            double x = 412 + 6 * i, z = 250 + random.Range(-2, 2);
            var bottom = level.PlaceOnGround(TemplatePaths.Container, x, z, random.Range(-4, 4), 1, random.Next(0, 4), 0.05);
            // Containers 0, 2 and 4 get a second one on top, offset from the lower one's placed
            // position.
            if (i % 2 == 0)
                level.Add(TemplatePaths.Container, bottom.Position + new Vector3(0, 2.6f, 0), random.Range(-6, 6), 1, random.Next(0, 4));
        }
        level.PlaceOnGround(TemplatePaths.Container, 432, 268, 90, 1, 2, 0.05);
        for (int i = 0; i < 8; i++)
            level.PlaceOnGround(random.Chance(0.5) ? TemplatePaths.Barrel : TemplatePaths.PalletStack,
                410 + random.Range(0, 30), 236 + random.Range(0, 6), random.Range(0, 360));
        for (int i = 0; i < 10; i++)
            level.PlaceOnGround(TemplatePaths.Fence, 405 + 4 * i + 2, 231, 0);
    }

    private static void AddScatter(LevelBuilder level, LevelRandom random)
    {
        int placed = 0;
        // Rejected spots use up attempts too, so the loop ends even if fewer than 170 props fit.
        for (int attempt = 0; attempt < 500 && placed < 170; attempt++)
        {
            double x = random.Range(20, 580), z = random.Range(20, 580);
            // CourseDistance needs the course already laid, which is why scattering comes last.
            if (level.CourseDistance(x, z) < 9 || TerrainCanvas.DistanceToPolyline(x, z, new[] { LineStart, LineEnd }) < 6) continue;
            if (Math.Abs(x - 425) < 28 && Math.Abs(z - 255) < 28) continue;
            double edge = Math.Min(Math.Min(x, 600 - x), Math.Min(z, 600 - z));
            double roll = random.NextDouble();
            // One roll decides the prop, and trees grow only within 90 units of the border: 0.4
            // gives a broadleaf tree there but a bush further in.
            string path = edge < 90 && roll < 0.6 ? (roll < 0.3 ? TemplatePaths.PineTree : TemplatePaths.BroadleafTree)
                : roll < 0.75 ? TemplatePaths.Bush : roll < 0.85 ? TemplatePaths.Rock : TemplatePaths.GrassTuft;
            level.PlaceOnGround(path, x, z, random.Range(0, 360), (float)random.Range(0.8, 1.2), random.Next(0, 3), 0.2);
            placed++;
        }
    }
}

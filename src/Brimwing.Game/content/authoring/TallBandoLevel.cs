using System.Numerics;
using static Brimwing.Game.Content.Authoring.BuildingAssembler;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// "tall_bando": an eleven-storey concrete shell with a stairwell, a shaft of broken floors from
/// the roof to the first floor and whole bays of missing wall. The course runs through the ground
/// floor, climbs the outside into the fourth and eighth floors, crosses the roof, dives the shaft
/// and leaves by the first floor, then loops round the container lot.
/// </summary>
public static class TallBandoLevel
{
    public const string Name = "tall_bando";
    public const int Skybox = 2;
    private const ulong Seed = 0x7A11_BA4D0;
    private const float LotHeight = 3;

    public static LevelBuilder Create()
    {
        var random = new LevelRandom(Seed);
        var noise = new LevelNoise(Seed);
        var terrain = new TerrainCanvas(new Vector3(500, 40, 500), 257, 256,
            TerrainCanvas.Concrete, TerrainCanvas.Gravel, TerrainCanvas.Dirt, TerrainCanvas.DryGrass);
        terrain.Shape((x, z, _) => 5 + 5 * noise.Fbm(x / 120, z / 120, 4) + 10 * TerrainCanvas.SmoothStep(180, 250, Math.Max(Math.Abs(x - 250), Math.Abs(z - 250))));
        terrain.FlattenRect(180, 170, 320, 310, 30, LotHeight);

        var level = new LevelBuilder(Name, Skybox, terrain);
        var b = new BuildingAssembler(level, new Vector3(240, LotHeight, 240), 5, 4, 11) { SparsePillars = true };
        b.SetWall(0, Side.South, 2, WallKind.Missing);
        b.SetWall(0, Side.North, 2, WallKind.Missing);
        b.SetWall(4, Side.East, 1, WallKind.Missing);
        b.SetWall(4, Side.West, 1, WallKind.Missing);
        b.SetWall(8, Side.West, 2, WallKind.Missing);
        b.SetWall(8, Side.East, 2, WallKind.Missing);
        b.SetWall(1, Side.South, 3, WallKind.Missing);
        // The shaft in cell (3, 1): broken slabs from the roof down to the second storey's floor.
        for (int l = 2; l <= b.Storeys; l++) b.SetSlab(l, 3, 1, SlabKind.Broken);
        // The stairwell in the north-west cell, every storey.
        for (int s = 0; s < b.Storeys - 1; s++) b.AddStairs(s, 0, 3);
        foreach (int s in new[] { 2, 5, 6, 9 })
            b.SetSlab(s, 1 + s % 3, s % 2 == 0 ? 2 : 0, SlabKind.Broken);
        // Whole bays blown out on a few storeys.
        foreach (int s in new[] { 6, 10 })
            for (int i = 0; i < 5; i++)
                b.SetWall(s, Side.South, i, WallKind.Missing);
        LotDressing.Decay(b, random, 0.1, 0.12, 0.3);

        var frontIn = b.WallOpening(0, Side.South, 2);
        var frontOut = b.WallOpening(0, Side.North, 2);
        var fourthIn = b.WallOpening(4, Side.East, 1);
        var fourthOut = b.WallOpening(4, Side.West, 1);
        var eighthIn = b.WallOpening(8, Side.West, 2);
        var eighthOut = b.WallOpening(8, Side.East, 2);
        var shaft = b.SlabHole(b.Storeys, 3, 1);
        var exit = b.WallOpening(1, Side.South, 3);

        level.GateOnGround(GateFrame.Square, 250, 214);
        level.OpeningGate(frontIn.Center, frontIn.Size, 0);
        level.OpeningGate(frontOut.Center, frontOut.Size, 0);
        level.GateOnGround(GateFrame.DoubleUpper, 276, 278);
        level.OpeningGate(fourthIn.Center, fourthIn.Size, -90);
        level.OpeningGate(fourthOut.Center, fourthOut.Size, -90);
        level.Via(fourthOut.Center + new Vector3(-9, 7, 2));
        level.OpeningGate(eighthIn.Center, eighthIn.Size, 90);
        level.OpeningGate(eighthOut.Center, eighthOut.Size, 90);
        level.Via(eighthOut.Center + new Vector3(6, 10, 0));
        level.Gate(GateFrame.Square, new Vector3(242.5f, b.RoofTop + GateFrame.Square.OpeningCenter.Y, 253), -90);
        level.Via(new Vector3(243, b.RoofTop + 2.5f, 247));
        level.Via(shaft.Center + new Vector3(0, 2.5f, 0));
        level.OpeningGate(shaft.Center, shaft.Size, 0, 90);
        level.Via(new Vector3(shaft.Center.X, b.FloorTop(1) + 1.5f, shaft.Center.Z));
        level.OpeningGate(exit.Center, exit.Size, 180);
        level.GateOnGround(GateFrame.Flag, 262, 206);
        level.GateOnGround(GateFrame.Arch, 230, 196);
        level.Start(250, 185);

        terrain.Paint((x, z, h, slope, w) =>
        {
            double lot = Math.Max(Math.Max(180 - x, x - 320), Math.Max(170 - z, z - 310));
            double inLot = 1 - TerrainCanvas.SmoothStep(-5, 12, lot);
            double cracks = noise.Fbm(x / 5, z / 5, 3);
            w[0] = inLot * 3;
            w[1] = 0.6 + inLot * 1.5 * TerrainCanvas.SmoothStep(0, 0.45, cracks) + 2 * TerrainCanvas.SmoothStep(0.3, 0.6, slope);
            w[2] = (1 - inLot) * 1.5 * TerrainCanvas.SmoothStep(-0.2, 0.3, noise.Fbm(x / 35, z / 35 + 4, 3));
            w[3] = (1 - inLot) * 1.5 + inLot * 2 * TerrainCanvas.SmoothStep(0.4, 0.65, cracks);
        });

        b.Build(random);
        // Containers in rows on the lot, some stacked.
        for (int row = 0; row < 2; row++)
        for (int i = 0; i < 5; i++)
        {
            double x = 290 + 3 * i, z = 195 + 14 * row;
            if (level.CourseDistance(x, z) < 8) continue;
            var c = level.PlaceOnGround(TemplatePaths.Container, x, z, random.Range(-3, 3), 1, random.Next(0, 4), 0.05);
            if (random.Chance(0.4))
                level.Add(TemplatePaths.Container, c.Position + new Vector3(0, 2.6f, 0), random.Range(-5, 5), 1, random.Next(0, 4));
        }
        LotDressing.Rubble(level, random, b, 30);
        LotDressing.Clutter(level, random, b, 175, 165, 325, 315, 40);
        return level;
    }
}

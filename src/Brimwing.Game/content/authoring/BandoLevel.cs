/*
 * Builds the level in one pass, in an order that matters. Terrain is shaped and levelled, then
 * BuildingAssembler records walls, slabs and stairs; gates take their positions from those
 * records, and only then does Build turn them into objects. Rubble, clutter and plants come last.
 * Each call of Create starts from the same seed and keeps nothing in static state.
 */
using System.Numerics;
using static Brimwing.Game.Content.Authoring.BuildingAssembler;

namespace Brimwing.Game.Content.Authoring;

/// <summary>
/// "bando": a three-storey concrete shell on a weedy lot. The course goes in at a door, weaves
/// between the ground-floor pillars, out through a window, up onto the roof, down a shaft of
/// broken floors to the ground floor, out of the back door and round the lot.
/// </summary>
public static class BandoLevel
{
    public const string Name = "bando";
    public const int Skybox = 4;
    private const ulong Seed = 0xBA4D0_0004;
    /// <summary>
    /// Shared by the flattened ground and the building's base, so the ground floor's top is at 3 +
    /// 0.3 = 3.3.
    /// </summary>
    private const float LotHeight = 3;

    public static LevelBuilder Create()
    {
        var random = new LevelRandom(Seed);
        var noise = new LevelNoise(Seed);
        var terrain = new TerrainCanvas(new Vector3(400, 30, 400), 257, 256,
            TerrainCanvas.Concrete, TerrainCanvas.Gravel, TerrainCanvas.Dirt, TerrainCanvas.DryGrass);
        terrain.Shape((x, z, _) => 4 + 3 * noise.Fbm(x / 90, z / 90, 4));
        // Must follow Shape, whose function ignores its third argument and would put the hills
        // back over the lot.
        terrain.FlattenRect(130, 130, 260, 260, 25, LotHeight);

        var level = new LevelBuilder(Name, Skybox, terrain);
        var b = new BuildingAssembler(level, new Vector3(180, LotHeight, 190), 7, 5, 3);
        b.SetWall(0, Side.South, 1, WallKind.Door);
        b.SetWall(0, Side.East, 1, WallKind.Window);
        b.SetWall(0, Side.North, 1, WallKind.Door);
        b.SetWall(0, Side.North, 5, WallKind.Door);
        b.SetWall(0, Side.South, 4, WallKind.Door);
        // The dive shaft: broken slabs stacked in cell (1, 2) from the roof down to the ground floor.
        for (int l = 1; l <= 3; l++) b.SetSlab(l, 1, 2, SlabKind.Broken);
        b.SetSlab(2, 5, 1, SlabKind.Broken);
        b.SetSlab(3, 4, 3, SlabKind.Broken);
        b.AddStairs(0, 6, 3);
        b.AddStairs(1, 6, 3);
        // The straight line from the door's exit (186, 192) to the pillar gate's approach (194,
        // 200) runs right through this grid point (192, 198) and the next one (188, 194).
        b.OmitPillar(0, 3, 2);
        b.OmitPillar(0, 2, 1);
        b.OmitPillar(1, 3, 3);
        for (int i = 0; i < 7; i++)
        {
            b.SetWall(1, Side.South, i, i % 2 == 0 ? WallKind.Window : WallKind.Solid);
            b.SetWall(2, Side.North, i, i % 3 == 0 ? WallKind.Missing : WallKind.Window);
        }
        b.SetWall(2, Side.West, 1, WallKind.Missing);
        b.SetWall(2, Side.West, 2, WallKind.Missing);
        LotDressing.Decay(b, random, 0.12, 0.08, 0.35);

        // Read after the walls and slabs are set: WallOpening and SlabHole throw for a solid panel
        // or slab.
        var door = b.WallOpening(0, Side.South, 1);
        var window = b.WallOpening(0, Side.East, 1);
        var back = b.WallOpening(0, Side.North, 1);
        var hole = b.SlabHole(3, 1, 2);

        level.GateOnGround(GateFrame.Square, 182, 168);
        level.OpeningGate(door.Center, door.Size, 0);
        // Between the pillars at x = 196, z = 198 and 202.
        level.OpeningGate(new Vector3(196, b.FloorTop(0) + 1.5f, 200), new Vector2(3.2f, 2.6f), 90);
        level.OpeningGate(window.Center, window.Size, 90);
        level.GateOnGround(GateFrame.Arch, 228, 186);
        // Lifts the line to 16.2, four units outside the east wall, before it turns in over the
        // roof at 13.2.
        level.Via(new Vector3(212, b.RoofTop + 3, 197));
        level.Gate(GateFrame.Square, new Vector3(202, b.RoofTop + GateFrame.Square.OpeningCenter.Y, 200), -90);
        level.OpeningGate(hole.Center, hole.Size, 0, 90);
        // Keeps the drop vertical. A straight line from below the roof hole to the back door would
        // be at z = 201.8 by level 2, outside a hole that ends at 200.9.
        level.Via(new Vector3(hole.Center.X, b.FloorTop(0) + 1.2f, hole.Center.Z));
        level.OpeningGate(back.Center, back.Size, 0);
        level.GateOnGround(GateFrame.Flag, 172, 236);
        level.GateOnGround(GateFrame.Square, 152, 202);
        level.GateOnGround(GateFrame.Hurdle, 158, 163);
        level.Start(176, 140);

        terrain.Paint((x, z, h, slope, w) =>
        {
            // Distance outside the lot's square, negative inside: x = 120 gives 10, where inLot
            // reaches 0.
            double lot = Math.Max(Math.Max(130 - x, x - 260), Math.Max(130 - z, z - 260));
            double cracks = noise.Fbm(x / 6, z / 6, 3);
            double inLot = 1 - TerrainCanvas.SmoothStep(-5, 10, lot);
            w[0] = inLot * (2 + 2 * TerrainCanvas.SmoothStep(-0.1, 0.3, noise.Fbm(x / 30, z / 30, 2)));
            w[1] = 1 + inLot * 1.2 * TerrainCanvas.SmoothStep(0.0, 0.4, cracks);
            w[2] = (1 - inLot) * 1.2 * TerrainCanvas.SmoothStep(-0.2, 0.4, noise.Fbm(x / 40 + 9, z / 40, 3));
            w[3] = (1 - inLot) * 1.5 + inLot * 2.5 * TerrainCanvas.SmoothStep(0.35, 0.6, cracks);
        });

        // Later SetWall or SetSlab calls would not reach the level.
        b.Build(random);
        LotDressing.Rubble(level, random, b, 30);
        LotDressing.Clutter(level, random, b, 120, 120, 270, 270, 70);
        for (int i = 0; i < 60; i++)
        {
            double x = random.Range(20, 380), z = random.Range(20, 380);
            // The lot plus 15 units stays free of plants, so fewer than 60 may be placed.
            if (x > 115 && x < 275 && z > 115 && z < 275) continue;
            level.PlaceOnGround(random.Chance(0.5) ? TemplatePaths.Bush : random.Chance(0.5) ? TemplatePaths.BroadleafTree : TemplatePaths.DeadTree,
                x, z, random.Range(0, 360), (float)random.Range(0.8, 1.2), random.Next(0, 2), 0.3);
        }
        return level;
    }
}

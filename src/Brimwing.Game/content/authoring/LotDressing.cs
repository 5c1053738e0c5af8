/*
 * Dresses a building and its surroundings using the footprint and wall panels held by a
 * BuildingAssembler. Rubble and Clutter place objects on the ground and test CourseDistance, so
 * the gates and start have to be added before they run. Decay changes the building's own panels
 * instead and places nothing. The random methods advance the caller's LevelRandom, so the order in
 * which they are called affects the result.
 */
using System.Numerics;

namespace Brimwing.Game.Content.Authoring;

/// <summary>Dressing for the ground around an abandoned building: rubble, containers, pallets and weeds.</summary>
public static class LotDressing
{
    /// <summary>Scatters rubble round the foot of the building, off the course.</summary>
    public static void Rubble(LevelBuilder level, LevelRandom random, BuildingAssembler building, int count)
    {
        // Each pass gets one try, so count is an upper limit.
        for (int i = 0; i < count; i++)
        {
            double x, z;
            // Picks a side evenly whatever its length, so short sides are strewn more densely.
            // With corner (100, 100), width 20 and depth 12, side 1 at along 0.5 and off 3 gives
            // (110, 115).
            int side = random.Next(0, 4);
            double along = random.NextDouble(), off = random.Range(1.5, 7);
            (x, z) = side switch
            {
                0 => (building.Corner.X + along * building.Width, building.Corner.Z - off),
                1 => (building.Corner.X + along * building.Width, building.Corner.Z + building.Depth + off),
                2 => (building.Corner.X - off, building.Corner.Z + along * building.Depth),
                _ => (building.Corner.X + building.Width + off, building.Corner.Z + along * building.Depth),
            };
            if (level.CourseDistance(x, z) < 4) continue;
            level.PlaceOnGround(TemplatePaths.Rubble, x, z, random.Range(0, 360), (float)random.Range(0.7, 1.3), random.Next(0, 3), 0.15);
        }
    }

    /// <summary>Lot clutter anywhere in a rectangle, kept clear of the course and the building.</summary>
    public static void Clutter(LevelBuilder level, LevelRandom random, BuildingAssembler building,
        double minX, double minZ, double maxX, double maxZ, int count)
    {
        int placed = 0;
        // Four tries per wanted object, then it gives up, so a crowded or small rectangle ends
        // with fewer.
        for (int attempt = 0; attempt < count * 4 && placed < count; attempt++)
        {
            double x = random.Range(minX, maxX), z = random.Range(minZ, maxZ);
            if (level.CourseDistance(x, z) < 8) continue;
            // Rejects the footprint widened by 6 units on each side.
            if (x > building.Corner.X - 6 && x < building.Corner.X + building.Width + 6 &&
                z > building.Corner.Z - 6 && z < building.Corner.Z + building.Depth + 6) continue;
            double roll = random.NextDouble();
            // Cumulative thresholds: 12% containers, 10% each of pallets, barrels and rubble, 13%
            // bushes, 7% dead trees and the remaining 38% grass.
            string path = roll < 0.12 ? TemplatePaths.Container : roll < 0.22 ? TemplatePaths.PalletStack
                : roll < 0.32 ? TemplatePaths.Barrel : roll < 0.42 ? TemplatePaths.Rubble
                : roll < 0.55 ? TemplatePaths.Bush : roll < 0.62 ? TemplatePaths.DeadTree : TemplatePaths.GrassTuft;
            level.PlaceOnGround(path, x, z, random.Range(0, 360), 1, random.Next(0, 3), 0.05);
            placed++;
        }
    }

    /// <summary>Weather damage: broken and missing panels on the storeys listed, never on the panels the course uses.</summary>
    public static void Decay(BuildingAssembler building, LevelRandom random, double brokenChance, double missingChance, double windowChance)
    {
        foreach (var side in new[] { BuildingAssembler.Side.South, BuildingAssembler.Side.North, BuildingAssembler.Side.West, BuildingAssembler.Side.East })
        for (int storey = 0; storey < building.Storeys; storey++)
        for (int i = 0; i < building.Panels(side); i++)
        {
            // Only solid panels may change, and this is what protects the course: its openings
            // must already be set to another kind when Decay runs. Skipped panels use no draw.
            if (building.GetWall(storey, side, i) != BuildingAssembler.WallKind.Solid) continue;
            double roll = random.NextDouble();
            // The chances are stacked along one roll. With missing 0.1, broken 0.2 and window 0.3,
            // a roll of 0.25 breaks the panel, 0.5 makes a window and 0.7 leaves it solid.
            var kind = roll < missingChance ? BuildingAssembler.WallKind.Missing
                : roll < missingChance + brokenChance ? BuildingAssembler.WallKind.Broken
                : roll < missingChance + brokenChance + windowChance ? BuildingAssembler.WallKind.Window
                : BuildingAssembler.WallKind.Solid;
            building.SetWall(storey, side, i, kind);
        }
    }

    /// <summary>
    /// Middle of the footprint on the ground plane, with z returned in Y.
    /// </summary>
    public static Vector2 Center(BuildingAssembler b) => new(b.Corner.X + b.Width / 2, b.Corner.Z + b.Depth / 2);
}

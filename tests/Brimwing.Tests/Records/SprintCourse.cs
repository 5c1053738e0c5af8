using System.Numerics;
using Brimwing.Game.Content.Authoring;

namespace Brimwing.Tests.Records;

/// <summary>
/// A player's level for the records' tests: a meadow with three large gates in a straight line north of the start
/// pad, so a scripted flight straight ahead (see sprint-*.scenario) passes all three and finishes a one-lap race.
/// Small (a 129² terrain), so it loads in a moment.
/// </summary>
internal static class SprintCourse
{
    /// <summary>Gate centres along z from the start pad (which is at z = <see cref="StartZ"/>).</summary>
    public static readonly float[] GateZ = { 60, 95, 130 };
    public const float X = 100, StartZ = 30;

    private static readonly Lazy<string> Shared = new(Build);

    public static string Text => Shared.Value;

    private static string Build()
    {
        var noise = new LevelNoise(0x5F_1217);
        var terrain = new TerrainCanvas(new Vector3(200, 30, 200), 129, 64, TerrainCanvas.Grass, TerrainCanvas.DryGrass, TerrainCanvas.Dirt);
        terrain.Shape((x, z, _) => 6 + 2.5 * noise.Fbm(x / 70, z / 70, 3));
        var level = new LevelBuilder("sprint", 2, terrain);
        // A level strip under the course, so the gates' openings stand at one height above it.
        for (double z = StartZ - 8; z <= 150; z += 4) terrain.FlattenDisc(X, z, 6, 6, 6.5);
        foreach (float z in GateZ) level.GateOnGround(GateFrame.LargeSquare, X, z, headingDegrees: 0);
        level.Start(X, StartZ);
        terrain.Paint((x, z, h, slope, w) =>
        {
            w[0] = 1;
            w[1] = Math.Clamp(noise.Fbm(x / 25 + 9, z / 25, 2) + 0.3, 0, 1);
            w[2] = Math.Abs(x - X) < 2.2 && z > StartZ - 6 && z < 150 ? 2 : 0;
        });
        var random = new LevelRandom(0x5F_1217);
        for (double z = 20; z <= 180; z += 11)
        {
            foreach (double side in new[] { -1.0, 1.0 })
            {
                double x = X + side * (16 + random.Range(0, 14));
                level.PlaceOnGround(random.Chance(0.5) ? TemplatePaths.PineTree : TemplatePaths.BroadleafTree, x, z + random.Range(-3, 3),
                    random.Range(0, 360), (float)random.Range(0.85, 1.2), random.Next(0, 3), 0.3);
            }
        }
        foreach (float z in GateZ)
            foreach (float s in new[] { -4.5f, 4.5f })
                level.PlaceOnGround(TemplatePaths.Flag, X + s, z, 0, 1, (int)z % 3);
        return level.BuildText();
    }

    /// <summary>Writes the level as the player's "level.txt" in a data folder (which the flying scene flies when "level" is empty).</summary>
    public static void WriteTo(string dataFolder, string fileName = "level.txt")
    {
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, fileName), Text);
    }
}

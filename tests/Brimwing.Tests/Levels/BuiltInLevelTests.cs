/*
 * Checks the shipped level texts without starting the game: each is decoded into level data and
 * metadata, then tested for sky, terrain, objects and a course that can be flown as a loop. The
 * authoring code is run as well, and its output has to equal the shipped text character for
 * character. The course check is tested in both directions, on the built levels, where it must
 * find nothing, and on one with a boulder put in the way. Decode and Terrain serve the tests as
 * reader and ground-height lookup.
 */
using System.Globalization;
using System.Diagnostics;
using System.Numerics;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels.Format;
using Xunit.Abstractions;

namespace Brimwing.Tests.Levels;

public class BuiltInLevelTests
{
    private readonly ITestOutputHelper _output;

    public BuiltInLevelTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<string, int> Levels => new()
    {
        { "field", 2 }, { "desert", 3 }, { "tower", 2 }, { "bando", 4 }, { "tall_bando", 2 },
    };

    /// <summary>
    /// Missing text and text that does not parse each fail at an assertion of their own, before the
    /// readers run.
    /// </summary>
    private static (LevelData Data, LevelMetadata Metadata) Decode(string name)
    {
        string? text = BuiltInLevels.GetText(name);
        Assert.NotNull(text);
        var pair = LevelText.Parse(text);
        Assert.NotNull(pair);
        return (LevelDataReader.Read(pair.Value.Data), LevelMetadataReader.Read(pair.Value.Metadata));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Shipped_level_loads_with_its_sky_start_and_a_numbered_loop(string name, int skybox)
    {
        // The time is only written to the test output; no limit is set on it.
        var watch = Stopwatch.StartNew();
        var (data, metadata) = Decode(name);
        _output.WriteLine($"{name}: decoded in {watch.Elapsed.TotalMilliseconds:F1} ms");

        // The skybox has to be the last metadata pair, while the version may stand anywhere.
        Assert.Equal(new KeyValuePair<string, string>("Skybox", skybox.ToString(CultureInfo.InvariantCulture)), metadata.Pairs[^1]);
        Assert.Contains(new KeyValuePair<string, string>("Version", "5"), metadata.Pairs);

        var terrain = Assert.IsType<TerrainRecord>(data.Terrain);
        Assert.InRange(terrain.Size.X, 400, 1000);
        Assert.Contains(terrain.HeightmapResolution, new[] { 257, 513 });
        Assert.InRange(terrain.LayerCount, 1, 4);

        Assert.Equal(data.Objects.Count, data.Objects.Select(o => o.Uid).Distinct().Count());
        Assert.All(data.Objects, o => Assert.Contains(o.ResourcePath, TemplatePaths.All));

        var start = Assert.Single(data.Objects, o => o.ResourcePath == TemplatePaths.StartPosition);
        // GateNumber is negative for paths that are not gates, so this keeps the gates alone.
        var gates = data.Objects.Where(o => TemplatePaths.GateNumber(o.ResourcePath) >= 0)
            .OrderBy(o => TemplatePaths.GateNumber(o.ResourcePath)).ToList();
        Assert.InRange(gates.Count, 8, 16);
        Assert.Equal(Enumerable.Range(1, gates.Count), gates.Select(g => TemplatePaths.GateNumber(g.ResourcePath)));

        for (int i = 0; i < gates.Count; i++)
        {
            // Adding the count before subtracting 1 keeps the index from going negative: with 8
            // gates, gate 0 has gate 7 before it and gate 1 after it.
            var previous = gates[(i + gates.Count - 1) % gates.Count].Position;
            var next = gates[(i + 1) % gates.Count].Position;
            Assert.InRange(Vector3.Distance(gates[i].Position, next), 10f, 70f);
            var forward = Vector3.Transform(Vector3.UnitZ, gates[i].Rotation);
            // The course direction at a gate is the line from the previous gate to the next one. A
            // positive dot product means that the gate faces less than 90° away from it.
            Assert.True(Vector3.Dot(forward, next - previous) > 0, $"gate {i + 1} faces against the course");
        }

        // The pad sits on the ground and faces gate 1.
        var toFirst = gates[0].Position - start.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        // Height is left out, so only the heading counts; 0.95 allows about 18° to either side.
        Assert.True(Vector3.Dot(Vector3.Normalize(toFirst with { Y = 0 }), facing) > 0.95f);
        Assert.Equal(Terrain(terrain, start.Position.X, start.Position.Z) + 0.05f, start.Position.Y, 0.02f);
    }

    [Fact]
    public void Field_has_its_pond_below_the_banks()
    {
        var (data, _) = Decode("field");
        var water = Assert.Single(data.Objects, o => o.ResourcePath == TemplatePaths.Water);
        var terrain = data.Terrain!;
        Assert.True(Terrain(terrain, water.Position.X, water.Position.Z) < water.Position.Y - 1, "the basin floor is under the water");
        // The sample point lies 3 units beyond the water's edge along x.
        Assert.True(Terrain(terrain, water.Position.X + water.Scale.X / 2 + 3, water.Position.Z) > water.Position.Y, "the bank is above it");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Shipped_text_is_what_the_authoring_code_builds_and_its_course_is_clear(string name, int skybox)
    {
        var level = BuiltInLevelAuthoring.Create(name);
        Assert.Equal(skybox, level.Skybox);
        var (data, metadata) = level.Build();
        // Any change to the authoring code or the writers that alters the output fails here until
        // the shipped text is regenerated.
        string text = LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(metadata));
        Assert.True(text == BuiltInLevels.GetText(name),
            $"{name}.txt is out of date: run the level authoring tool into src/Brimwing.Game/content/levels");
        Assert.Empty(CourseCheck.Run(level, data));
    }

    [Fact]
    public void Course_check_finds_an_object_on_the_racing_line()
    {
        var level = FieldLevel.Create();
        var (data, _) = level.Build();
        var course = level.Course();
        // Midway between two neighbouring course points is on the line to be flown, so a boulder
        // placed just below it must be reported.
        var middle = (course[2].Center + course[3].Center) / 2;
        data.Objects.Add(new LevelObjectRecord { Uid = 9999, ResourcePath = TemplatePaths.Boulder, Position = middle - new Vector3(0, 2, 0) });

        var problems = CourseCheck.Run(level, data);

        Assert.Contains(problems, p => p.Contains("Boulder #9999"));
        // Both segments run along x; the one at height 0.5 meets the box and the one at 1.5 passes
        // over it.
        Assert.True(CourseCheck.SegmentHitsBox(new(-1, 0.5f, 0), new(1, 0.5f, 0), Vector3.Zero, Vector3.One));
        Assert.False(CourseCheck.SegmentHitsBox(new(-1, 1.5f, 0), new(1, 1.5f, 0), Vector3.Zero, Vector3.One));
    }

    [Fact]
    public void Unknown_level_has_no_text() => Assert.Null(BuiltInLevels.GetText("moon"));

    /// <summary>
    /// Ground height at x, z, blended from the four surrounding height samples and scaled by the
    /// terrain's height. Expects a square heightmap and a point inside the terrain. GetHeight takes
    /// the z index first.
    /// </summary>
    private static float Terrain(TerrainRecord t, float x, float z)
    {
        int r = t.HeightmapWidth;
        float fx = x / t.Size.X * (r - 1), fz = z / t.Size.Z * (r - 1);
        // Capping at r - 2 keeps the neighbour at + 1 inside the map. With 257 samples, the far
        // edge gives fx = 256, x0 = 255 and tx = 1, which reads the last sample.
        int x0 = Math.Min((int)fx, r - 2), z0 = Math.Min((int)fz, r - 2);
        float tx = fx - x0, tz = fz - z0;
        float h = (t.GetHeight(z0, x0) * (1 - tx) + t.GetHeight(z0, x0 + 1) * tx) * (1 - tz)
            + (t.GetHeight(z0 + 1, x0) * (1 - tx) + t.GetHeight(z0 + 1, x0 + 1) * tx) * tz;
        return h * t.Size.Y;
    }
}

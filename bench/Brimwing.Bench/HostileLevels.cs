/*
 * Writes one named case at a time as a level file: either raw random bytes, or a level built as a
 * LevelData and then serialised. Write picks the builder by name; the gate and long-name builders
 * fill a list of records and share one composing step, while junk goes straight to disk. Cases and
 * the switch in Write hold the same names, so a new case needs an entry in both.
 */
using System.Numerics;
using System.Text;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels.Format;

namespace Brimwing.Bench;

/// <summary>
/// Level files a hostile or careless player might share, written as "level.txt" into a data folder of their own:
/// random junk, a valid level whose objects have names of the largest length allowed, and a level of 10,000 gates.
/// </summary>
public static class HostileLevels
{
    /// <summary>Case name and what it holds.</summary>
    public static readonly (string Name, string Description)[] Cases =
    [
        ("start-marker-only", "a valid level of one object: the constant every load costs"),
        ("junk-50MB", "50 MB of random bytes"),
        ("junk-250MB", "250 MB of random bytes (just under the size limit)"),
        ("long-names-148MB", "148 MB: a valid level of objects with 64 KiB unknown names"),
        ("gates-10000", "10,000 gates in a grid, about 1 MB"),
    ];

    /// <summary>Writes the case's "level.txt" into <paramref name="dataFolder"/>.</summary>
    public static void Write(string name, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        string path = Path.Combine(dataFolder, "level.txt");
        // An unknown name throws only here, after the folder has been created.
        switch (name)
        {
            case "start-marker-only": WriteGates(path, 0); break;
            case "junk-50MB": WriteJunk(path, 50); break;
            case "junk-250MB": WriteJunk(path, 250); break;
            case "long-names-148MB": WriteLongNames(path, 148); break;
            case "gates-10000": WriteGates(path, 10_000); break;
            default: throw new ArgumentException($"No hostile level case '{name}'.", nameof(name));
        }
    }

    private static void WriteJunk(string path, int megabytes)
    {
        // The fixed seed makes the junk repeatable, and refilling one 1 MiB buffer keeps memory
        // small at whatever file size.
        var random = new Random(1);
        var buffer = new byte[1 << 20];
        using var file = File.Create(path);
        for (int i = 0; i < megabytes; i++)
        {
            random.NextBytes(buffer);
            file.Write(buffer);
        }
    }

    private static void WriteLongNames(string path, int megabytes)
    {
        var level = new LevelData();
        level.Objects.Add(Record(1, GameLogicTemplates.StartPath, Vector3.Zero));
        // The prefix and the x's come to 10 characters under the limit, leaving room for the
        // digits of any int uid appended below.
        string name = "Props/" + new string('x', LevelFormatLimits.MaxStringBytes - 16);
        long dataBytes = megabytes * 1024L * 1024L * 3 / 4;
        // The cast to long keeps the running size estimate from overflowing int.
        for (int uid = 2; (long)(uid - 1) * (name.Length + 60) < dataBytes; uid++)
            level.Objects.Add(Record(uid, name + uid, Vector3.Zero));
        WriteLevel(path, level);
    }

    private static void WriteGates(string path, int count)
    {
        var level = new LevelData();
        level.Objects.Add(Record(1, GameLogicTemplates.StartPath, new Vector3(0, 1, 0)));
        // Uid 1 is the start, so gates count from 2. Gate i = 250 gets uid 252, suffix 27, x = 500
        // and z = 40.
        for (int i = 0; i < count; i++)
            level.Objects.Add(Record(i + 2, GameLogicTemplates.GatePrefix + (1 + i % 32), new Vector3(i % 100 * 10, 0, i / 100 * 10 + 20)));
        WriteLevel(path, level);
    }

    private static LevelObjectRecord Record(int uid, string path, Vector3 position) =>
        new() { Uid = uid, ResourcePath = path, Position = position, Rotation = Quaternion.Identity, Scale = Vector3.One };

    private static void WriteLevel(string path, LevelData level)
    {
        byte[] metadata = LevelMetadataWriter.Write(new LevelMetadata { Pairs = { new("Version", "5"), new("Skybox", "2") } });
        // No byte order mark is written, so the file begins with the composed text itself.
        File.WriteAllText(path, LevelText.Compose(LevelDataWriter.Write(level), metadata), new UTF8Encoding(false));
    }
}

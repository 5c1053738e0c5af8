/*
 * Builds each requested level in turn, checks its course, prints a summary, then writes its text
 * or its preview. Course problems stop neither the loop nor the output; they add up to exit code
 * 1, while a missing folder argument returns 2.
 */
using System.Diagnostics;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Levels.Format;
using Brimwing.LevelAuthoring;

// Writes the built-in level texts (and, with --preview, pictures of them) into a folder.
//   dotnet run --project tools/Brimwing.LevelAuthoring -- <output folder>
//   dotnet run --project tools/Brimwing.LevelAuthoring -- --preview <folder> [level names...]
bool preview = args.Length > 0 && args[0] == "--preview";
// With the flag dropped, the folder is at index 0 in both modes: "--preview out a b" leaves out,
// a, b.
var rest = preview ? args[1..] : args;
if (rest.Length < 1)
{
    Console.Error.WriteLine("usage: Brimwing.LevelAuthoring [--preview] <folder> [level names...]");
    return 2;
}
string folder = rest[0];
Directory.CreateDirectory(folder);
var names = rest.Length > 1 ? rest[1..] : BuiltInLevelAuthoring.Names.ToArray();

int failures = 0;
foreach (string name in names)
{
    var watch = Stopwatch.StartNew();
    var level = BuiltInLevelAuthoring.Create(name);
    var (data, metadata) = level.Build();
    string text = LevelText.Compose(LevelDataWriter.Write(data), LevelMetadataWriter.Write(metadata));
    var problems = CourseCheck.Run(level, data);
    // Length counts UTF-16 chars, so the MB figure matches the file size only for ASCII text. The
    // time includes the course check.
    Console.WriteLine($"{name}: terrain {level.Terrain.Size.X}x{level.Terrain.Size.Z} (height {level.Terrain.Size.Y}), " +
        $"heightmap {level.Terrain.Resolution}, alphamap {level.Terrain.AlphaResolution}x{level.Terrain.LayerCount}, " +
        $"{data.Objects.Count} objects, {level.GateCount} gates, {text.Length / 1024.0 / 1024.0:F2} MB text, built in {watch.ElapsedMilliseconds} ms");
    foreach (string problem in problems)
        Console.WriteLine($"  course: {problem}");
    failures += problems.Count;

    if (preview)
    {
        // The composed text is not saved here; it only supplied the size printed above.
        Preview.Write(folder, level, data);
    }
    else
    {
        File.WriteAllText(Path.Combine(folder, name + ".txt"), text);
    }
}
return failures == 0 ? 0 : 1;

using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Content.Templates;
using Brimwing.Game.Levels;

namespace Brimwing.Bench;

/// <summary>
/// Crash reloads, headless (<c>reload-figures [--objects 0,500,2000,8000] [--reloads 50] [--profile]</c>; with
/// <c>--profile</c> only reloads of the largest level, for a profiler): the flying scene loaded
/// again in the same host, as after a crash, to the end of its first physics step, in process CPU time (medians).
/// <list type="bullet">
/// <item>every built-in level, and a player's level with a 1025 × 1025 terrain and nothing else;</item>
/// <item>a player's level of N static objects (rocks, trees, buildings, props, gate frames, each at a scale and
/// heading of its own, as players place them) on a 257 × 257 terrain, and the growth per object between the
/// smallest and the largest N;</item>
/// <item>memory: the managed heap after a full collection, and the process's resident memory, after the first load
/// and after the reloads, for the largest N and the desert.</item>
/// </list>
/// Targets: built-in levels ≤ 15 ms, 8,000 objects ≤ 100 ms, growth ≤ 10 µs per object, memory after 50 reloads ≤
/// 1.3 × the first load.
/// </summary>
public static class ReloadFigures
{
    public static int Run(string[] args)
    {
        int[] counts = [0, 500, 2000, 8000];
        int reloads = 50;
        bool profile = false;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--objects" && i + 1 < args.Length) counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--reloads" && i + 1 < args.Length) reloads = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--profile") profile = true;
        }

        string root = Directory.CreateTempSubdirectory("brimwing-reload-").FullName;
        try
        {
            if (profile)
            {
                // Only reloads of the largest level, for a profiler to look at: one line of CPU time per reload.
                int n = counts.Max();
                var h = Player(PlayerFolder(root, "objects" + n, path => WriteObjectLevel(path, n)));
                ToFirstStep(h);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n:N0} objects: {h.Scene.AllComponents.Count:N0} components, {h.Scene.AllComponents.Count(c => c is Collider):N0} colliders, {h.Scene.Physics.Jitter.RigidBodies.Count:N0} physics bodies"));
                var session = GameSession.Of(h.Runtime);
                for (int i = 0; i < reloads; i++)
                {
                    int made = h.Runtime.HullShapes.Made, reused = session.StaticBatches.Reused;
                    int gcs = GC.CollectionCount(0), gcs2 = GC.CollectionCount(2);
                    long bytes = GC.GetAllocatedBytesForCurrentThread();
                    var paused = GC.GetTotalPauseDuration();
                    double cpu = CpuMs();
                    ToFirstStep(h);
                    double ms = CpuMs() - cpu;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"reload {i + 1}: {ms:F1} CPU ms, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 1e6:F1} MB allocated, " +
                        $"{GC.CollectionCount(0) - gcs} collections ({GC.CollectionCount(2) - gcs2} full, {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F1} ms paused), " +
                        $"{h.Runtime.HullShapes.Made - made} hulls worked out, static batches {(session.StaticBatches.Reused > reused ? "kept" : "merged")}"));
                    h.RunFrames(10);
                }
                return 0;
            }
            foreach (var level in SceneTable.BuiltInLevelNames)
                Print(level, Reloads(() => BuiltIn(level), 9));
            string terrain = PlayerFolder(root, "terrain1025", WriteTerrainLevel);
            Print("player, 1025² terrain", Reloads(() => Player(terrain), 5));

            var byCount = new List<(int N, double Ms)>();
            foreach (int n in counts)
            {
                string dir = PlayerFolder(root, "objects" + n, path => WriteObjectLevel(path, n));
                var f = Reloads(() => Player(dir), 5);
                Print($"player, {n:N0} objects", f);
                byCount.Add((n, f.ReloadMs));
            }
            if (byCount.Count > 1 && byCount[^1].N > byCount[0].N)
            {
                double us = (byCount[^1].Ms - byCount[0].Ms) * 1000 / (byCount[^1].N - byCount[0].N);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"growth per object ({byCount[0].N:N0} to {byCount[^1].N:N0}): {us:F1} µs of CPU per reload"));
            }

            // Memory in a process of its own for each, so the first load is the process's first.
            int most = counts.Max();
            string largest = PlayerFolder(root, "objects" + most, path => WriteObjectLevel(path, most));
            Console.WriteLine($"memory, player, {most:N0} objects: " + Child("reload-memory-case", largest, reloads));
            Console.WriteLine("memory, desert: " + Child("reload-memory-case", "desert", reloads));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }

    public readonly record struct Figures(double LoadMs, double ReloadMs, int LoadHulls, int ReloadHulls, double ReloadPauseMs);

    private static void Print(string what, Figures f) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-24}: load {f.LoadMs,7:F1} CPU ms, crash reload {f.ReloadMs,7:F1} CPU ms ({f.ReloadPauseMs:F1} ms of collector pauses), hulls worked out on reload {f.ReloadHulls}"));

    /// <summary>Medians of a first load in a fresh host and of reloads in it, each to the end of the first step.</summary>
    public static Figures Reloads(Func<HeadlessHost> newHost, int runs)
    {
        ToFirstStep(newHost()); // warm-up of the code paths
        var loads = new double[runs];
        var reloads = new double[runs];
        var pauses = new double[runs];
        int loadHulls = 0, hulls = 0;
        for (int i = 0; i < runs; i++)
        {
            double cpu = CpuMs();
            var h = newHost();
            int made = h.Runtime.HullShapes.Made;
            ToFirstStep(h);
            loads[i] = CpuMs() - cpu;
            loadHulls = h.Runtime.HullShapes.Made - made;
            h.RunFrames(30);
            made = h.Runtime.HullShapes.Made;
            var paused = GC.GetTotalPauseDuration();
            cpu = CpuMs();
            ToFirstStep(h);
            reloads[i] = CpuMs() - cpu;
            pauses[i] = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            hulls = h.Runtime.HullShapes.Made - made;
        }
        Array.Sort(loads);
        Array.Sort(reloads);
        Array.Sort(pauses);
        return new Figures(loads[runs / 2], reloads[runs / 2], loadHulls, hulls, pauses[runs / 2]);
    }

    /// <summary>
    /// Resident memory and the managed heap (its garbage included, as the collector leaves it) after the first load and
    /// after the reloads, as a player's process has them; then the live heap after a full collection.
    /// </summary>
    /// <summary>The child's side of the memory figure: a built-in level's name or a player's data folder, and the reloads.</summary>
    public static int MemoryCase(string[] args)
    {
        string what = args[1];
        int reloads = int.Parse(args[2], CultureInfo.InvariantCulture);
        Memory(Directory.Exists(what) ? () => Player(what) : () => BuiltIn(what), reloads);
        return 0;
    }

    private static string Child(params object[] args)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ReloadFigures).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(Convert.ToString(a, CultureInfo.InvariantCulture)!);
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd().Trim();
        child.WaitForExit();
        return child.ExitCode == 0 ? output : $"the run failed (exit {child.ExitCode}): {stderr.Result}";
    }

    private static void Memory(Func<HeadlessHost> newHost, int reloads)
    {
        var h = newHost();
        ToFirstStep(h);
        h.RunFrames(10);
        var p = Process.GetCurrentProcess();
        p.Refresh();
        long resident0 = p.WorkingSet64, heap0 = GC.GetTotalMemory(false);
        for (int i = 0; i < reloads; i++)
        {
            ToFirstStep(h);
            h.RunFrames(10);
        }
        p.Refresh();
        long resident1 = p.WorkingSet64, heap1 = GC.GetTotalMemory(false);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long live = GC.GetTotalMemory(true);
        const double Mb = 1024 * 1024;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"resident {resident0 / Mb:F0} MB after the first load, {resident1 / Mb:F0} MB after {reloads} reloads " +
            $"({resident1 / (double)resident0:F2}×); managed heap {heap0 / Mb:F0} → {heap1 / Mb:F0} MB ({heap1 / (double)heap0:F2}×), " +
            $"{live / Mb:F0} MB live"));
        GC.KeepAlive(h);
    }

    private static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    internal static HeadlessHost BuiltIn(string level)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, log: new Log(null, echoToStderr: false));
        SceneTable.PrepareLevelShortcut(h.Runtime, level);
        return h;
    }

    private static HeadlessHost Player(string dataFolder)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, dataFolder: dataFolder, log: new Log(null, echoToStderr: false));
        h.Prefs.SetString("level", "");
        return h;
    }

    /// <summary>Loads the flying scene and runs it to the end of the first physics step with the level in it.</summary>
    private static void ToFirstStep(HeadlessHost h)
    {
        h.Load(SceneTable.FlightSceneName);
        // The flying scene reads the player's file a frame after it starts; the shapes are built at the next step.
        var host = h.Scene.FindComponent<FlightScene_Host>()!;
        while (!host.LevelStepDone) h.RunFrame();
        long steps = h.Runtime.Time.StepCount;
        while (h.Runtime.Time.StepCount == steps) h.RunFrame();
    }

    private static string PlayerFolder(string root, string name, Action<string> write)
    {
        string dir = Path.Combine(root, name);
        string file = Path.Combine(dir, "level.txt");
        if (!File.Exists(file))
        {
            Directory.CreateDirectory(dir);
            write(file);
        }
        return dir;
    }

    private static void WriteTerrainLevel(string path)
    {
        var noise = new LevelNoise(1025);
        var terrain = new TerrainCanvas(new Vector3(1000, 90, 1000), 1025, 256, TerrainCanvas.Grass, TerrainCanvas.Dirt, TerrainCanvas.Rock);
        terrain.Shape((x, z, _) => 20 + 25 * noise.Fbm(x / 220, z / 220, 5) + 4 * noise.Fbm(x / 25, z / 25, 3));
        var level = new LevelBuilder("player", 2, terrain);
        level.GateOnGround(GateFrame.Square, 500, 560);
        level.Start(500, 470);
        File.WriteAllText(path, level.BuildText());
    }

    /// <summary>A flat 1000 × 1000 field with <paramref name="count"/> static objects on a jittered grid, seeded.</summary>
    private static void WriteObjectLevel(string path, int count)
    {
        var terrain = new TerrainCanvas(new Vector3(1000, 40, 1000), 257, 128, TerrainCanvas.Grass, TerrainCanvas.Dirt, TerrainCanvas.Rock);
        terrain.Shape((_, _, _) => 5);
        var level = new LevelBuilder("player", 2, terrain);
        var templates = ObjectTemplates.All
            .Where(t => t.Category is TemplateCategories.Nature or TemplateCategories.Buildings or TemplateCategories.Props or TemplateCategories.GateFrames)
            .ToArray();
        var random = new Random(25);
        int side = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(count)));
        float cell = 900f / side;
        for (int i = 0; i < count; i++)
        {
            var t = templates[random.Next(templates.Length)];
            float x = 50 + (i % side + 0.2f + 0.6f * random.NextSingle()) * cell;
            float z = 50 + (i / side + 0.2f + 0.6f * random.NextSingle()) * cell;
            float scale = 0.6f + 1.2f * random.NextSingle();
            level.Add(t.Path, new Vector3(x, 5, z), random.NextDouble() * 360, scale, random.Next(Math.Max(1, t.VariationCount)));
        }
        level.GateOnGround(GateFrame.Square, 500, 540);
        level.Start(500, 500);
        File.WriteAllText(path, level.BuildText());
    }
}

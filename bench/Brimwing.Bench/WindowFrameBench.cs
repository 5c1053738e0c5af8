using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brimwing.Desktop;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Content.Authoring;
using Brimwing.Game.Content.Levels;
using Brimwing.Game.Levels;
using Raylib_cs;

namespace Brimwing.Bench;

/// <summary>
/// The window frame benchmark: in one 1280×720 window, flies each level in FPV along its race course (the quad is
/// carried on rails, so every run sees the same pictures) at each quality, and after each run draws the bare
/// reference floor for as many frames. Prints per run the median and 99th-percentile frame interval, the triangles
/// and draw calls per frame, and the ratio of the run's median interval to the reference's measured beside it.
/// </summary>
/// <remarks>
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Brimwing.Bench -- window-frames</c>
/// [--levels field,desert,...,player1025] [--qualities 0,3,5] [--frames N]. "player1025" is a player's own level with
/// a 1025 × 1025 height grid, written into a temporary data folder.
/// </remarks>
public static class WindowFrameBench
{
    public const string PlayerLevel = "player1025";
    private const int Width = 1280, Height = 720;
    private const double FrameSeconds = 1.0 / 60;
    private const float Speed = 14f; // metres per second along the course
    private const int WarmUpFrames = 90;
    private const int BlockFrames = 25;

    public static int Run(string[] args)
    {
        var levels = new List<string>(SceneTable.BuiltInLevelNames) { PlayerLevel };
        var padLevels = new List<string> { "desert" };
        var qualities = new List<int> { 0, 3, 5 };
        var runs = new HashSet<string> { "course", "pad", "idle" };
        int frames = 400;
        for (int i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--levels": levels = new List<string>(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
                case "--pad": padLevels = new List<string>(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
                case "--qualities": qualities = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList(); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--runs": runs = new HashSet<string>(args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries)); break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }

        string data = Path.Combine(Path.GetTempPath(), "brimwing-windowbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (levels.Contains(PlayerLevel) || padLevels.Contains(PlayerLevel)) File.WriteAllText(Path.Combine(data, FlightScene_Host.PlayerLevelFile), BuildPlayerLevel());
        // Uncapped: no vsync, and no keeping to the scenario clock's 60 frames a second.
        var options = new LaunchOptions { DataDir = data, Width = Width, Height = Height, FrameTime = FrameSeconds, Uncapped = true };
        var boot = Boot.Create(options, memoryOnly: false);
        var runtime = boot.Runtime;
        runtime.Screen.Width = runtime.Screen.NativeWidth = Width;
        runtime.Screen.Height = runtime.Screen.NativeHeight = Height;
        var rows = new List<Row>();
        try
        {
            using var window = DesktopHost.OpenForScenario(boot, options);
            using var floor = new ReferenceFloor();
            using var plane = new PlaneFloor();
            Console.WriteLine($"renderer: {Rlgl.GetVersion()} {Width}×{Height}, {frames} frames a run, reference floor {ReferenceFloor.Triangles:N0} triangles, " +
                $"plane floor {plane.Triangles:N0} triangles, GL renderer {Brimwing.Desktop.Rendering.GlExtensions.RendererName()}");
            var floors = new Floors(floor, plane);
            void Add(Row row)
            {
                rows.Add(row);
                Console.WriteLine(Format(row));
            }
            if (runs.Contains("course"))
                foreach (var level in levels)
                    foreach (int q in qualities)
                        Add(Fly(window, runtime, level, q, frames, floors));
            if (runs.Contains("pad"))
                foreach (var level in padLevels)
                    foreach (int q in qualities)
                        Add(Pad(window, runtime, level, q, frames, floors));
            if (runs.Contains("idle"))
                foreach (var sceneName in new[] { "menu", "editor" })
                    foreach (int q in qualities)
                        Add(Idle(window, runtime, sceneName, q, frames, floors));
        }
        finally
        {
            boot.Log.Close();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        Console.WriteLine();
        Console.WriteLine("| run | quality | median ms | p99 ms | triangles (terrain) | shadow-map triangles | draw calls (mean / most) | reference median ms | ratio | CPU ms/frame | CPU ratio | plane median ms | plane ratio | plane CPU ratio | bytes/frame |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Level} | {r.Quality} | {r.MedianMs:F1} | {r.P99Ms:F1} | {r.Triangles:N0} ({r.TerrainTriangles:N0}) | {r.ShadowTriangles:N0} | {r.DrawCalls:F0} / {r.MaxDrawCalls} | {r.ReferenceMedianMs:F1} | {r.Ratio:F2} | {r.CpuMs:F1} | {r.CpuRatio:F2} | {r.PlaneMedianMs:F1} | {r.PlaneRatio:F2} | {r.PlaneCpuRatio:F2} | {r.BytesPerFrame:F0} |"));
        Console.WriteLine();
        // Quality 5 against 3 on each run that has both, and the idle editor against the menu at each quality.
        foreach (var g in rows.GroupBy(r => r.Level))
        {
            var q3 = g.FirstOrDefault(r => r.Quality == 3);
            var q5 = g.FirstOrDefault(r => r.Quality == 5);
            if (q3 != null && q5 != null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{g.Key}: quality 5 / 3: interval {q5.MedianMs / q3.MedianMs:F2}, CPU {q5.CpuMs / q3.CpuMs:F2}"));
        }
        foreach (int q in qualities)
        {
            var menu = rows.FirstOrDefault(r => r.Level == "menu" && r.Quality == q);
            var editor = rows.FirstOrDefault(r => r.Level == "editor" && r.Quality == q);
            if (menu != null && editor != null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"idle editor / menu at quality {q}: interval {editor.MedianMs / menu.MedianMs:F2}, CPU {editor.CpuMs / menu.CpuMs:F2}"));
        }
        return 0;
    }

    private static string Format(Row r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Level,-11} q{r.Quality}: median {r.MedianMs,6:F1} ms  p99 {r.P99Ms,6:F1} ms  {r.Triangles,9:N0} triangles ({r.TerrainTriangles:N0} terrain, +{r.ShadowTriangles:N0} shadow)  {r.DrawCalls,5:F0} draw calls (most {r.MaxDrawCalls})  reference {r.ReferenceMedianMs,5:F1} ms  ratio {r.Ratio:F2}  CPU {r.CpuMs:F1} ms (ratio {r.CpuRatio:F2})  plane {r.PlaneMedianMs,5:F1} ms  ratio {r.PlaneRatio:F2} (CPU {r.PlaneCpuRatio:F2})  {r.BytesPerFrame:F0} B/frame");

    private static Scene LoadLevel(DesktopHost window, EngineRuntime runtime, string level, int quality, int view)
    {
        runtime.Quality.Level = quality;
        var prefs = runtime.Prefs;
        if (level == PlayerLevel)
        {
            prefs.SetString("level", "");
            prefs.SetInt("levelnummer", 0);
            prefs.SetInt("skybox", 2);
        }
        else if (!SceneTable.PrepareLevelShortcut(runtime, level)) throw new ArgumentException("unknown level " + level);
        prefs.SetInt("aktivkamera", view); // 1 FPV, 0 LOS
        prefs.SetInt("keyboardinput", 2); // no touch sticks on the screen
        prefs.SetInt("osd", 0);           // nor the on-screen display: the 3D view is what is measured
        Brimwing.Game.GameSession.Of(runtime).CanvasAlpha = 0; // overlay hidden: the 3D view is what is measured
        runtime.Scenes.LoadNow(runtime.Scenes.TryGetNumber(SceneTable.FlightSceneName, out int n) ? n : throw new InvalidOperationException());
        // The player's own file is read one frame after the scene starts.
        for (int i = 0; i < 3; i++) window.RunScriptedFrame(FrameSeconds);
        // The note about the input goes at the first stick movement, which a quad on rails never makes.
        if (runtime.Scene!.FindComponent<Brimwing.Game.Flight.ControllerNotice>() is { } notice)
        {
            notice.Enabled = false;
            if (notice.Label != null) notice.Label.Enabled = false;
        }
        return runtime.Scene!;
    }

    /// <summary>The two bare floors a run is measured beside, each in blocks taken in turns with the run's own.</summary>
    private sealed record Floors(ReferenceFloor Reference, PlaneFloor Plane);

    /// <summary>Flies the level's race course in FPV on rails, pitched forward as at speed.</summary>
    private static Row Fly(DesktopHost window, EngineRuntime runtime, string level, int quality, int frames, Floors floors)
    {
        var scene = LoadLevel(window, runtime, level, quality, 1);
        var quad = scene.Find("qav250") ?? throw new InvalidOperationException("no quad");
        quad.GetComponent<Rigidbody>()!.IsKinematic = true;
        var path = CoursePath.FromScene(scene);
        // The FPV camera looks 30° up from the frame; a quad at speed pitches that much forward.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
        int flown = 0;
        return Measure(window, runtime, level, quality, frames, floors, () =>
        {
            var (pos, dir) = path.Sample(flown++ * (float)FrameSeconds * Speed);
            quad.Transform.Position = pos;
            quad.Transform.Rotation = Quaternion.Concatenate(pitch, Brimwing.Engine.Core.MathUtil.LookRotation(dir, Vector3.UnitY));
            window.RunScriptedFrame(FrameSeconds);
        });
    }

    /// <summary>The FPV picture of the quad sitting on the level's start pad, as the flight begins.</summary>
    private static Row Pad(DesktopHost window, EngineRuntime runtime, string level, int quality, int frames, Floors floors)
    {
        LoadLevel(window, runtime, level, quality, 1);
        var quad = runtime.Scene!.Find("qav250") ?? throw new InvalidOperationException("no quad");
        quad.GetComponent<Rigidbody>()!.IsKinematic = true;
        return Measure(window, runtime, level + " (start pad)", quality, frames, floors, () => window.RunScriptedFrame(FrameSeconds));
    }

    /// <summary>The main menu, or the track editor on the desert as the player's level, with nobody touching anything.</summary>
    private static Row Idle(DesktopHost window, EngineRuntime runtime, string sceneName, int quality, int frames, Floors floors)
    {
        runtime.Quality.Level = quality;
        runtime.Prefs.SetString("level", "");
        File.WriteAllText(Path.Combine(runtime.DataFolder!, FlightScene_Host.PlayerLevelFile), BuiltInLevels.GetText("desert"));
        int number = sceneName == "menu" ? SceneTable.MainMenu : SceneTable.TrackEditor;
        runtime.Scenes.LoadNow(number);
        for (int i = 0; i < 3; i++) window.RunScriptedFrame(FrameSeconds);
        return Measure(window, runtime, sceneName, quality, frames, floors, () => window.RunScriptedFrame(FrameSeconds));
    }

    private static Row Measure(DesktopHost window, EngineRuntime runtime, string label, int quality, int frames, Floors floors, Action frame)
    {
        // The run's frames and the floors' are taken in turns, a block of each, so that the load of a shared machine
        // weighs on all alike; the first frame of a block (the switch) is not counted.
        var intervals = new List<double>(frames);
        var reference = new List<double>(frames);
        var plane = new List<double>(frames);
        long triangles = 0, shadowTriangles = 0, terrainTriangles = 0, drawCalls = 0;
        int maxDrawCalls = 0;
        long allocated = 0;
        double caseCpu = 0, referenceCpu = 0, planeCpu = 0;
        int caseFrames = 0, referenceFrames = 0;
        var process = Process.GetCurrentProcess();
        var clock = Stopwatch.StartNew();
        for (int f = -WarmUpFrames; f < 0; f++) frame();
        while (intervals.Count < frames)
        {
            double last = clock.Elapsed.TotalMilliseconds;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpu0 = Cpu();
            int start = intervals.Count;
            for (int b = 0; b < BlockFrames && intervals.Count < frames; b++)
            {
                frame();
                double now = clock.Elapsed.TotalMilliseconds;
                if (b > 0)
                {
                    intervals.Add(now - last);
                    var st = window.LastFrameStats;
                    triangles += st.Triangles;
                    shadowTriangles += st.ShadowTriangles;
                    terrainTriangles += st.TerrainTriangles;
                    drawCalls += st.DrawCalls;
                    maxDrawCalls = Math.Max(maxDrawCalls, st.DrawCalls);
                }
                last = now;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            double cpu1 = Cpu();
            caseCpu += cpu1 - cpu0;
            caseFrames += intervals.Count - start + 1;
            reference.AddRange(floors.Reference.Measure(BlockFrames));
            double cpu2 = Cpu();
            referenceCpu += cpu2 - cpu1;
            plane.AddRange(floors.Plane.Measure(BlockFrames));
            planeCpu += Cpu() - cpu2;
            referenceFrames += BlockFrames;
        }
        int n = intervals.Count;
        return new Row
        {
            BytesPerFrame = allocated / (double)n,
            Level = label,
            Quality = quality,
            MedianMs = Percentile(intervals, 0.5),
            P99Ms = Percentile(intervals, 0.99),
            ReferenceMedianMs = Percentile(reference, 0.5),
            PlaneMedianMs = Percentile(plane, 0.5),
            Triangles = triangles / n,
            ShadowTriangles = shadowTriangles / n,
            TerrainTriangles = terrainTriangles / n,
            DrawCalls = drawCalls / (double)n,
            MaxDrawCalls = maxDrawCalls,
            CpuMs = caseCpu / caseFrames,
            ReferenceCpuMs = referenceCpu / referenceFrames,
            PlaneCpuMs = planeCpu / referenceFrames,
        };

        // Processor time of the whole process, the rasteriser's threads included: what a frame costs, however loaded the machine.
        double Cpu()
        {
            process.Refresh();
            return process.TotalProcessorTime.TotalMilliseconds;
        }
    }

    /// <summary>
    /// A development aid: one picture of a level. <c>window-shot LEVEL QUALITY fpv|los DISTANCE OUT.png</c> carries the
    /// quad <c>DISTANCE</c> metres along the course and shows it in FPV or from the LOS camera;
    /// <c>--at x,y,z --look x,y,z</c> after them puts the FPV camera there instead.
    /// </summary>
    public static int Shot(string[] args)
    {
        if (args.Length < 6) { Console.Error.WriteLine("window-shot LEVEL QUALITY fpv|los DISTANCE OUT.png [--at x,y,z --look x,y,z] [--on-its-back] [--width W --height H]"); return 2; }
        string level = args[1], output = Path.GetFullPath(args[5]);
        int quality = int.Parse(args[2], CultureInfo.InvariantCulture), view = args[3] == "los" ? 0 : 1;
        float distance = float.Parse(args[4], CultureInfo.InvariantCulture);
        Vector3? at = null, look = null;
        int width = Width, height = Height;
        bool onBack = args.Contains("--on-its-back");
        for (int i = 6; i + 1 < args.Length; i++)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--at": at = ParseVector(value); i++; break;
                case "--look": look = ParseVector(value); i++; break;
                case "--width": width = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--height": height = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
            }
        }
        string data = Path.Combine(Path.GetTempPath(), "brimwing-windowshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        if (level == PlayerLevel) File.WriteAllText(Path.Combine(data, FlightScene_Host.PlayerLevelFile), BuildPlayerLevel());
        var options = new LaunchOptions { DataDir = data, Width = width, Height = height, FrameTime = FrameSeconds };
        var boot = Boot.Create(options, memoryOnly: false);
        var runtime = boot.Runtime;
        runtime.Screen.Width = runtime.Screen.NativeWidth = width;
        runtime.Screen.Height = runtime.Screen.NativeHeight = height;
        try
        {
            using var window = DesktopHost.OpenForScenario(boot, options);
            var scene = LoadLevel(window, runtime, level, quality, view);
            var quad = scene.Find("qav250") ?? throw new InvalidOperationException("no quad");
            quad.GetComponent<Rigidbody>()!.IsKinematic = true;
            var path = CoursePath.FromScene(scene);
            var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathF.PI / 180);
            var (pos, dir) = path.Sample(distance);
            if (at is { } a)
            {
                pos = a;
                dir = Vector3.Normalize((look ?? a + Vector3.UnitZ) - a);
            }
            // --on-its-back: the quad lies upside down in the grass at that spot, as after a crash.
            var terrain = scene.FindComponent<Terrain>();
            if (onBack && terrain != null) pos.Y = terrain.HeightAt(pos.X, pos.Z) + 0.04f;
            var turn = onBack ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) : pitch;
            for (int f = 0; f < 40; f++)
            {
                quad.Transform.Position = pos;
                quad.Transform.Rotation = Quaternion.Concatenate(turn, Brimwing.Engine.Core.MathUtil.LookRotation(dir, Vector3.UnitY));
                if (f == 39) window.RequestScreenshot(output);
                window.RunScriptedFrame(FrameSeconds);
            }
            var st = window.LastFrameStats;
            Console.WriteLine($"{output}: {st.Triangles:N0} triangles, {st.DrawCalls} draw calls, quad at {pos}");
        }
        finally
        {
            boot.Log.Close();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private static Vector3 ParseVector(string s)
    {
        var p = s.Split(',');
        return new Vector3(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
    }

    private static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return FrameRecorder.Percentile(sorted, p);
    }

    /// <summary>A player's level: a 1000 × 1000 terrain of rolling hills on a 1025 × 1025 grid, a start and a ring of gates.</summary>
    private static string BuildPlayerLevel()
    {
        var noise = new LevelNoise(1025);
        var terrain = new TerrainCanvas(new Vector3(1000, 90, 1000), 1025, 256, TerrainCanvas.Grass, TerrainCanvas.Dirt, TerrainCanvas.Rock);
        terrain.Shape((x, z, _) => 20 + 25 * noise.Fbm(x / 220, z / 220, 5) + 4 * noise.Fbm(x / 25, z / 25, 3));
        terrain.Paint((x, z, h, slope, w) =>
        {
            w[0] = 1;
            w[1] = 2 * TerrainCanvas.SmoothStep(0.2, 0.4, slope);
            w[2] = 3 * TerrainCanvas.SmoothStep(0.4, 0.7, slope);
        });
        var level = new LevelBuilder("player", 2, terrain);
        for (int i = 0; i < 10; i++)
        {
            double a = i * Math.PI * 2 / 10;
            level.GateOnGround(GateFrame.Square, 500 + 260 * Math.Cos(a), 500 + 260 * Math.Sin(a));
        }
        level.Start(760, 470);
        return level.BuildText();
    }

    private sealed class Row
    {
        public string Level = "";
        public int Quality;
        public double MedianMs, P99Ms, ReferenceMedianMs;
        public long Triangles, ShadowTriangles, TerrainTriangles;
        public double DrawCalls;
        public int MaxDrawCalls;
        public double BytesPerFrame;
        public double CpuMs, ReferenceCpuMs;
        public double PlaneMedianMs, PlaneCpuMs;
        public double Ratio => MedianMs / ReferenceMedianMs;
        public double CpuRatio => CpuMs / ReferenceCpuMs;
        public double PlaneRatio => MedianMs / PlaneMedianMs;
        public double PlaneCpuRatio => CpuMs / PlaneCpuMs;
    }
}

/// <summary>A closed, smooth path through the level's race gates in order (Catmull-Rom), walked by distance.</summary>
internal sealed class CoursePath
{
    private readonly List<Vector3> _points = new();
    private readonly List<float> _lengths = new();

    public static CoursePath FromScene(Scene scene)
    {
        var gates = new List<Vector3>();
        for (int i = 1; i <= 32; i++)
            if (scene.Find(FlightScene_Host.GatePathPrefix + i) is { } g) gates.Add(g.Transform.Position);
        var path = new CoursePath();
        int n = gates.Count;
        const int steps = 24;
        for (int i = 0; i < n; i++)
        {
            Vector3 p0 = gates[(i + n - 1) % n], p1 = gates[i], p2 = gates[(i + 1) % n], p3 = gates[(i + 2) % n];
            for (int k = 0; k < steps; k++) path._points.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        path._points.Add(path._points[0]);
        float total = 0;
        path._lengths.Add(0);
        for (int i = 1; i < path._points.Count; i++)
        {
            total += Vector3.Distance(path._points[i - 1], path._points[i]);
            path._lengths.Add(total);
        }
        return path;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }

    /// <summary>Position and unit direction at <paramref name="distance"/> along the loop.</summary>
    public (Vector3 Position, Vector3 Direction) Sample(float distance)
    {
        float total = _lengths[^1];
        float s = distance % total;
        int i = _lengths.BinarySearch(s);
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _points.Count - 1);
        float seg = _lengths[i] - _lengths[i - 1];
        float t = seg > 0 ? (s - _lengths[i - 1]) / seg : 0;
        var a = _points[i - 1];
        var b = _points[i];
        var dir = b - a;
        dir.Y *= 0.3f; // keep the view near level on climbs and dives
        return (Vector3.Lerp(a, b, t), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitZ);
    }
}

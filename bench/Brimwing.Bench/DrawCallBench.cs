using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brimwing.Desktop;
using Brimwing.Engine;
using Raylib_cs;

namespace Brimwing.Bench;

/// <summary>
/// What one draw call costs the processor, ours against plain raylib's: <c>window-calls [N]</c> draws N small boxes, each
/// its own object, through the game's renderer (culling, level of detail, uniforms, its own draw loop over rlgl), and then the
/// same N boxes by a bare loop of raylib DrawMesh calls with its default material, in the same window (quality 3, or the
/// one given after N), and prints the
/// work time per call of each (frame start to the picture handed over, less an empty frame's).
/// </summary>
public static class DrawCallBench
{
    private const int Frames = 120;

    public static int Run(string[] args)
    {
        int count = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        int quality = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var options = new LaunchOptions { Width = 1280, Height = 720, Uncapped = true };
        var boot = Boot.Create(options, memoryOnly: true);
        var runtime = boot.Runtime;
        runtime.Quality.Level = quality;
        const int empty = 900, boxes = 901;
        runtime.Scenes.Register(empty, "Calls empty", s => Build(s, 0));
        runtime.Scenes.Register(boxes, "Calls boxes", s => Build(s, count));
        try
        {
            using var window = DesktopHost.OpenForScenario(boot, options);
            double ours = Ours(window, runtime, boxes) - Ours(window, runtime, empty);
            double plain = Plain(count) - Plain(0);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{count} boxes: ours {ours * 1000 / count:F1} µs per draw call, plain raylib {plain * 1000 / count:F1} µs (median work time of {Frames} frames, less an empty frame's)"));
        }
        finally
        {
            boot.Log.Close();
        }
        return 0;
    }

    /// <summary>A camera over a grid of boxes, all in view, one object and one draw each.</summary>
    private static void Build(Scene scene, int count)
    {
        var sun = scene.CreateObject("Directional light");
        sun.Transform.Rotation = MathUtil.FromEuler(50, 330, 0);
        sun.AddComponent(new Light { Type = LightType.Directional });
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 30, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 20));
        cam.AddComponent(new Brimwing.Engine.Rendering.Camera { FieldOfView = 70, FarClip = 500, Clear = CameraClear.SolidColor });
        var mb = new MeshBuilder();
        mb.AddBox(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        var mesh = mb.ToMesh("box");
        var material = new Brimwing.Engine.Rendering.Material();
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = scene.CreateObject("box");
            o.Transform.Position = new Vector3((i % side - side / 2) * 1f, 0, (i / side) * 1f);
            o.AddComponent(new MeshRenderer { Mesh = mesh, Material = material, CastShadows = false });
        }
    }

    private static double Ours(DesktopHost window, EngineRuntime runtime, int scene)
    {
        runtime.Scenes.LoadNow(scene);
        var work = new double[Frames];
        for (int f = -20; f < Frames; f++)
        {
            window.RunScriptedFrame(1 / 60.0);
            if (f >= 0) work[f] = window.LastFrameStats.FrameMs;
        }
        Array.Sort(work);
        return work[Frames / 2];
    }

    private static unsafe double Plain(int count)
    {
        var m = Raylib.GenMeshCube(0.5f, 0.5f, 0.5f);
        var material = Raylib.LoadMaterialDefault();
        var camera = new Camera3D(new Vector3(0, 30, 40), new Vector3(0, 0, -20), Vector3.UnitY, 70, CameraProjection.Perspective);
        int side = (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, count)));
        var transforms = new Matrix4x4[count];
        for (int i = 0; i < count; i++)
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation((i % side - side / 2) * 1f, 0, -(i / side) * 1f));
        var work = new double[Frames];
        var clock = new Stopwatch();
        for (int f = -20; f < Frames; f++)
        {
            clock.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(camera);
            for (int i = 0; i < count; i++) Raylib.DrawMesh(m, material, transforms[i]);
            Raylib.EndMode3D();
            Rlgl.DrawRenderBatchActive();
            double ms = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            if (f >= 0) work[f] = ms;
        }
        Raylib.UnloadMesh(m);
        Raylib.MemFree(material.Maps);
        Array.Sort(work);
        return work[Frames / 2];
    }
}

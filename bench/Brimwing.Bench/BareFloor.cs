using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Brimwing.Bench;

/// <summary>A bare raylib floor drawn beside the runs of the window benchmarks, as the yardstick their times are read against.</summary>
internal abstract class BareFloor : IDisposable
{
    /// <summary>Where the floor is seen from.</summary>
    protected abstract Camera3D Camera { get; }

    /// <summary>Draws the floor once, in the camera's 3D mode.</summary>
    protected abstract void Draw();

    /// <summary>
    /// Draws <paramref name="frames"/> frames and returns the intervals (frame end to frame end, in milliseconds) of all
    /// but the first, which starts from whatever was drawn before.
    /// </summary>
    public double[] Measure(int frames)
    {
        var camera = Camera;
        var intervals = new double[frames - 1];
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int f = -1; f < frames - 1; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(150, 170, 190, 255));
            Rlgl.SetClipPlanes(0.05, 1000);
            Raylib.BeginMode3D(camera);
            Draw();
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            double now = clock.Elapsed.TotalMilliseconds;
            if (f >= 0) intervals[f] = now - last;
            last = now;
        }
        return intervals;
    }

    public abstract void Dispose();
}

using System.Text.Json;
using Brimwing.Desktop.Rendering;

namespace Brimwing.Desktop;

/// <summary>Collects per-frame work time and draw calls of a window run and writes their summary as JSON.</summary>
public sealed class FrameRecorder
{
    /// <summary>The first frames build GPU resources and shaders; they are left out of the figures.</summary>
    public const int WarmupFrames = 30;

    private static readonly JsonSerializerOptions SummaryJson = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
    private readonly double[] _ms;
    private readonly double[] _intervalMs;
    private readonly int[] _drawCalls;
    private readonly int[] _triangles;
    private int _count;
    private int _seen;
    private int _stillFrames;
    private long _allocStart, _allocEnd, _drawAllocated;

    public FrameRecorder(int capacity)
    {
        capacity = Math.Max(1, capacity);
        _ms = new double[capacity];
        _intervalMs = new double[capacity];
        _drawCalls = new int[capacity];
        _triangles = new int[capacity];
    }

    public int Count => _count;

    /// <param name="frameMs">Work time of the frame, up to handing the picture over.</param>
    /// <param name="intervalMs">Time from the previous frame's start to this one's end, including the buffer swap.</param>
    public void Add(double frameMs, double intervalMs, in FrameStats stats)
    {
        // PERF: the recorder itself only writes into preallocated arrays, so it does not disturb the allocation figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_seen++ < WarmupFrames || _count >= _ms.Length) { _allocStart = allocated; return; }
        _allocEnd = allocated;
        _ms[_count] = frameMs;
        _intervalMs[_count] = intervalMs;
        _drawCalls[_count] = stats.DrawCalls;
        _triangles[_count] = stats.Triangles;
        _drawAllocated += stats.DrawAllocatedBytes;
        if (stats.StillPictures > 0) _stillFrames++;
        _count++;
    }

    public sealed record Summary(int Frames, int WarmupFrames, double MedianMs, double P99Ms, double MeanMs, double MaxMs,
        double MedianIntervalMs, double P99IntervalMs,
        double MeanDrawCalls, double MeanTriangles, double AllocatedBytesPerFrame, double DrawAllocatedBytesPerFrame, double WallSeconds,
        int Width, int Height, int Quality, int StillPictureFrames);

    public Summary Summarise(int width, int height, int quality, double wallSeconds)
    {
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var intervals = _intervalMs.AsSpan(0, _count).ToArray();
        Array.Sort(intervals);
        double mean = 0, draws = 0, tris = 0;
        for (int i = 0; i < _count; i++) { mean += _ms[i]; draws += _drawCalls[i]; tris += _triangles[i]; }
        int n = Math.Max(1, _count);
        return new Summary(_count, WarmupFrames, Percentile(sorted, 0.5), Percentile(sorted, 0.99), mean / n,
            _count > 0 ? sorted[^1] : 0, Percentile(intervals, 0.5), Percentile(intervals, 0.99), draws / n, tris / n, (_allocEnd - _allocStart) / (double)n, _drawAllocated / (double)n, wallSeconds, width, height, quality, _stillFrames);
    }

    /// <summary>Nearest-rank percentile of sorted values (0 when empty).</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void Write(string path, int width, int height, int quality, double wallSeconds)
    {
        var summary = Summarise(width, height, quality, wallSeconds);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, JsonSerializer.Serialize(summary, SummaryJson));
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Brimwing.Engine;
using Brimwing.Game;
using Brimwing.Game.Content;
using Brimwing.Game.Records;

namespace Brimwing.Bench;

/// <summary>
/// A timed race on the field flown in a slow climbing circle, recorded as a replay: the physics step with the
/// recorder and, on the same flight, without it, in time and bytes per step; and the size of the replay file of five
/// minutes of such a race. One benchmark operation is one frame of 0.02 s: one physics step and one Update.
/// </summary>
[MemoryDiagnoser]
public class ReplayRecordBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = RaceOnField(null).Host;

    [Benchmark]
    public void RecordedStep() => _host.RunFrame();

    /// <summary>Starts a race on the field and flies on to a slow climbing circle; the recorder is recording.</summary>
    public static (HeadlessHost Host, ReplayRecorder Recorder) RaceOnField(string? dataFolder)
    {
        var h = new HeadlessHost(SceneTable.RegisterGame, frameSeconds: 0.02, log: new Log(null, echoToStderr: false), dataFolder: dataFolder);
        SceneTable.PrepareLevelShortcut(h.Runtime, "field");
        h.Prefs.SetInt("keyboardinput", 0);
        h.Load(SceneTable.FlightSceneName);
        h.RunSteps(45);
        h.KeyTap(Key.T);
        h.RunFrame();
        var recorder = h.Scene.Find(RecordsContent.ObjectName)!.GetComponent<ReplayRecorder>()!;
        h.SetAxis("joyaxis02", 1f);      // the throttle at the bottom through the start lights
        h.RunSteps(97);
        FlightStepBench.ClimbIntoCircle(h, 300);
        if (!recorder.Recording) throw new InvalidOperationException("The race is not being recorded.");
        return (h, recorder);
    }

    /// <summary>
    /// Microseconds and bytes per step over <paramref name="steps"/> steps while the race is recorded, then over as many
    /// more of the same flight with the recorder stopped; and the bytes of a five-minute replay file.
    /// </summary>
    public static (double RecordingUs, double RecordingBytes, double PlainUs, double PlainBytes, long FiveMinuteFileBytes) Measure(int steps)
    {
        var (h, recorder) = RaceOnField(null);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) h.RunFrames(50);
        var (recUs, recBytes) = Time(h, steps);
        if (!recorder.Recording) throw new InvalidOperationException("The recording ended during the measurement.");
        recorder.Stop();
        var (plainUs, plainBytes) = Time(h, steps);

        string folder = Directory.CreateTempSubdirectory("brimwing-bench-replay-").FullName;
        try
        {
            var (h5, r5) = RaceOnField(folder);
            h5.RunSteps(5 * 60 * 50 - r5.Steps);
            // The race button ends the race; the replay is saved on the step after.
            h5.KeyTap(Key.T);
            h5.RunSteps(2);
            long size = r5.SavedPath != null ? new FileInfo(r5.SavedPath).Length : -1;
            return (recUs, recBytes, plainUs, plainBytes, size);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double Us, double Bytes) Time(HeadlessHost h, int steps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        h.RunFrames(steps);
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds * 1000 / steps, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)steps);
    }
}

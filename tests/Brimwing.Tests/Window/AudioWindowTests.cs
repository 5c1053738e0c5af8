using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brimwing.Tests.Window;

/// <summary>
/// Listens to a scripted flight in the real window: the game plays into a private PulseAudio server's null sink,
/// its monitor is recorded, and the recording is measured (sox for levels, a small DFT for the motor's pitch).
/// </summary>
[Collection("Window")]
public sealed partial class AudioWindowTests : IDisposable, IClassFixture<WindowSkipReasons>
{
    private const int SampleRate = 44100;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimwing-audio-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<Process> _children = new();
    private readonly Dictionary<Process, System.Text.StringBuilder> _logs = new();

    private string LogOf(Process p) { lock (_logs[p]) return _logs[p].ToString(); }

    public AudioWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var p in _children)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public void Flight_is_heard_motors_rising_with_throttle_then_the_crash()
    {
        Skip.If(GameProcess.DisplayMissingReason != null, GameProcess.DisplayMissingReason);
        string? missing = new[] { "pulseaudio", "parecord", "sox" }.FirstOrDefault(t => FindOnPath(t) == null);
        Skip.If(missing != null, $"{missing} is not installed (apt-get install pulseaudio pulseaudio-utils sox).");

        string server = "unix:" + StartNullSinkServer();
        string raw = Path.Combine(_dir, "rec.raw");
        var recorder = Start("parecord", new Dictionary<string, string?> { ["PULSE_SERVER"] = server },
            "--device=nullsink.monitor", "--raw", "--format=s16le", $"--rate={SampleRate}", "--channels=1", raw);
        Thread.Sleep(300);
        Assert.False(recorder.HasExited, "parecord stopped at once: " + LogOf(recorder));

        string scenario = Path.Combine(AppContext.BaseDirectory, "Window", "audio-flight.scenario");
        string trace = Path.Combine(_dir, "flight.jsonl");
        using (var game = new GameProcess(new Dictionary<string, string?> { ["PULSE_SERVER"] = server },
                   "--level", "field", "--scenario", scenario, "--trace", trace, "--quality", "0"))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)) == 0, game.StdErr);
            Assert.Contains("Audio device ready.", game.StdErr);
        }
        Assert.Contains("\"field:qav250.addforce.diecounter\":100", File.ReadAllText(trace));
        Thread.Sleep(400); // the sink's last fragments reach the recorder
        recorder.Kill();
        recorder.WaitForExit();

        // Levels: not silent, and most of the energy where the motors' blade-pass tones lie (990 Hz × pitch 0.7 to 2.5).
        double rms = SoxRms(raw, ""), motorBand = SoxRms(raw, "sinc 600-2500");
        Assert.True(rms > 0.01, $"RMS {rms:F4}: the recording is (nearly) silent");
        Assert.True(motorBand > 0.01 && motorBand * motorBand > 0.5 * rms * rms, $"RMS {rms:F4}, in 600–2500 Hz only {motorBand:F4}");

        var samples = ReadS16(raw);
        int heardFrom = FirstLoud(samples);
        Assert.True(heardFrom >= 0, "no sound above −46 dBFS");

        // The crash: a broadband crunch after the motors fall silent. A 50 ms window of tones has a sample-to-sample
        // difference near 2π f / rate of its level (0.25 at 1.6 kHz); the crunch's noise is far brighter.
        double brightest = 0;
        int crashAt = -1;
        const int window = SampleRate / 20;
        for (int at = heardFrom; at + window <= samples.Length; at += window)
        {
            double level = 0, diff = 0;
            for (int i = at + 1; i < at + window; i++)
            {
                level += samples[i] * samples[i];
                diff += (samples[i] - samples[i - 1]) * (samples[i] - samples[i - 1]);
            }
            if (level / window <= 0.005 * 0.005) continue;
            double brightness = Math.Sqrt(diff / level);
            brightest = Math.Max(brightest, brightness);
            if (crashAt < 0 && brightness > 0.4) crashAt = at;
        }
        Assert.True(brightest > 0.4, $"no crash crunch: the brightest window's difference-to-level ratio is {brightest:F2}");

        // The phases, found from the trace: the game never runs faster than its clock but may run slower (a software
        // renderer on a busy machine), so the recording is mapped onto the flight's physics steps by its two marks, the
        // first sound (the throttle leaving 0) and the crunch (the crash step the trace names). The scenario holds the
        // throttle at 0.2 for the 50 steps after the first sound, then at 0.8 for 50; each is heard in its middle.
        var watched = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        long onStep = watched[0].GetProperty("step").GetInt64() - (50 + 50 + 20 + 15);
        long crashStep = watched.First(l => l.GetProperty("field:qav250.addforce.diecounter").GetInt32() == 100).GetProperty("step").GetInt64();
        double samplesPerStep = (crashAt - heardFrom) / (double)(crashStep - onStep);
        Assert.True(samplesPerStep > 0.8 * 0.02 * SampleRate, $"{samplesPerStep:F0} samples a step: the crunch was not where the trace puts the crash");
        const int n = 8192;
        double low = PeakHz(samples, heardFrom + (int)(25 * samplesPerStep) - n / 2);
        double high = PeakHz(samples, heardFrom + (int)(75 * samplesPerStep) - n / 2);
        // The motors' strongest tone climbs with the throttle (about 890 → 1480 Hz).
        Assert.True(high > 1.3 * low, $"motor tone {low} Hz at low throttle, {high} Hz at high throttle ({samplesPerStep:F0} samples a step)");
    }

    /// <summary>A PulseAudio server of its own (runtime files in the test folder) with a null sink; returns its socket.</summary>
    private string StartNullSinkServer()
    {
        string socket = Path.Combine(_dir, "native");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = _dir, ["XDG_RUNTIME_DIR"] = _dir, ["XDG_CONFIG_HOME"] = _dir, ["PULSE_SERVER"] = null, ["DBUS_SESSION_BUS_ADDRESS"] = null,
        };
        var server = Start("pulseaudio", env, "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
            "--log-target=stderr", "--load=module-null-sink sink_name=nullsink rate=44100 channels=2",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(socket))
        {
            Assert.False(server.HasExited, "pulseaudio exited: " + LogOf(server));
            Assert.True(DateTime.UtcNow < until, "pulseaudio made no socket within 10 s");
            Thread.Sleep(50);
        }
        return socket;
    }

    private Process Start(string tool, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = _dir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in env)
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        var p = new Process { StartInfo = psi };
        // Drained as it comes, so a chatty tool never blocks on a full pipe.
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        _children.Add(p);
        _logs[p] = log;
        return p;
    }

    private static double SoxRms(string raw, string effects)
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-t", "raw", "-r", SampleRate.ToString(CultureInfo.InvariantCulture), "-e", "signed-integer", "-b", "16", "-c", "1", raw, "-n" })
            psi.ArgumentList.Add(a);
        foreach (var e in effects.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(e);
        psi.ArgumentList.Add("stat");
        using var p = Process.Start(psi)!;
        string report = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = RmsLine().Match(report);
        Assert.True(m.Success, "sox stat gave no RMS: " + report);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"RMS\s+amplitude:\s+([0-9.eE+-]+)")]
    private static partial Regex RmsLine();

    private static float[] ReadS16(string raw)
    {
        var bytes = File.ReadAllBytes(raw);
        var s = new float[bytes.Length / 2];
        for (int i = 0; i < s.Length; i++) s[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
        return s;
    }

    /// <summary>The first sample of the first 50 ms window louder than 0.005 RMS, or −1.</summary>
    private static int FirstLoud(float[] s)
    {
        const int window = SampleRate / 20;
        for (int at = 0; at + window <= s.Length; at += window)
        {
            double sum = 0;
            for (int i = at; i < at + window; i++) sum += s[i] * s[i];
            if (sum / window > 0.005 * 0.005) return at;
        }
        return -1;
    }

    /// <summary>The strongest frequency between 600 and 2500 Hz (5 Hz steps) in the 8192 samples from <paramref name="at"/>.</summary>
    private static double PeakHz(float[] s, int at)
    {
        const int n = 8192;
        Assert.True(at + n <= s.Length, "the recording ends too early");
        double best = 0, bestHz = 0;
        for (int hz = 600; hz <= 2500; hz += 5)
        {
            // Goertzel: the power of one DFT bin by a two-term recurrence, so a whole pitch track stays cheap.
            double coeff = 2 * Math.Cos(2 * Math.PI * hz / SampleRate), s1 = 0, s2 = 0;
            for (int i = 0; i < n; i++)
            {
                double s0 = s[at + i] + coeff * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
            if (power > best) (best, bestHz) = (power, hz);
        }
        return bestHz;
    }

    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

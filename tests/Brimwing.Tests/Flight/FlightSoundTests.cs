/*
 * Judges the generated flight sounds by numbers computed from their samples. Rms measures the
 * loudness of a stretch and Spectrum its average and strongest frequency; the tests hold these to
 * ranges or compare one sound with another. The loops must also join end to start, and the crash
 * and splash must finish on silence.
 */
using Brimwing.Game.Content.Audio;

namespace Brimwing.Tests.Flight;

/// <summary>The synthesised quad sounds measured as a listener would judge them: pitch, brightness, decay, seams.</summary>
public class FlightSoundTests
{
    /// <summary>
    /// Takes the square root of the mean square. The stretch must lie inside the array, and a count
    /// of zero would give NaN.
    /// </summary>
    private static float Rms(float[] s, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += s[i] * (double)s[i];
        return (float)Math.Sqrt(sum / count);
    }

    /// <summary>Spectral centroid and strongest frequency of a 4096-sample window (plain DFT, Hann window).</summary>
    private static (double CentroidHz, double PeakHz) Spectrum(float[] s, int from, int rate)
    {
        const int n = 4096;
        double weighted = 0, total = 0, peak = 0, peakHz = 0;
        // Bin 0 is left out because a constant offset is no pitch, and bins from n / 2 up mirror
        // the lower ones for real samples.
        for (int k = 1; k < n / 2; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < n; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                double a = 2 * Math.PI * k * i / n;
                re += s[from + i] * w * Math.Cos(a);
                im -= s[from + i] * w * Math.Sin(a);
            }
            // Bins lie rate / 4096 apart, about 10.8 Hz at a rate of 44100 for example, which
            // limits how exactly a peak can be placed.
            double mag = Math.Sqrt(re * re + im * im), hz = k * (double)rate / n;
            weighted += mag * hz;
            total += mag;
            if (mag > peak) { peak = mag; peakHz = hz; }
        }
        return (weighted / total, peakHz);
    }

    [Fact]
    public void Motor_whines_at_the_blade_pass_of_a_small_prop_and_loops_without_a_click()
    {
        // Expected peaks are 3 · 330 = 990 Hz and 3 · 347 = 1041 Hz. With 15 Hz either way the
        // ranges do not overlap, so swapped clips fail.
        foreach (var (clip, fundamental) in new[] { (FlightSounds.MotorA, 330.0), (FlightSounds.MotorB, 347.0) })
        {
            var s = clip.Samples;
            var (centroid, peakHz) = Spectrum(s, 1000, clip.SampleRate);
            Assert.InRange(peakHz, fundamental * 3 - 15, fundamental * 3 + 15);   // three blades
            Assert.True(centroid is > 700 and < 2500, $"motor centroid {centroid:F0} Hz");
            Assert.InRange(Rms(s, 0, s.Length), 0.15f, 0.5f);
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.1f, "seamless loop");
        }
    }

    [Fact]
    public void Air_rush_is_broadband_and_the_splash_is_duller_than_the_crash()
    {
        var air = FlightSounds.Air;
        var (airCentroid, _) = Spectrum(air.Samples, 5000, air.SampleRate);
        Assert.True(airCentroid is > 500 and < 2500, $"air centroid {airCentroid:F0} Hz");
        Assert.True(MathF.Abs(air.Samples[0] - air.Samples[^1]) < 0.1f);

        var crash = FlightSounds.Crash.Samples;
        var splash = FlightSounds.Splash.Samples;
        int rate = FlightSounds.SampleRate;
        // The crunch is over fast; the splash washes on.
        Assert.True(Rms(crash, 0, rate / 10) > 4 * Rms(crash, rate * 4 / 10, rate / 4), "crash decays");
        // Compares the quarter second starting at 0.5 s with the first one.
        Assert.True(Rms(splash, rate / 2, rate / 4) > 0.15f * Rms(splash, 0, rate / 4), "splash lingers");
        var (crashCentroid, _) = Spectrum(crash, 0, rate);
        var (splashCentroid, _) = Spectrum(splash, 2000, rate);
        Assert.True(splashCentroid < crashCentroid, $"splash {splashCentroid:F0} Hz, crash {crashCentroid:F0} Hz");
        // Ending on exactly zero avoids a step in the signal, heard as a click, when the sound
        // stops.
        Assert.Equal(0f, crash[^1]);
        Assert.Equal(0f, splash[^1]);
    }
}

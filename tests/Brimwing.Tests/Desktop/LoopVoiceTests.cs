using Brimwing.Desktop.Audio;
using Brimwing.Game.Content.Audio;

namespace Brimwing.Tests.Desktop;

/// <summary>The streaming voice as the audio thread drives it: block by block, across the loop seam, then released.</summary>
public unsafe class LoopVoiceTests
{
    private const int Block = 512;

    private static float[] Fill(LoopVoice v, float seconds, int rate)
    {
        var output = new float[(int)(seconds * rate) / Block * Block];
        fixed (float* p = output)
            for (int at = 0; at < output.Length; at += Block) v.Fill(p + at, Block);
        return output;
    }

    private static float LargestStep(float[] s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    [Fact]
    public void Loops_across_its_seam_and_fades_out_when_released_without_a_click()
    {
        var clip = FlightSounds.MotorA;
        var v = new LoopVoice();
        v.SetClip(clip);
        v.TargetVolume = 0.5f;
        v.TargetPitch = 1.5f;
        // 1.2 s at pitch 1.5 plays the one-second clip across its seam once.
        var steady = Fill(v, 1.2f, clip.SampleRate);
        Assert.InRange(v.Volume, 0.49f, 0.51f);
        // Resampling at pitch 1.5 steps at most 1.5 times the clip's own largest step; a seam would jump further.
        Assert.True(LargestStep(steady) <= 0.5f * 1.5f * LargestStep(clip.Samples) * 1.05f, "a click in the loop");

        v.TargetVolume = 0;
        var release = Fill(v, 0.3f, clip.SampleRate);
        Assert.True(LargestStep(release) <= LargestStep(steady), "the release clicks");
        Assert.True(v.Volume < LoopVoice.SilentVolume, $"still at {v.Volume} after 0.3 s");
        double first10Ms = 0;
        for (int i = 0; i < clip.SampleRate / 100; i++) first10Ms += release[i] * release[i];
        Assert.True(Math.Sqrt(first10Ms / (clip.SampleRate / 100)) > 0.05, "cut off instead of faded");
    }
}

using System.Numerics;
using Brimwing.Engine;
using Brimwing.Engine.Audio;

namespace Brimwing.Tests.Engine;

/// <summary>The offline mixer a video's sound track is made with: frame by frame, from the scene's sources.</summary>
public sealed class OfflineAudioTests
{
    private const int Rate = 8000;

    /// <summary>A scene with a listener at the origin and one source with a clip of 0.001, 0.002, … (<paramref name="samples"/> of them).</summary>
    private static (HeadlessHost Host, AudioSource Source, OfflineAudio Mixer) Scene(bool loop, float distance = 0, int samples = 80)
    {
        var clip = new AudioClip("ramp", Enumerable.Range(1, samples).Select(i => i / 1000f).ToArray(), Rate);
        var h = new HeadlessHost(rt => rt.Scenes.Register(42, "Sound", scene =>
        {
            scene.CreateObject("ears").AddComponent<AudioListener>();
            var o = scene.CreateObject("source");
            o.Transform.Position = new Vector3(distance, 0, 0);
            o.AddComponent(new AudioSource { Clip = clip, Loop = loop, MinDistance = 5 });
        }), frameSeconds: 0.01);
        var mixer = new OfflineAudio(Rate) { FrameSeconds = 0.01 };
        h.Runtime.Audio.Backend = mixer;
        h.Load("Sound");
        return (h, h.Scene.FindComponent<AudioSource>()!, mixer);
    }

    [Fact]
    public void Each_frame_adds_its_time_of_sound_and_a_loop_plays_its_clip_round_and_round()
    {
        var (h, source, mixer) = Scene(loop: true);
        source.Play();
        int before = mixer.Count;
        h.RunFrames(30);
        // 30 frames of 0.01 s at 8000 a second.
        Assert.Equal(2400, mixer.Count - before);
        var s = mixer.Samples[before..];
        // The first frame glides up from silence; from the second on it is the clip, again and again.
        Assert.True(s[0] < 0.0011f);
        for (int i = 80; i < 400; i++) Assert.Equal(((i % 80) + 1) / 1000f, s[i], 5);

        // Stopped: it glides down over a frame, then is silent.
        source.Stop();
        h.RunFrames(3);
        Assert.All(mixer.Samples[^160..].ToArray(), v => Assert.Equal(0, v));
    }

    [Fact]
    public void A_one_shot_plays_once_at_its_pitch_and_a_far_source_is_quieter()
    {
        // 0.1 s of clip at twice its speed: 0.05 s, five frames.
        var (h, source, mixer) = Scene(loop: false, samples: 800);
        source.Pitch = 2;
        source.Play();
        int start = mixer.Count;
        h.RunFrames(8);
        var s = mixer.Samples[start..];
        // Every second sample of the clip, in full while it plays; its last frame glides out, then silence.
        for (int i = 0; i < 320; i++) Assert.Equal((2 * i + 1) / 1000f, s[i], 5);
        Assert.All(s[400..].ToArray(), v => Assert.Equal(0, v));

        var (far, farSource, farMixer) = Scene(loop: true, distance: 20);
        farSource.Play();
        far.RunFrames(3);
        // Beyond MinDistance 5 it falls as 5 / 20.
        Assert.Equal(0.25f * 0.041f, farMixer.Samples[^40], 5);
    }

    [Fact]
    public void The_sound_track_is_a_16_bit_wav_file()
    {
        var (h, source, mixer) = Scene(loop: true);
        source.Play();
        h.RunFrames(10);
        var wav = mixer.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(Rate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        Assert.Equal(mixer.Count * 2, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + mixer.Count * 2, wav.Length);
        Assert.Equal((short)MathF.Round(mixer.Samples[^1] * 32767), BitConverter.ToInt16(wav, wav.Length - 2));
    }
}

/*
 * Drives the ghost recorder and checks the track it stores, the pose and sound it replays, and the
 * captions and colours of its buttons. Control runs through ghostmode: a test writes a request
 * there or presses a toggle on the screen, and a following frame or Step turns it into a running
 * or stopped state. The track is a set of parallel lists with one entry per sample, and counter is
 * the position in them. Record derives pose and sound from the frame number, so a replayed sample
 * can be traced back to its index. Frames last 1/60 s; the drift and allocation tests call Step
 * with a clock of their own.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Ghost;
using Brimwing.Game.Prefs;
using Brimwing.Tests.Race;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Ghost;

public class GhostRecorderTests
{
    /// <summary>The track as the application starts with it: empty, level 0.</summary>
    private static RaceFixture Fresh(int level = 0)
    {
        // The level is written before the first frame, so that frame already sees it. Level 0
        // leaves the preference unset, as on a fresh start.
        var f = new RaceFixture();
        if (level != 0) f.Prefs.SetInt(PrefKeys.Levelnummer, level);
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        return f;
    }

    /// <summary>
    /// Gives each k its own rotation, which lets a test find a replayed sample by looking its
    /// rotation up in the track.
    /// </summary>
    private static Quaternion Yaw(int k) => Quaternion.CreateFromYawPitchRoll(k * 0.01f, 0, 0);

    /// <summary>Records one frame per pose: position k·0.1 along x, yaw k·0.01 rad, sounds from k.</summary>
    private static void Record(RaceFixture f, int frames, int from = 0)
    {
        // Sources are addressed by their order on the object. The replay test reads entries 0 and
        // 3 of the ghost's own list, so both objects must keep their sources in the same order.
        var sources = new List<AudioSource>();
        f.Quad.GetComponents(sources);
        for (int k = from; k < from + frames; k++)
        {
            // Pose and sound are set before the frame runs because that frame samples them. Frame
            // 119 leaves x = 11.9, volume 0.119 and pitch 1.119.
            f.Quad.Transform.Position = new Vector3(k * 0.1f, 2, 0);
            f.Quad.Transform.Rotation = Yaw(k);
            sources[0].Volume = k / 1000f;
            sources[3].Pitch = 1 + k / 1000f;
            f.Host.RunFrame();
        }
    }

    private static string Caption(RaceFixture f, string button) => f.Scene.Find(button)!.FindChild("Text")!.GetComponent<Text>()!.Value;
    private static Color ButtonColor(RaceFixture f, string button) => f.Scene.Find(button)!.GetComponent<Image>()!.Color;

    [Fact]
    public void Record_at_60_fps_replays_one_sample_a_frame_and_stops_one_before_the_end()
    {
        var f = Fresh();
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 120);
        Assert.Equal("Recording", Caption(f, "recordbutton"));
        Assert.Equal(ghostscript.Red, ButtonColor(f, "recordbutton"));
        // The frame that takes up the request records too, so 120 frames give 120 samples, and
        // sample 0 has time 0.
        Assert.Equal(120, f.Ghost.SampleCount);
        Assert.Equal(120, f.Ghost.counter);
        for (int k = 0; k < 120; k++) Assert.Equal(k / 60f, f.Ghost.tiden[k], 4);
        Assert.Equal(new Vector3(11.9f, 2, 0), f.Ghost.posi[119], new Vec3Near(1e-4f));

        // The toggle alone does not finish the stop; the state, caption and colour are checked
        // after one more frame.
        f.Screen.togglerecord();
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        Assert.Equal("Record", Caption(f, "recordbutton"));
        Assert.Equal(ghostscript.Slate, ButtonColor(f, "recordbutton"));

        f.Screen.toggleplay();
        var ghostSounds = new List<AudioSource>();
        f.GhostObject.GetComponents(ghostSounds);
        var shown = new List<int>();
        for (int frame = 0; frame < 119; frame++)
        {
            // Kept from before the frame because the glide starts at the position last shown. With
            // samples 0.1 apart, x goes 0, then (0 + 0.1) / 2 = 0.05, then (0.05 + 0.2) / 2 =
            // 0.125.
            var was = f.GhostObject.Transform.Position;
            f.Host.RunFrame();
            Assert.Equal("Playing", Caption(f, "playbutton"));
            Assert.Equal(ghostscript.Green, ButtonColor(f, "playbutton"));
            // Rotation is copied from the sample without smoothing, so an exact lookup gives the
            // sample index. The position could not serve for this, as it trails behind its sample.
            int i = f.Ghost.rota.IndexOf(f.GhostObject.Transform.Rotation);
            shown.Add(i);
            // The first sample is jumped to from the parking spot; then the ghost glides halfway to each sample.
            var expected = frame == 0 ? f.Ghost.posi[0] : (was + f.Ghost.posi[i]) * 0.5f;
            Assert.Equal(expected, f.GhostObject.Transform.Position, new Vec3Near(1e-4f));
            Assert.Equal(i / 1000f, ghostSounds[0].Volume, 5);
            Assert.Equal(1 + i / 1000f, ghostSounds[3].Pitch, 5);
        }
        // Samples 0 to 118 are shown once each and in order; sample 119 only ends the replay.
        Assert.Equal(Enumerable.Range(0, 119), shown);

        f.Host.RunFrame(); // the index reaches the last sample: stop requested
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        Assert.Equal("Play", Caption(f, "playbutton"));
        Assert.Equal(ghostscript.Slate, ButtonColor(f, "playbutton"));
        Assert.Equal(ghostscript.ParkPosition, f.GhostObject.Transform.Position);
        Assert.Equal(0f, ghostSounds[0].Volume);
        Assert.Equal(0f, ghostSounds[3].Pitch);
    }

    /// <summary>
    /// Each row holds how many seconds the clock is ahead of sample 10, and the counter after one
    /// Step from 10. A lag of 0.06 gives 10 + 2 + 1 = 13, and -0.11 gives 10 - 4 + 1 = 7.
    /// </summary>
    public static TheoryData<float, int> Drifts => new()
    {
        { 0.06f, 13 },   // behind the clock: 2 samples skipped, plus the step of 1
        { -0.11f, 7 },   // ahead of it: 4 back, plus 1
        { 0.039f, 11 },  // within ±0.04: left alone
        { -0.039f, 11 },
        { 10f, 101 },    // clamped to the track's length, plus 1
        { -1f, 1 },      // clamped to 0, plus 1
    };

    [Theory]
    [MemberData(nameof(Drifts))]
    public void Drift_is_corrected_by_whole_samples(float lag, int nextCounter)
    {
        var f = Fresh();
        // Builds the track by hand, one sample per 1/60 s. Every list gets an entry for each k,
        // since one counter indexes them all.
        for (int k = 0; k < 100; k++)
        {
            f.Ghost.posi.Add(new Vector3(k, 2, 0));
            f.Ghost.rota.Add(Quaternion.Identity);
            foreach (var l in new[] { f.Ghost.volume0, f.Ghost.pitch0, f.Ghost.volume1, f.Ghost.pitch1, f.Ghost.volume3, f.Ghost.pitch3 }) l.Add(0);
            f.Ghost.tiden.Add(k / 60f);
        }
        var g = f.Ghost;
        g.ghostmode = ghostscript.Playing;
        g.counter = 10;
        // Replay time is the clock minus time_start. Stepping at 500 plus the time of sample 10
        // plus lag therefore makes the drift exactly lag, up to rounding.
        g.time_start = 500;
        g.Step(500 + f.Ghost.tiden[10] + lag);
        Assert.Equal(nextCounter, g.counter);
        Assert.Equal(new Vector3(10, 2, 0), f.Ghost.posi[10]);
        Assert.Equal(2, ghostscript.DriftCorrection(0.06f));
        Assert.Equal(-4, ghostscript.DriftCorrection(-0.11f));
        Assert.Equal(0, ghostscript.DriftCorrection(0.04f));
    }

    [Fact]
    public void The_track_outlives_a_reload_that_stops_the_ghost()
    {
        var f = Fresh(level: 1);
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 30);
        // This only asks for the reload; the next frame carries it out, after it has recorded one
        // more sample.
        f.Host.Runtime.Scenes.ReloadCurrent();
        f.Host.RunFrame(); // the reload
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        Assert.Equal("Record", Caption(f, "recordbutton"));
        Assert.Equal("Play", Caption(f, "playbutton"));
        Assert.Equal(31, f.Ghost.SampleCount); // the frame that asked for the reload still recorded
        Assert.Equal(ghostscript.ParkPosition, f.GhostObject.Transform.Position);

        f.Screen.toggleplay();
        int frames = 0;
        // The limit of 100 frames turns a ghost that does not stop into a failed count instead of
        // an endless loop.
        while (f.Ghost.ghostmode != ghostscript.Stopped && frames < 100)
        {
            f.Host.RunFrame();
            frames++;
        }
        Assert.Equal(32, frames); // samples 0 to 29 shown, one frame asks to stop, one stops
    }

    [Fact]
    public void A_track_from_another_level_is_refused_until_back_on_its_own_level()
    {
        var f = Fresh(level: 1);
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 30);
        f.Screen.togglerecord();
        f.Host.RunFrame();
        Assert.Equal(1, f.Ghost.recorded_scene_number);

        // Only the preference changes here, without a scene load: the level check compares the
        // track's recorded number with this value when play is requested.
        f.Prefs.SetInt(PrefKeys.Levelnummer, 2);
        f.Screen.toggleplay();
        f.Host.RunFrame();
        // A refusal takes two frames: the first turns the play request into a stop request, the
        // second stops and parks the ghost.
        Assert.Equal(ghostscript.StopRequest, f.Ghost.ghostmode);
        Assert.Equal("Play", Caption(f, "playbutton"));
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        Assert.Equal(ghostscript.ParkPosition, f.GhostObject.Transform.Position);

        // The refusal left the track untouched, so returning to level 1 is enough to play it, and
        // the first frame jumps to sample 0.
        f.Prefs.SetInt(PrefKeys.Levelnummer, 1);
        f.Screen.toggleplay();
        f.Host.RunFrame();
        Assert.Equal(ghostscript.Playing, f.Ghost.ghostmode);
        Assert.Equal(f.Ghost.posi[0], f.GhostObject.Transform.Position);
    }

    /// <summary>
    /// A fresh track counts as level 0 although it has no samples. On level 0 it therefore passes
    /// the level check, shows Playing for one frame and asks to stop within that same frame; on
    /// level 3 it is refused at once.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void The_empty_track_of_a_fresh_start_plays_for_one_frame_on_level_0_only(int level, bool playsOneFrame)
    {
        var f = Fresh(level);
        f.Screen.toggleplay();
        f.Host.RunFrame();
        Assert.Equal(playsOneFrame ? "Playing" : "Play", Caption(f, "playbutton"));
        Assert.Equal(ghostscript.StopRequest, f.Ghost.ghostmode);
        f.Host.RunFrame();
        Assert.Equal("Play", Caption(f, "playbutton"));
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
    }

    [Fact]
    public void Clear_button_empties_the_track_and_marks_it_as_no_level()
    {
        var f = Fresh();
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 10);
        // The click works at once, without a frame in between, and also ends the recording that is
        // still running.
        Assert.True(f.Host.Click("clearghostbutton"));
        Assert.Equal(ghostscript.ClearedSceneNumber, f.Ghost.recorded_scene_number);
        Assert.Equal(0, f.Ghost.SampleCount);
        Assert.Equal(ghostscript.Stopped, f.Ghost.ghostmode);
        f.Ghost.ClickButton("something else");
        Assert.Equal(ghostscript.ClearedSceneNumber, f.Ghost.recorded_scene_number);

        // The cleared mark matches no level, so play is refused even on level 0, where the equally
        // empty track of a fresh start would show Playing for a frame.
        f.Screen.toggleplay();
        f.Host.RunFrame();
        Assert.Equal("Play", Caption(f, "playbutton"));
    }

    [Fact]
    public void Recording_and_replay_wait_through_a_race_countdown_and_restart_after_go()
    {
        var f = Fresh();
        // At race step 50 the request is accepted and the button changes, but no sample is stored.
        // Samples start by step 98.
        f.Flight.racingcounter = 50;
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 10);
        Assert.Equal(ghostscript.Recording, f.Ghost.ghostmode);
        Assert.Equal("Recording", Caption(f, "recordbutton"));
        Assert.Equal(0, f.Ghost.SampleCount);

        f.Flight.racingcounter = 98;
        Record(f, 1, from: 10);
        Assert.Equal(1, f.Ghost.SampleCount);
        // Ten frames passed between the request and this sample, which puts its time near 10 / 60
        // = 0.167 s.
        Assert.True(f.Ghost.tiden[0] > 0.15f); // the clock ran since the request
        f.Flight.racingcounter = 99;
        Record(f, 2, from: 11);
        f.Flight.racingcounter = 100;
        Record(f, 1, from: 13);
        f.Flight.racingcounter = 101;
        Record(f, 3, from: 14);
        // Every frame at race steps 99 and 100 restarts the clock; from step 101 it runs on.
        Assert.Equal(new[] { 0f, 0, 0, 1 / 60f, 2 / 60f, 3 / 60f }, f.Ghost.tiden.Skip(1), new FloatNear(1e-4f));
        // Seven samples are stored, but the counter restarted with the clock: the frame at step
        // 100 leaves it at 1, and the three frames at step 101 bring it to 4.
        Assert.Equal(4, f.Ghost.counter);

        f.Screen.togglerecord();
        f.Host.RunFrame();
        // A replay requested in the next race's countdown holds the ghost still until GO.
        f.Flight.racingcounter = 40;
        f.Screen.toggleplay();
        f.Host.RunFrames(5);
        Assert.Equal(ghostscript.Playing, f.Ghost.ghostmode);
        Assert.Equal(ghostscript.ParkPosition, f.GhostObject.Transform.Position);
        f.Flight.racingcounter = 99;
        // A deliberately wrong position: the restart at step 99 has to discard it, show sample 0
        // and move on to 1.
        f.Ghost.counter = 5;
        f.Host.RunFrame();
        Assert.Equal(f.Ghost.posi[0], f.GhostObject.Transform.Position);
        Assert.Equal(1, f.Ghost.counter);
    }

    [Fact]
    public void Recording_and_replay_go_on_while_the_game_is_paused()
    {
        var f = Fresh();
        // A time scale of 0 holds the simulation, as the step count of 0 confirms below. The
        // recorder goes by frames and unscaled time, so its samples stay 1/60 s apart.
        f.Host.Runtime.Time.TimeScale = 0;
        f.Ghost.ghostmode = ghostscript.RecordRequest;
        Record(f, 20);
        Assert.Equal(20, f.Ghost.SampleCount);
        Assert.Equal(19 / 60f, f.Ghost.tiden[19], 4);
        f.Screen.togglerecord();
        f.Host.RunFrame();
        f.Screen.toggleplay();
        f.Host.RunFrames(10);
        Assert.Equal(0, f.Host.Runtime.Time.StepCount);
        // Ten frames of replay show samples 0 to 9.
        Assert.Equal(f.Ghost.rota[9], f.GhostObject.Transform.Rotation);
    }

    [Fact]
    public void Steady_recording_and_replay_allocate_nothing()
    {
        var f = Fresh();
        var g = f.Ghost;
        g.ghostmode = ghostscript.RecordRequest;
        double now = 1000;
        // The first Step takes up the request and the next 3000 warm up, so that early growth of
        // the track is not charged to the measured runs.
        g.Step(now);
        for (int k = 0; k < 3000; k++) g.Step(now += 1 / 60.0);
        long recording = Allocations.Least(() => { for (int k = 0; k < 1000; k++) g.Step(now += 1 / 60.0); });
        // Recording is ended by a Step of its own before play is requested, so each request is
        // handled separately.
        g.ghostmode = ghostscript.StopRequest;
        g.Step(now);
        g.ghostmode = ghostscript.PlayRequest;
        g.Step(now);
        // At most three runs of 1000 frames: the replay of at least 4000 samples goes on throughout.
        long replay = Allocations.Least(() => { for (int k = 0; k < 1000; k++) g.Step(now += 1 / 60.0); });
        // Guards the zero below: a ghost that had reached the end of its track would allocate
        // nothing either.
        Assert.Equal(ghostscript.Playing, g.ghostmode);
        Assert.Equal(0, recording);
        Assert.Equal(0, replay);
    }

    private sealed class FloatNear(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values need equal hashes, so a
        /// constant is the only hash that fits.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Compares the distance between the points, so the tolerance covers all three axes
        /// together.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}

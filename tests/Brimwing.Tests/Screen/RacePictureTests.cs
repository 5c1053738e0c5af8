/*
 * Checks the race's lamps, its "Timer" label and two on-screen markers by flying the field scene
 * headless and reading the scene objects back. Each test but the last starts a flight through the
 * inherited Fly, whose callback sets the preferences, then moves the race on with RunSteps and
 * follows with RunFrame before it reads what is drawn. The race counter on the quad's addforce
 * decides how many steps bring GO. The last test needs no flight and checks the rule that tells a
 * clock text from a message.
 */
using Brimwing.Engine;
using Brimwing.Game.Flight;
using Brimwing.Game.Prefs;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>The race's start lights and its "Timer" label over the flying picture, on the field's real scene.</summary>
public sealed class RacePictureTests : FlightScreenFixture
{
    private static Color LampColour(HeadlessHost h, int k) => h.Scene.Find("Lampa " + k)!.GetComponent<Image>()!.Color;

    [Fact]
    public void The_lamps_are_red_through_the_countdown_and_green_from_go_and_a_false_start_stays_red()
    {
        var h = Fly(prefs: p =>
        {
            p.SetInt(PrefKeys.Race, 1);
            p.SetInt(PrefKeys.Keyboardinput, 2);
        });
        var flight = h.Scene.Find("qav250")!.GetComponent<addforce>()!;
        // The counter may already have moved when Fly returns, so the steps are counted from its
        // present value, to stop three short of GO.
        h.RunSteps(addforce.StepGo - 3 - flight.racingcounter);
        h.RunFrame();
        Assert.True(flight.racingcounter < addforce.StepGo);
        for (int k = 1; k <= 4; k++) Assert.Equal(StartLights.Red, LampColour(h, k));
        // The counter is read again because the frame above may itself have run a step.
        h.RunSteps(addforce.StepGo - flight.racingcounter);
        h.RunFrame();
        for (int k = 1; k <= 4; k++) Assert.Equal(StartLights.Green, LampColour(h, k));
        // The scene has a fifth lamp, which must not turn green with the four start lights.
        Assert.NotEqual(StartLights.Green, LampColour(h, 5));

        // A second race that starts too early: the lamps never turn green.
        var g = Fly(prefs: p =>
        {
            p.SetInt(PrefKeys.Race, 1);
            p.SetInt(PrefKeys.Keyboardinput, 2);
        });
        var quad = g.Scene.Find("qav250")!;
        // Forty steps are still in the countdown, so moving the quad 1.5 forward along z counts as
        // leaving early. The StepGo steps that follow go past GO, so red lamps at the end come
        // from the false start and not from an unfinished countdown.
        g.RunSteps(40);
        quad.Transform.Position += new System.Numerics.Vector3(0, 0, 1.5f);
        g.RunSteps(addforce.StepGo);
        g.RunFrame();
        Assert.Equal("False start", g.Scene.Find("Timer")!.GetComponent<Text>()!.Value);
        for (int k = 1; k <= 4; k++) Assert.Equal(StartLights.Red, LampColour(g, k));
    }

    [Fact]
    public void The_timer_label_keeps_its_text_but_is_drawn_only_for_words_while_the_osd_shows_the_clock()
    {
        var h = Fly(prefs: p =>
        {
            p.SetInt(PrefKeys.Race, 1);
            p.SetInt(PrefKeys.Keyboardinput, 2);
        });
        var timer = h.Scene.Find("Timer")!.GetComponent<Text>()!;
        h.RunSteps(30);
        h.RunFrame();
        Assert.Equal(("Get ready", true), (timer.Value, timer.Enabled));
        // Counted on top of the 30 steps above, so the race is at least 30 steps past GO and the
        // label still says "GO!".
        h.RunSteps(addforce.StepGo);
        h.RunFrame();
        Assert.Equal(("GO!", true), (timer.Value, timer.Enabled));
        h.RunSteps(100);
        h.RunFrame();
        // The label's text goes on counting in plain digits while Enabled is false, so code that
        // reads the text still finds the time.
        Assert.Matches(@"^\d+$", timer.Value);
        Assert.False(timer.Enabled);

        // H: without the display the label is the only clock, and is drawn.
        Tap(h, Key.H);
        Assert.True(timer.Enabled);
        Tap(h, Key.H);
        Assert.False(timer.Enabled);
    }

    [Fact]
    public void The_edge_arrow_and_the_los_ring_make_no_garbage_frame_after_frame()
    {
        var h = Fly(prefs: p =>
        {
            p.SetInt(PrefKeys.Race, 1);
            p.SetInt(PrefKeys.Keyboardinput, 2);
            p.SetInt(PrefKeys.Aktivkamera, 1);
        });
        h.RunSteps(110);
        // Game time stands still from here, so the quad keeps the pose it is given while frames go
        // on being drawn.
        h.Runtime.Time.TimeScale = 0;
        var quad = h.Scene.Find("qav250")!.Transform;
        // Turned until gate 1 is out of the picture.
        for (int yaw = 0; yaw < 360 && h.Scene.Find("osd_arrow") == null; yaw += 15)
        {
            quad.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, 0);
            h.RunFrames(2);
        }
        // The first frames with the arrow may allocate once to set it up; they are run before the
        // measurement, which must find a run of 60 frames with 0 bytes.
        h.RunFrames(30);
        Assert.True(h.Scene.Find("osd_arrow")?.ActiveInHierarchy == true, "the arrow shows");
        Assert.Equal(0L, Support.Allocations.Least(() => h.RunFrames(60)));

        h.Scene.FindComponent<GUImanager>()!.kamera = 0;
        var ground = h.Scene.Find("CameraGround")!.Transform;
        // Puts the quad about 301 units from the ground camera (30 up, 300 along z), where the
        // ring is expected to show.
        quad.Position = ground.Position + new System.Numerics.Vector3(0, 30, 300);
        h.RunFrames(30);
        Assert.True(h.Scene.Find("osd_los_ring")!.ActiveInHierarchy);
        Assert.Equal(0L, Support.Allocations.Least(() => h.RunFrames(60)));
    }

    /// <summary>
    /// A time inside a message does not make it a clock: "Crashed (12.34s)" is false, while "Time:
    /// 23.45s" and bare digits are true. An empty text is no time either.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("0", true)]
    [InlineData("Time: 23.45s", true)]
    [InlineData("GO!", false)]
    [InlineData("Get ready", false)]
    [InlineData("Crashed (12.34s)", false)]
    [InlineData("", false)]
    public void Race_times_are_told_from_the_race_words(string text, bool isTime) => Assert.Equal(isTime, FlightOsd.IsRaceTime(text));
}

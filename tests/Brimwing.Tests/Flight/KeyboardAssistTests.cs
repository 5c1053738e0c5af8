/*
 * Flies the quad headless in the arena on keyboard throttle alone, under the default flight model
 * and two realistic presets. Both tests build their host through one helper that stores the
 * preferences, then hold or release W and S and step the simulation. Keys stay down until
 * released, so each phase starts from the state the previous one left.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Engine.Input;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>The keyboard assist in self-levelling: W climbs at 5 m/s, hands off the height holds, S lands and rests.</summary>
public class KeyboardAssistTests
{
    private static HeadlessHost Keyboard(int preset, bool assist = true) =>
        FlightArena.Create(new Vector3(0, 0.05f, 0), Quaternion.Identity, Vector3.Zero, rt =>
        {
            rt.Prefs.SetInt("keyboardinput", 2);
            rt.Prefs.SetInt("keyboardassist", assist ? 1 : 0);
            // A negative preset stores no flight model preference, so -1 runs the default model.
            if (preset >= 0)
            {
                rt.Prefs.SetInt("flightmodel", 1);
                rt.Prefs.SetInt("flightmodel_preset", preset);
            }
        });

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(2)]
    public void W_climbs_at_5_m_s_and_hands_off_the_height_holds_within_half_a_metre_for_10_s(int preset)
    {
        var h = Keyboard(preset);
        var quad = FlightFeel.Quad(h);
        h.RunSteps(30);
        Assert.Equal(0f, quad.throttle);
        h.KeyDown(Key.W);
        h.RunSteps(100);
        // The first 100 steps let the climb settle; adding a 25th of each step's speed then gives
        // the mean over 25 steps, so one step's ripple can't fail the test.
        float climb = 0;
        for (int i = 0; i < 25; i++)
        {
            h.RunSteps(1);
            climb += FlightFeel.Body(h).Velocity.Y / 25;
            Assert.InRange(quad.throttle, 0f, 1f);
        }
        Assert.Equal(5f, climb, 0.25f);

        h.KeyUp(Key.W);
        // Braking from 5 m/s takes some height, so these steps pass before the lowest and highest
        // points are tracked.
        h.RunSteps(50);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 500; i++)
        {
            h.RunSteps(1);
            float y = FlightFeel.Pose(h).Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        Assert.True(high - low < 0.5f, $"the height wandered {high - low} m");
        Assert.True(low > 8, "it climbed");
    }

    [Fact]
    public void S_brings_it_down_to_rest_and_the_osd_never_shows_past_100()
    {
        var h = Keyboard(-1);
        var quad = FlightFeel.Quad(h);
        h.KeyDown(Key.W);
        h.RunSteps(60);
        h.KeyUp(Key.W);
        h.KeyDown(Key.S);
        h.RunSteps(200);
        Assert.Equal(0f, quad.throttle);
        Assert.True(FlightFeel.Pose(h).Position.Y < 0.2f);
        Assert.False(quad.Sticks.Assist!.Engaged);

        // Without the assist the keyboard's throttle integrates to 1.02 as it always did; the OSD says 100 %.
        var plain = Keyboard(-1, assist: false);
        // A separate host is needed because the preference is stored while the host is being
        // created.
        plain.KeyDown(Key.W);
        plain.RunSteps(60);
        Assert.True(FlightFeel.Quad(plain).throttle > 1f);
        Assert.Equal(100, Game.Screen.OsdText.ThrottlePercent(FlightFeel.Quad(plain).throttle));
        Assert.Null(FlightFeel.Quad(plain).Sticks.Assist);
    }
}

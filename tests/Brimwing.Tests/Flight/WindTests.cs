using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Flight;

/// <summary>The wind: calm changes nothing, the profile with height, the direction, the gusts' spread, the sock.</summary>
public class WindTests
{
    private static PreferenceStore Prefs(params (string Key, int Value)[] values)
    {
        var p = new PreferenceStore(null, new Log(null, echoToStderr: false));
        foreach (var (k, v) in values) p.SetInt(k, v);
        return p;
    }

    [Fact]
    public void Calm_is_zero_everywhere_and_draws_no_random_numbers()
    {
        var run = new GameRandom(5);
        var before = run.State;
        var wind = Wind.Read(Prefs(), run, 0.02f);
        wind.Step();
        Assert.True(wind.Calm);
        Assert.Equal(Vector3.Zero, wind.At(10));
        Assert.Equal(before, run.State);
        // A steady wind draws none either; gusts draw their seed from the run.
        Wind.Read(Prefs(("wind", 5)), run, 0.02f);
        Assert.Equal(before, run.State);
        Wind.Read(Prefs(("wind", 5), ("windgust", 2)), run, 0.02f);
        Assert.NotEqual(before, run.State);
    }

    [Theory]
    // height above the ground → share of the speed given at 10 m (the 1/7 power law, held below 1 m)
    [InlineData(10f, 1f)]
    [InlineData(40f, 1.2190137f)]
    [InlineData(1f, 0.7196857f)]
    [InlineData(0.2f, 0.7196857f)]
    public void The_wind_is_given_at_10_m_and_grows_with_height(float height, float share)
    {
        var wind = new Wind(6, 90, 0, 2, 0, 0.02f);
        var w = wind.At(height);
        // From 90° (+x) it blows towards −x.
        Assert.Equal(-6 * share, w.X, 3);
        Assert.Equal(0f, w.Z, 4);
        Assert.Equal(0f, w.Y);
    }

    [Fact]
    public void Gusts_spread_by_their_strength_around_the_steady_wind()
    {
        var wind = new Wind(4, 0, 2, 2, 11, 0.02f);
        double sum = 0, squares = 0;
        const int n = 200_000;
        for (int i = 0; i < n; i++)
        {
            wind.Step();
            float g = wind.GustNow.X;
            sum += g;
            squares += g * g;
        }
        double mean = sum / n, spread = Math.Sqrt(squares / n - mean * mean);
        Assert.InRange(mean, -0.25, 0.25);
        Assert.InRange(spread, 1.7, 2.3);
    }

    [Fact]
    public void A_wind_sock_stands_by_the_pad_turned_downwind_only_when_there_is_wind()
    {
        var windy = new FlyingScene("field", ("wind", 5), ("winddir", 90));
        windy.Steps(25);
        windy.Host.RunFrame();
        var sock = windy.Scene.Find(WindSock.ObjectName + " cone")!;
        Assert.Equal(270f, sock.Transform.EulerAngles.Y, 0.5f);
        Assert.InRange(sock.Transform.EulerAngles.X, 20f, 60f);

        var calm = new FlyingScene("field");
        calm.Steps(25);
        calm.Host.RunFrame();
        Assert.Null(calm.Scene.Find(WindSock.ObjectName));
    }
}

/*
 * Checks the disturbance of the FPV picture, first as a chance computed from distance and
 * obstacle, then as the values that videostatic writes into the filters. Link builds a small scene
 * and seeds its random source; Expected replays the same rule on a second source with the same
 * seed. The scene tests call videostatic directly, once per step, and compare step by step, so
 * both sides must draw the same number of random values in the same order.
 */
using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Flight;

namespace Brimwing.Tests.Screen;

/// <summary>The analogue video link: chance and strength of a disturbance, and what the six filters are given.</summary>
public class VideoStaticTests
{
    /// <summary>
    /// The chance is distance / 1500, plus 0.3 when the line is blocked, held at 1: 300 units
    /// behind an obstacle give 0.2 + 0.3 = 0.5, and 1050 reach 1.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(750f, false, 0.5f)]
    [InlineData(300f, true, 0.5f)]
    [InlineData(1500f, false, 1f)]
    [InlineData(4000f, false, 1f)]
    [InlineData(1050f, true, 1f)]
    public void Chance_grows_with_distance_and_an_obstacle(float distance, bool blocked, float chance) =>
        Assert.Equal(chance, VideoStaticMath.DisturbanceChance(distance, blocked), 5);

    private const ulong Seed = 77;

    /// <summary>
    /// A quad, the pilot's camera, the six FPV camera objects with their filters and, when asked, a wall on the line
    /// between quad and pilot. The scene has no other scripts, so nothing else draws from the random source.
    /// </summary>
    private static (HeadlessHost Host, addforce Vehicle, OldTvEffect[] Filters) Link(float distance, bool wall, bool sbs)
    {
        // The order matters: the tests take the first two filters as the single views and the
        // remaining four as the eye views.
        var names = new[] { "CameraFPV", "CameraFPV_ghost", "sbscam_left", "sbscam_left_ghost", "sbscam_right", "sbscam_right_ghost" };
        var h = new HeadlessHost(rt => rt.Scenes.Register(1, "link", scene =>
        {
            var quad = scene.CreateObject("qav250");
            quad.Transform.Position = new Vector3(0, 50, 0);
            quad.AddComponent(new Rigidbody { UseGravity = false });
            quad.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.05f, 0.25f) });
            var pilot = scene.CreateObject("CameraGround");
            pilot.Transform.Position = new Vector3(0, 50.2f, distance);
            if (wall)
            {
                var w = scene.CreateObject("building");
                // Halfway along the line and 20 units wide and high, the wall blocks the view from
                // quad to pilot at the distances used.
                w.Transform.Position = new Vector3(0, 50, distance / 2);
                w.AddComponent(new BoxCollider { Size = new Vector3(20, 20, 2) });
            }
            // These starting values are what the tests look for later on filters that must stay
            // untouched.
            foreach (var n in names) scene.CreateObject(n).AddComponent(new OldTvEffect { Noise = 0.1f, StaticStrength = 0.015f });
        }));
        h.Load(1);
        var s = h.Scene;
        var quad = s.Find("qav250")!;
        var v = quad.GetComponent<addforce>() ?? quad.AddComponent<addforce>();
        v.groundkameran = s.Find("CameraGround");
        v.fpvkameran = s.Find("CameraFPV");
        v.ghostfpvkameran = s.Find("CameraFPV_ghost");
        v.sbscam_left = s.Find("sbscam_left");
        v.sbscam_right = s.Find("sbscam_right");
        v.ghostsbscam_left = s.Find("sbscam_left_ghost");
        v.ghostsbscam_right = s.Find("sbscam_right_ghost");
        v.sbs = sbs;
        // The strength and band position carry over from step to step, so they start at zero like
        // the variables in Expected.
        v.distamount = 0;
        v.verticaldistposition = 0;
        // Seeding comes last, after loading and setup, so that the first call of videostatic takes
        // the first value of the sequence.
        h.Runtime.Random.Reseed(Seed);
        return (h, v, names.Select(n => s.Find(n)!.GetComponent<OldTvEffect>()!).ToArray());
    }

    /// <summary>The disturbance steps replayed on a twin random source: the filter values each step must show, and how many steps were disturbed.</summary>
    private static (List<VideoStaticMath.FilterValues> Steps, int Disturbed) Expected(float chance, int steps)
    {
        var random = new GameRandom(Seed);
        float dist = 0, band = 0;
        var list = new List<VideoStaticMath.FilterValues>();
        int disturbed = 0;
        for (int i = 0; i < steps; i++)
        {
            // One draw serves two decisions: at 0.1 or below, a new strength and band position are
            // drawn, and below the chance the step is disturbed. A step therefore uses one or
            // three random values, and the old strength and band hold until the next redraw.
            float r = random.Value;
            if (r <= 0.1f)
            {
                dist = chance * random.Value;
                band = random.Value;
            }
            bool d = r < chance;
            if (d) disturbed++;
            // With a strength of 0.5 a disturbed step gives 0.4, 0.4, the band and 0.5; a clear
            // one gives 0, 0.0425, the band and 0.0125. A clear picture thus still shows some
            // noise.
            list.Add(d
                ? new(0.1f + 0.6f * dist, 0.1f + 0.6f * dist, band, dist)
                : new(0f, dist / 40f + 0.03f, band, dist / 40f));
        }
        return (list, disturbed);
    }

    [Theory]
    [InlineData(3f, false, 0.002f)]
    [InlineData(750f, false, 0.5f)]
    [InlineData(300f, true, 0.5f)]
    [InlineData(1500f, false, 1f)]
    [InlineData(1050f, true, 1f)]
    public void Each_step_writes_the_clear_or_disturbed_values_to_the_single_view_filters(float distance, bool wall, float chance)
    {
        var (h, vehicle, filters) = Link(distance, wall, sbs: false);
        const int steps = 2000;
        var (expected, disturbed) = Expected(chance, steps);
        for (int i = 0; i < steps; i++)
        {
            vehicle.videostatic();
            foreach (var tv in filters.Take(2))
            {
                var e = expected[i];
                Assert.Equal(e.Saturation, tv.Saturation, 6);
                Assert.Equal(e.Noise, tv.Noise, 6);
                Assert.Equal(e.StaticBandPosition, tv.StaticBandPosition, 6);
                Assert.Equal(e.StaticStrength, tv.StaticStrength, 6);
            }
            // The strength is the chance times a draw between 0 and 1, so it cannot exceed the
            // chance.
            Assert.InRange(vehicle.distamount, 0f, chance);
        }
        // The eye views are not shown without side-by-side and keep their resting values.
        Assert.All(filters.Skip(2), tv => Assert.Equal((0f, 0.1f, 0.015f), (tv.Saturation, tv.Noise, tv.StaticStrength)));
        // This counts the disturbed steps of the replay; at a chance of 0.5, between 920 and 1080
        // of the 2000 steps pass.
        Assert.InRange(disturbed / (float)steps, chance - 0.04f, chance + 0.04f);
        _ = h;
    }

    [Fact]
    public void Side_by_side_writes_the_four_eye_filters_and_never_the_single_views()
    {
        var (_, vehicle, filters) = Link(750, wall: false, sbs: true);
        // A distance of 750 with no wall gives the chance of 0.5 used for the replay.
        var (expected, _) = Expected(0.5f, 300);
        for (int i = 0; i < expected.Count; i++)
        {
            vehicle.videostatic();
            foreach (var tv in filters.Skip(2)) Assert.Equal(expected[i].StaticStrength, tv.StaticStrength, 6);
        }
        Assert.All(filters.Take(2), tv => Assert.Equal((0f, 0.1f, 0.015f, 0f), (tv.Saturation, tv.Noise, tv.StaticStrength, tv.StaticBandPosition)));
    }
}

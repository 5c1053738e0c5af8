using System.Numerics;
using Brimwing.Game.Lessons;

namespace Brimwing.Tests.Lessons;

/// <summary>
/// The lessons' rules on made-up flights, for the edges a scripted flight hardly meets: the box's walls, facing out of
/// turn, the wrong figures round the poles, gates from behind or beside, resting before the climb.
/// </summary>
public class LessonRuleTests
{
    private const float Dt = 0.02f;

    // The start pad at the origin facing +z: ahead is +z, right is +x.
    private static readonly LessonFrame Frame = LessonFrame.Flat(Vector3.Zero, Vector3.UnitZ);

    private static T Make<T>(string id) where T : Lesson => (T)LessonCatalog.Create(LessonCatalog.Find(id)!, Frame);

    private static QuadSample At(Vector3 p, bool resting = false, Vector3? forward = null) =>
        new(p, Vector3.Zero, forward ?? Vector3.UnitZ, Vector3.UnitY, resting);

    [Theory]
    [InlineData(0, 2.25f, 0, true)]
    [InlineData(1.99f, 1.01f, -1.99f, true)]   // a corner, just inside
    [InlineData(2.01f, 2.25f, 0, false)]      // through a side wall
    [InlineData(0, 0.99f, 0, false)]          // under the floor
    [InlineData(0, 3.51f, 0, false)]          // over the top
    public void The_hover_box_counts_only_inside_and_leaving_it_starts_the_count_again(float x, float y, float z, bool inside)
    {
        var hover = Make<HoverLesson>(LessonCatalog.Hover);
        for (int i = 0; i < 250; i++) hover.Judge(At(new Vector3(0, 2.25f, 0)), Dt);
        hover.Judge(At(new Vector3(x, y, z)), Dt);
        Assert.Equal(inside, hover.Inside);
        Assert.Equal(inside ? 5.02 : 0, hover.InsideSeconds, 3);
        for (int i = 0; i < 499; i++) hover.Judge(At(new Vector3(0, 2.25f, 0)), Dt);
        // Ten seconds in one go pass; a count broken halfway needs its full ten again.
        Assert.Equal(inside, hover.Passed);
        hover.Judge(At(new Vector3(0, 2.25f, 0)), Dt);
        Assert.True(hover.Passed);
    }

    [Fact]
    public void Markers_count_in_turn_only_while_airborne_and_held_for_half_a_second()
    {
        var turns = Make<TurnsLesson>(LessonCatalog.Turns);
        var up = new Vector3(0, 2, 0);
        // Facing marker 1 (right) on the ground counts nothing; nor does facing marker 3 first.
        for (int i = 0; i < 100; i++) turns.Judge(At(new Vector3(0, 0.1f, 0), forward: Vector3.UnitX), Dt);
        for (int i = 0; i < 100; i++) turns.Judge(At(up, forward: -Vector3.UnitX), Dt);
        Assert.Equal(0, turns.Faced);
        // 9° off still faces it; 11° does not.
        var nine = new Vector3(MathF.Cos(9 * MathF.PI / 180), 0, MathF.Sin(9 * MathF.PI / 180));
        var eleven = new Vector3(MathF.Cos(11 * MathF.PI / 180), 0, MathF.Sin(11 * MathF.PI / 180));
        for (int i = 0; i < 100; i++) turns.Judge(At(up, forward: eleven), Dt);
        Assert.Equal(0, turns.Faced);
        for (int i = 0; i < 24; i++) turns.Judge(At(up, forward: nine), Dt);
        Assert.Equal(0, turns.Faced);
        turns.Judge(At(up, forward: nine), Dt);
        Assert.Equal(1, turns.Faced);
        Assert.Equal(2, turns.TargetNumber);
        foreach (var d in new[] { -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ })
            for (int i = 0; i < 25; i++) turns.Judge(At(up, forward: d), Dt);
        Assert.True(turns.Passed);
    }

    /// <summary>Flies circles of 16 steps each round points ahead of the start (pole 1 is at x −5, pole 2 at x 5, both 9 m ahead).</summary>
    private static void Loop(FigureEightLesson eight, Vector2 centre, float radius, bool clockwise, Vector2 from)
    {
        float a0 = MathF.Atan2(from.Y - centre.Y, from.X - centre.X);
        for (int k = 1; k <= 64; k++)
        {
            float a = a0 + (clockwise ? -1 : 1) * 2 * MathF.PI * k / 64;
            eight.Judge(At(new Vector3(centre.X + MathF.Cos(a) * radius, 2, centre.Y + MathF.Sin(a) * radius)), Dt);
        }
    }

    [Theory]
    [InlineData("figure", true)]
    [InlineData("mirrored figure", true)]
    [InlineData("both loops one way", false)]
    [InlineData("O round both", false)]
    [InlineData("one pole twice", false)]
    public void Only_a_figure_8_round_the_poles_both_ways_passes(string flight, bool passes)
    {
        var eight = Make<FigureEightLesson>(LessonCatalog.FigureEight);
        var middle = new Vector2(0, 9);
        // Loops round a pole start and end in the middle: centres 5 m to each side, radius 5.
        Vector2 left = new(-5, 9), right = new(5, 9);
        eight.Judge(At(new Vector3(0, 2, 2)), Dt);
        Assert.False(eight.Started);
        eight.Judge(At(new Vector3(0, 2, 8)), Dt);
        Assert.True(eight.Started);
        switch (flight)
        {
            case "figure": Loop(eight, left, 5, true, middle); Loop(eight, right, 5, false, middle); break;
            case "mirrored figure": Loop(eight, right, 5, true, middle); Loop(eight, left, 5, false, middle); break;
            case "both loops one way": Loop(eight, left, 5, true, middle); Loop(eight, right, 5, true, middle); break;
            case "O round both": Loop(eight, middle, 9, true, middle + new Vector2(0, -9)); break;
            case "one pole twice": Loop(eight, left, 5, true, middle); Loop(eight, left, 5, true, middle); break;
        }
        Assert.Equal(passes, eight.Passed);
    }

    [Theory]
    [InlineData(0, -1, 0, 1, true)]           // straight through, front to back
    [InlineData(0, 1, 0, -1, false)]          // the other way
    [InlineData(1.2f, -1, 1.2f, 1, true)]     // near the post, inside
    [InlineData(1.4f, -1, 1.4f, 1, false)]    // outside the post
    [InlineData(0, -1, 1.2f, -0.2f, false)]   // up to it but not across
    [InlineData(0, -0.5f, 0, 0, true)]        // onto the plane counts
    public void A_gate_counts_only_crossed_through_its_opening_front_to_back(float x0, float z0, float x1, float z1, bool crossed)
    {
        var centre = new Vector3(3, 2, 10);
        var rotation = Quaternion.Identity;
        Assert.Equal(crossed, GatesLesson.Crossed(centre, rotation, centre + new Vector3(x0, 0, z0), centre + new Vector3(x1, 0, z1)));
        // Turned to face +x, the same flight along its new forward.
        var turned = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        Assert.Equal(crossed, GatesLesson.Crossed(centre, turned, centre + new Vector3(z0, 0, -x0), centre + new Vector3(z1, 0, -x1)));
    }

    [Fact]
    public void Gates_count_only_in_order()
    {
        var gates = Make<GatesLesson>(LessonCatalog.Gates);
        void Through(int i)
        {
            var c = gates.GateCentre(i);
            var f = Vector3.Transform(Vector3.UnitZ, gates.GateRotation(i));
            gates.Judge(At(c - f), Dt);
            gates.Judge(At(c + f), Dt);
        }
        Through(1);
        Assert.Equal(0, gates.Flown);
        Through(0);
        Through(2);
        Assert.Equal(1, gates.Flown);
        Through(1);
        Through(2);
        Assert.True(gates.Passed);
    }

    [Theory]
    [InlineData(0f, 3)]
    [InlineData(0.39f, 3)]
    [InlineData(0.6f, 2)]
    [InlineData(1.1f, 1)]
    public void The_landing_counts_after_the_climb_and_earns_stars_by_how_near_the_middle(float offset, int stars)
    {
        var landing = Make<LandingLesson>(LessonCatalog.Landing);
        var onPad = landing.PadTop + new Vector3(offset, 0.05f, 0);
        // Resting on the pad before the climb is nothing yet.
        for (int i = 0; i < 100; i++) landing.Judge(At(onPad, resting: true), Dt);
        Assert.False(landing.Passed);
        landing.Judge(At(new Vector3(0, 5.01f, 0)), Dt);
        Assert.True(landing.Climbed);
        for (int i = 0; i < 49; i++) landing.Judge(At(onPad, resting: true), Dt);
        // Moving again starts the second of rest over.
        landing.Judge(At(onPad), Dt);
        for (int i = 0; i < 49; i++) landing.Judge(At(onPad, resting: true), Dt);
        Assert.False(landing.Passed);
        landing.Judge(At(onPad, resting: true), Dt);
        Assert.True(landing.Passed);
        Assert.Equal(stars, landing.Stars(30));
        Assert.Null(landing.FailReason);
    }

    [Theory]
    [InlineData(14.9f, 3)]
    [InlineData(15f, 3)]
    [InlineData(15.02f, 2)]
    [InlineData(25f, 2)]
    [InlineData(59f, 1)]
    public void Stars_by_time_from_take_off(float seconds, int stars) => Assert.Equal(stars, Make<HoverLesson>(LessonCatalog.Hover).Stars(seconds));
}

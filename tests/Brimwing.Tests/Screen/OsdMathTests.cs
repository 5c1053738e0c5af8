using System.Numerics;
using Brimwing.Engine;
using Brimwing.Game.Screen;

namespace Brimwing.Tests.Screen;

/// <summary>The OSD's figures and where its gate marker goes, as pure functions.</summary>
public class OsdMathTests
{
    /// <summary>
    /// Matches the OsdText writers: fills the span from its start and returns the number of
    /// characters written.
    /// </summary>
    private delegate int Writer(Span<char> into);

    private static string Write(Writer w)
    {
        // The buffer has the length OsdText promises to be enough; the slice cuts it to the
        // returned count, so unused characters stay out of the string.
        Span<char> buffer = stackalloc char[OsdText.MaxLength];
        return new string(buffer[..w(buffer)]);
    }

    /// <summary>
    /// Times are in hundredths of a second: 72350 is 723.50 s, so 12:03.50. Minutes grow without an
    /// hours part, and a negative time shows as zero. A delta of -12 keeps its minus sign although
    /// its whole seconds are 0. The writers run while the table is built, so the rows hold finished
    /// strings.
    /// </summary>
    public static TheoryData<string, string, string> Texts => new()
    {
        { "RaceTime(4706)", Write(b => OsdText.RaceTime(b, 4706)), "0:47.06" },
        { "RaceTime(72350)", Write(b => OsdText.RaceTime(b, 72350)), "12:03.50" },
        { "RaceTime(0)", Write(b => OsdText.RaceTime(b, 0)), "0:00.00" },
        { "RaceTime(-5)", Write(b => OsdText.RaceTime(b, -5)), "0:00.00" },
        { "RaceTime(600_000_000)", Write(b => OsdText.RaceTime(b, 600_000_000)), "100000:00.00" },
        { "Delta(83)", Write(b => OsdText.Delta(b, 83)), "+0.83" },
        { "Delta(-12)", Write(b => OsdText.Delta(b, -12)), "-0.12" },
        { "Delta(0)", Write(b => OsdText.Delta(b, 0)), "+0.00" },
        { "Delta(-1240)", Write(b => OsdText.Delta(b, -1240)), "-12.40" },
        { "Throttle(34)", Write(b => OsdText.Throttle(b, 34)), "THR 34%" },
        { "Throttle(-40)", Write(b => OsdText.Throttle(b, -40)), "THR -40%" },
        { "Speed(87)", Write(b => OsdText.Speed(b, 87)), "87 km/h" },
        { "Altitude(-3)", Write(b => OsdText.Altitude(b, -3)), "-3 m" },
        { "Count('GATE ', 3, 9)", Write(b => OsdText.Count(b, "GATE ", 3, 9)), "GATE 3/9" },
        { "Best(2140)", Write(b => OsdText.Best(b, 2140)), "BEST 0:21.40" },
        { "Best(null)", Write(b => OsdText.Best(b, null)), "BEST -:--.--" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Figures_are_written_as_a_flight_controller_shows_them(string call, string written, string expected) => Assert.True(expected == written, $"{call}: {written}");

    [Fact]
    public void Values_round_as_the_race_texts_do()
    {
        // A lap the race's own text shows as "21.40s" is 21.399998 in single precision: the OSD agrees with it.
        float lap = 21.42f - 0.02f;
        Assert.Equal(lap.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), (OsdText.Centiseconds(lap) / 100.0).ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(35, OsdText.ThrottlePercent(0.345f + 1e-6f));
        // 0 to 100 and never past: the reversed throttle of 3D mode by its size, the keyboard's 1.02 as full.
        Assert.Equal(40, OsdText.ThrottlePercent(-0.4f));
        Assert.Equal(100, OsdText.ThrottlePercent(1.0199999f));
        Assert.Equal(36, OsdText.SpeedKmh(new Vector3(6, 0, 8)));   // 10 m/s
        Assert.Equal(OsdText.Disarmed, OsdText.ModeName(1, disarmed: true));
        Assert.Equal(new[] { OsdText.Angle, OsdText.Acro, OsdText.ThreeD, OsdText.Angle }, new[] { 0, 1, 2, 7 }.Select(m => OsdText.ModeName(m, false)));
    }

    [Theory]
    // Ahead on the camera's axis, a hair inside the right edge of a 60° picture (10·tan 30° = 5.77350269), above and
    // to the left, and behind.
    [InlineData(0, 0, 10, true, 0, 0, true)]
    [InlineData(5.773502, 0, 10, true, 1, 0, true)]
    [InlineData(-20, 20, 10, true, -3.4641016, 3.4641016, false)]
    [InlineData(3, 1, -10, false, 3, 1, false)]
    public void Points_land_in_the_picture_or_tell_where_to_turn(float x, float y, float z, bool inFront, float px, float py, bool onPicture)
    {
        // A camera at (1, 2, 3) looking along +z with a 60° field of view and a square picture.
        var p = OsdProjection.ToPicture(new Vector3(1 + x, 2 + y, 3 + z), new Vector3(1, 2, 3), Quaternion.Identity, 60, 1, out bool front);
        Assert.Equal(inFront, front);
        Assert.Equal(px, p.X, 4);
        Assert.Equal(py, p.Y, 4);
        Assert.Equal(onPicture, OsdProjection.OnPicture(p, front));
    }

    [Fact]
    public void A_turned_camera_sees_the_point_it_looks_at_in_the_middle()
    {
        var look = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);   // nose to +x
        var p = OsdProjection.ToPicture(new Vector3(10, 0, 0), Vector3.Zero, look, 70, 16f / 9, out bool front);
        Assert.True(front);
        Assert.Equal(Vector2.Zero, p);
    }

    /// <summary>
    /// The direction is stretched until it meets the first side of the box: (2, -1) reaches the
    /// bottom at 40 times its length, before the right side at 50 times, giving (80, -40). A zero
    /// direction is treated as straight down.
    /// </summary>
    [Theory]
    // direction, expected offset on a box 100 left/right, 40 down, 60 up, and the arrow's turn (counter-clockwise from up)
    [InlineData(1, 0, 100, 0, -90)]
    [InlineData(-1, 0, -100, 0, 90)]
    [InlineData(0, 1, 0, 60, 0)]
    [InlineData(0, -1, 0, -40, 180)]
    [InlineData(2, -1, 80, -40, -116.56505)]
    [InlineData(0, 0, 0, -40, 180)]
    public void The_edge_arrow_sits_on_the_box_where_the_direction_leaves_it(float dx, float dy, float ox, float oy, float degrees)
    {
        var (offset, turn) = OsdProjection.EdgeArrow(new Vector2(dx, dy), 100, 100, 40, 60);
        Assert.Equal(ox, offset.X, 3);
        Assert.Equal(oy, offset.Y, 3);
        // Turns of 180 and -180 degrees point the arrow the same way, so either sign passes.
        Assert.Equal(MathF.Abs(degrees) == 180 ? 180 : degrees, MathF.Abs(turn) == 180 ? 180 : turn, 3);
    }

    /// <summary>Buttons for the arrow to keep clear of: a column up to the right, one to the left, two in a row to the right below.</summary>
    private static readonly UiRect[] Buttons =
    {
        new(100, 50, 100, 250), new(-300, -50, 200, 100), new(200, -120, 60, 40), new(140, -120, 55, 40),
    };

    [Theory]
    [InlineData(0, 0, 1, 0, 250, 250)]          // clear all the way
    [InlineData(0, 0, 0.6, 0.8, 300, 150)]      // stops where it would touch the column
    [InlineData(0, 0, -1, 0, 250, 90)]          // stops short of the button on the left
    [InlineData(0, -100, 1, 0, 250, 130)]       // out of the far button of a pair into the near one, and out of that
    public void The_arrow_backs_along_its_line_until_no_button_is_under_it(float ox, float oy, float dx, float dy, float reach, float expected)
    {
        var origin = new Vector2(ox, oy);
        var along = new Vector2(dx, dy);
        float t = OsdProjection.ClearAlong(origin, along, reach, new Vector2(10, 10), Buttons);
        Assert.Equal(expected, t, 2);
        var at = origin + along * t;
        foreach (var b in Buttons)
            Assert.False(at.X > b.X - 10 && at.X < b.XMax + 10 && at.Y > b.Y - 10 && at.Y < b.YMax + 10, $"{at} is on {b}");
    }

    [Fact]
    public void An_arrow_whose_centre_is_covered_stays_at_the_centre() =>
        Assert.Equal(0, OsdProjection.ClearAlong(Vector2.Zero, Vector2.UnitX, 300, new Vector2(10, 10), new[] { new UiRect(-20, -20, 400, 40) }));
}

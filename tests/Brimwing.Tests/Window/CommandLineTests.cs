/*
 * Checks how an argument array becomes launch options and how a run becomes an exit code. TryParse
 * is called directly and hands back either filled options or null with its errors. Run takes the
 * same kind of array, a delegate that stands in for the game and two writers, so the tests can see
 * whether the game would have started without starting it.
 */
using Brimwing.Desktop;

namespace Brimwing.Tests.Window;

public class CommandLineTests
{
    [Fact]
    public void Every_option_lands_in_the_launch_options()
    {
        var o = CommandLine.TryParse(new[]
        {
            "--headless", "--scenario", "s.txt", "--trace", "t.jsonl", "--frame-time", "0.02", "--width", "800", "--height", "600",
            "--fullscreen", "--data-dir", "d", "--scene", "FlightScene", "--level", "desert", "--seed", "42", "--max-frames", "5",
            "--screenshot-frames", "30,10,20", "--screenshot-dir", "shots", "--quality", "4", "--stats-file", "st.json", "--input", "keyboard",
            "--uncapped",
        }, out var errors);
        Assert.Empty(errors);
        Assert.NotNull(o);
        Assert.True(o!.Headless);
        Assert.Equal(("s.txt", "t.jsonl", 0.02), (o.ScenarioFile, o.TraceFile, o.FrameTime));
        Assert.Equal((800, 600, true), (o.Width, o.Height, o.FullScreen));
        Assert.Equal(("d", "FlightScene", "desert", 42UL), (o.DataDir, o.Scene, o.Level, o.Seed));
        Assert.Equal(5, o.MaxFrames);
        // The argument was 30,10,20, so the parser has to hand the frames back in ascending order,
        // not as typed.
        Assert.Equal(new[] { 10, 20, 30 }, o.ScreenshotFrames);
        Assert.Equal(("shots", 4, "st.json"), (o.ScreenshotDir, o.Quality, o.StatsFile));
        Assert.Equal("keyboard", o.Input);
        Assert.True(o.Uncapped);
    }

    [Fact]
    public void Defaults_without_arguments()
    {
        var o = CommandLine.TryParse(Array.Empty<string>(), out var errors)!;
        Assert.Empty(errors);
        Assert.False(o.Headless);
        Assert.Equal(1.0 / 60.0, o.FrameTime);
        Assert.Equal(1UL, o.Seed);
        Assert.Null(o.Width);
        Assert.Null(o.MaxFrames);
        Assert.Empty(o.ScreenshotFrames);
        Assert.False(o.Uncapped);
    }

    /// <summary>
    /// Each pair breaks one rule: a size, time or frame number of zero or below, text where a
    /// number belongs, a quality past the top of its range, a negative seed (seeds are ulong), an
    /// unknown input or an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--width", "0")]
    [InlineData("--height", "-5")]
    [InlineData("--frame-time", "0")]
    [InlineData("--frame-time", "abc")]
    [InlineData("--max-frames", "0")]
    [InlineData("--screenshot-frames", "10,x")]
    [InlineData("--screenshot-frames", "0")]
    [InlineData("--quality", "6")]
    [InlineData("--seed", "-1")]
    [InlineData("--input", "joystick")]
    [InlineData("--no-such-option", "1")]
    public void Bad_arguments_are_errors_with_a_non_zero_exit(string option, string value)
    {
        Assert.Null(CommandLine.TryParse(new[] { option, value }, out var errors));
        Assert.NotEmpty(errors);
        // Set only inside the delegate, so it proves that a bad argument stops Run before the game
        // starts.
        bool ran = false;
        var err = new StringWriter();
        int code = CommandLine.Run(new[] { option, value }, _ => { ran = true; return 0; }, TextWriter.Null, err);
        Assert.NotEqual(0, code);
        Assert.False(ran);
    }

    [Fact]
    public void The_runs_exit_code_is_the_process_exit_code()
    {
        // The delegate returns 3 only when it receives the parsed options with Headless set; a
        // lost flag would give 0 and fail.
        Assert.Equal(3, CommandLine.Run(new[] { "--headless" }, o => o.Headless ? 3 : 0, TextWriter.Null, TextWriter.Null));
    }
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brimwing.Game.Flight;
using Brimwing.Game.Screen;
using static Brimwing.Tests.Support.HeadlessTrace;

namespace Brimwing.Tests.Screen;

/// <summary>
/// The executable flies osd-flight.scenario headless; the OSD's texts in the trace are checked against the quad's own
/// state traced beside them: throttle, speed from the velocity, height from the position, the race clock from game time.
/// </summary>
public sealed class OsdScenarioTests
{
    private static string Text(JsonElement line, string key) => line.GetProperty(key).GetString()!;

    private static string Clock(int centiseconds) => $"{centiseconds / 6000}:{centiseconds % 6000 / 100:00}.{centiseconds % 100:00}";

    [Fact]
    public void Osd_texts_follow_the_quads_throttle_speed_height_and_the_race_clock_and_h_and_osd_0_hide_them()
    {
        var lines = Run("Screen/osd-flight.scenario", "field");

        // On the pad, in FPV view: no throttle, level mode, on the marker's height, the crosshair, no race.
        var first = lines[0];
        Assert.Equal(("THR 0%", "ANGLE", "0 m"), (Text(first, "text:osd_throttle"), Text(first, "text:osd_mode"), Text(first, "text:osd_altitude")));
        Assert.True(first.GetProperty("active:osd_crosshair").GetBoolean());
        Assert.False(first.GetProperty("active:osd_race").GetBoolean());
        float startY = Vec(first, "pos:PLAYER").Y;

        // The flight: every frame's figures are the state's, rounded.
        var flight = lines.Where(l => l.TryGetProperty("field:qav250.addforce.throttle", out _)).ToList();
        Assert.True(flight.Count > 80, $"{flight.Count} frames of flight");
        foreach (var l in flight)
        {
            float throttle = l.GetProperty("field:qav250.addforce.throttle").GetSingle();
            var v = Vec(l, "vel:qav250");
            float height = Vec(l, "pos:qav250").Y - startY;
            string at = "frame " + l.GetProperty("frame").GetInt32();
            Assert.True($"THR {(int)MathF.Round(throttle * 100, MidpointRounding.AwayFromZero)}%" == Text(l, "text:osd_throttle"), at);
            Assert.True($"{(int)MathF.Round(v.Length() * 3.6f, MidpointRounding.AwayFromZero)} km/h" == Text(l, "text:osd_speed"), at);
            Assert.True($"{(int)MathF.Round(height, MidpointRounding.AwayFromZero)} m" == Text(l, "text:osd_altitude"), at);
        }
        var last = flight[^1];
        Assert.Equal("THR 60%", Text(last, "text:osd_throttle"));
        Assert.True(int.Parse(Text(last, "text:osd_speed")[..^5], CultureInfo.InvariantCulture) > 80, Text(last, "text:osd_speed"));
        Assert.True(int.Parse(Text(last, "text:osd_altitude")[..^2], CultureInfo.InvariantCulture) > 8, Text(last, "text:osd_altitude"));

        // H hides the display and stores the choice; H again shows it. Acro mode by I.
        var toggles = lines.Where(l => l.TryGetProperty("pref:osd", out _)).ToList();
        Assert.Equal((false, 0), (toggles[0].GetProperty("active:osd_throttle").GetBoolean(), toggles[0].GetProperty("pref:osd").GetInt32()));
        Assert.Equal((true, 1), (toggles[1].GetProperty("active:osd_throttle").GetBoolean(), toggles[1].GetProperty("pref:osd").GetInt32()));
        Assert.Contains(lines, l => l.TryGetProperty("text:osd_mode", out var m) && m.GetString() == OsdText.Acro && !l.TryGetProperty("text:osd_throttle", out _));
        // The crosshair is for the FPV views only.
        var los = lines.Single(l => l.TryGetProperty("field:Canvas.GUImanager.kamera", out _));
        Assert.Equal((0, false), (los.GetProperty("field:Canvas.GUImanager.kamera").GetInt32(), los.GetProperty("active:osd_crosshair").GetBoolean()));

        // The race: 0:00.00 until GO, then the steps since GO; one lap of the field's eleven gates ahead.
        var race = lines.Where(l => l.TryGetProperty("field:qav250.addforce.racingcounter", out _)).ToList();
        Assert.Contains(race, l => l.GetProperty("field:qav250.addforce.racingcounter").GetInt32() < 98);
        Assert.Contains(race, l => l.GetProperty("field:qav250.addforce.racingcounter").GetInt32() > 150);
        foreach (var l in race)
        {
            int counter = l.GetProperty("field:qav250.addforce.racingcounter").GetInt32();
            Assert.True(l.GetProperty("active:osd_race").GetBoolean());
            // The gates are found on the scene's 40th step, into the countdown.
            Assert.Equal((counter < 40 ? "" : "GATE 1/11", "LAP 1/1"), (Text(l, "text:osd_gate"), Text(l, "text:osd_lap")));
            string expected = counter < 98 ? "0:00.00" : Clock((counter - addforce.StepGo) * 2);
            Assert.True(expected == Text(l, "text:osd_timer"), $"race step {counter}: {Text(l, "text:osd_timer")}, the steps say {expected}");
        }

        // "osd" 0: the next scene starts without the display.
        var off = lines.Single(l => l.TryGetProperty("active:osd_panel", out _));
        Assert.False(off.GetProperty("active:osd_panel").GetBoolean());
        Assert.False(off.GetProperty("active:osd_throttle").GetBoolean());

        // USB: disarmed until the throttle stick moves from where it rested.
        Assert.Equal((OsdText.Disarmed, "THR 0%"), (Text(lines[^2], "text:osd_mode"), Text(lines[^2], "text:osd_throttle")));
        Assert.Equal((OsdText.Acro, "THR 50%"), (Text(lines[^1], "text:osd_mode"), Text(lines[^1], "text:osd_throttle")));
    }
}

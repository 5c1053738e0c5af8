using System.Text.Json;
using System.Text.Json.Serialization;
using Brimwing.Game.Records;

namespace Brimwing.Server.Verify;

/// <summary>What flying a replay again came to, as the child process reports it on its standard output (one JSON line).</summary>
public sealed record FlightResult
{
    public const string Matched = "matched", Diverged = "diverged", Unreadable = "unreadable", Incomplete = "incomplete";

    [JsonPropertyName("result")] public string Result { get; init; } = Incomplete;
    [JsonPropertyName("message")] public string Message { get; init; } = "";

    /// <summary>The first step that differed, for a diverged replay.</summary>
    [JsonPropertyName("step")] public int Step { get; init; }

    /// <summary>The race's finish as flown: the steps from GO to the last gate, for a matched finished race.</summary>
    [JsonPropertyName("raceSteps")] public int RaceSteps { get; init; }

    [JsonPropertyName("finished")] public bool Finished { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this);

    public static FlightResult? FromJson(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<FlightResult>(line);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// Flies a replay again with the game's own replay check, headless, in this process: the child process of a
/// verification runs this and nothing else, on the replay and the level copy in its folder.
/// </summary>
public static class FlightCheck
{
    public static FlightResult Fly(string folder)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(folder, ChildFlight.ReplayFileName));
        var verdict = ReplayCheck.Check(bytes, new ReplayLevelFolder(folder));
        return verdict.Outcome switch
        {
            ReplayOutcome.Unreadable => new FlightResult { Result = FlightResult.Unreadable, Message = verdict.Reason },
            ReplayOutcome.Diverged => new FlightResult { Result = FlightResult.Diverged, Step = verdict.DivergedStep, Message = verdict.Reason },
            _ => new FlightResult
            {
                Result = FlightResult.Matched,
                Message = verdict.Reason,
                Finished = verdict.Flown is { End: RaceEnd.Finished },
                RaceSteps = verdict.Flown?.RaceSteps ?? 0,
            },
        };
    }
}

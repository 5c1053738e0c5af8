using System.Text.Json;
using System.Text.Json.Serialization;
using Brimwing.Engine;
using Brimwing.Game.Content;
using Brimwing.Game.Flight;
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
/// Flies a replay again with the game's own simulation, headless, in this process: the child process of a verification
/// runs this and nothing else. It plays as the desktop's headless replay check does, on the replay's own settings in
/// memory, with no data folder.
/// </summary>
public static class FlightCheck
{
    /// <summary>Physics steps per headless frame while a replay is checked.</summary>
    private const int StepsPerFrame = 5;

    public static FlightResult Fly(string replayPath)
    {
        using var log = new Log(null, echoToStderr: false);
        var runtime = new EngineRuntime(new PreferenceStore(null, log), log);
        SceneTable.RegisterGame(runtime);
        var session = ReplaySession.Open(runtime, replayPath, out string error);
        if (session == null) return new FlightResult { Result = FlightResult.Unreadable, Message = error };

        ReplayPlayer? player = null;
        void OnLoaded(Scene scene) => player = scene.Find(RecordsContent.ObjectName)?.GetComponent<ReplayPlayer>();
        runtime.Scenes.SceneLoaded += OnLoaded;
        session.Start(returnScene: null);
        var host = new HeadlessHost(runtime, frameSeconds: StepsPerFrame * (double)runtime.Time.FixedDeltaTime);
        // A replay plays its steps and holds; a guard of frames keeps a broken one from running for ever.
        long guard = session.Data.StepCount / StepsPerFrame + 600;
        for (long i = 0; i < guard && session.Status == ReplayStatus.Playing; i++) host.RunFrame();
        runtime.Scenes.SceneLoaded -= OnLoaded;

        switch (session.Status)
        {
            case ReplayStatus.Diverged:
                return new FlightResult { Result = FlightResult.Diverged, Step = session.DivergedStep, Message = session.Message };
            case ReplayStatus.Matched:
                var splits = runtime.Scene?.Find("qav250")?.GetComponent<RaceSplits>();
                bool finished = session.Data.End == RaceEnd.Finished && splits is { Finished: true };
                int steps = finished ? (int)Math.Round(splits!.TotalTime / runtime.Time.FixedDeltaTime) : 0;
                return new FlightResult { Result = FlightResult.Matched, Message = session.Message, Finished = finished, RaceSteps = steps };
            default:
                return new FlightResult
                {
                    Result = FlightResult.Incomplete,
                    Message = $"the replay did not reach its end: {player?.StepsDone ?? 0} of {session.Data.StepCount} steps were played",
                };
        }
    }
}

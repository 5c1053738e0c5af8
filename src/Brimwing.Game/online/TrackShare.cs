using System.Collections;
using Brimwing.Engine;

namespace Brimwing.Game.Online;

/// <summary>
/// The track editor's Share: uploads the saved level's text to the club server as a track, under the level's name.
/// A routine of the editor: the request runs beside the frames and its answer is reported when it comes.
/// </summary>
public static class TrackShare
{
    public const string Header = "Share";

    /// <summary>Null when it can be shared now; otherwise why not (no server, no pilot).</summary>
    public static string? Problem(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var online = OnlineService.Of(runtime);
        if (online.Server == null) return "No club server is set: type one on the Online page of the flight settings.";
        if (online.Token == null) return "Register a pilot on the Online page of the flight settings first.";
        return null;
    }

    /// <summary>Uploads the text; <paramref name="report"/> gets the sentence to show when the server answered.</summary>
    public static IEnumerator Upload(EngineRuntime runtime, byte[] text, string name, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(report);
        var online = OnlineService.Of(runtime);
        var server = online.Server;
        string? token = online.Token;
        if (server == null || token == null)
        {
            report(Problem(runtime) ?? "");
            yield break;
        }
        string clean = TrackNames.Clean(name);
        var task = online.Watch(online.Client.UploadTrackAsync(server, text, clean, token, CancellationToken.None));
        while (!task.IsCompleted) yield return null;
        var answer = task.IsCompletedSuccessfully ? task.Result : new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable");
        if (answer.Ok)
        {
            string shared = ClubClient.Text(answer.Json, "name") ?? clean;
            report(answer.Status == 200
                ? $"\"{shared}\" is on {server.Host} already: its races go on its boards."
                : $"Shared \"{shared}\" on {server.Host}: other pilots find it on their Tracks screen, and its races go on its boards.");
        }
        else if (answer.Kind == ClubAnswerKind.Refused) report("The server did not take the level: " + answer.Message);
        else report($"{answer.Message}: {server.Host} does not answer. Try again later.");
    }
}

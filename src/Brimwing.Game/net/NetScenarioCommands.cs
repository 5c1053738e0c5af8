/*
 * Turns the words of a "net" line into a small private record, then acts on that record through
 * the runtime's one NetSession. Parse checks counts, numbers and addresses without touching a
 * session, and reports bad syntax by throwing; Execute reports what goes wrong at run time through
 * the context. Of these commands only "net wait" runs frames, and the session is updated as frames
 * end. A script therefore follows "net host" or "net join" with a wait before relying on the
 * connection, and "net start" with one before relying on the race scene.
 */
using System.Globalization;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Prefs;

namespace Brimwing.Game.Net;

/// <summary>
/// The scenario commands of network races: <c>net host PORT</c>, <c>net join HOST:PORT NAME</c>, <c>net ready</c>,
/// <c>net start</c>, <c>net leave</c>, <c>net lag MS LOSS%</c> and <c>net wait EVENT [MAXFRAMES]</c>, so that headless
/// games can race each other from scripts. While a session is open, the run's frames are paced to real time.
/// </summary>
public sealed class NetScenarioCommands : IScenarioCommands
{
    public static readonly NetScenarioCommands Instance = new();

    /// <summary>Frames <c>net wait</c> runs at most when the line gives no limit (a minute at 60 frames per second).</summary>
    public const int DefaultWaitFrames = 3600;

    public string Name => "net";

    public string Usage => "net host PORT | net join HOST:PORT NAME | net ready | net start | net leave | net lag MS LOSS% | net wait joined|race|go|end|over|closed [MAXFRAMES] | net wait pilots N [MAXFRAMES]";

    /// <summary>What <c>net wait</c> waits for.</summary>
    public enum WaitFor { Joined, Race, Go, End, Over, Closed, Pilots }

    /// <summary>
    /// Parse hands these to Execute as a plain object, and Execute picks its branch by their type,
    /// so a new record needs a case in both.
    /// </summary>
    private sealed record Host(int Port);
    private sealed record Join(string Address, int Port, string PilotName);
    private sealed record Simple(string What);
    private sealed record Lag(int Milliseconds, int LossPercent);
    private sealed record Wait(WaitFor What, int MaxFrames, int Count = 0);

    public object Parse(IReadOnlyList<string> words)
    {
        var w = words;
        if (w.Count < 2) throw new ScenarioSyntaxException("'net' needs host, join, ready, start, leave, lag or wait");
        switch (w[1])
        {
            case "host":
                Arity(w, 3);
                // Port 0 is let through here, unlike in a join: the session connects its own pilot
                // to the port the started host reports, not to this number.
                return new Host(Port(w[2], allowAny: true));
            case "join":
            {
                Arity(w, 4);
                var (address, port) = Address(w[2]);
                if (w[3].Length == 0) throw new ScenarioSyntaxException("empty pilot name");
                return new Join(address, port, w[3]);
            }
            case "ready":
            case "start":
            case "leave":
                Arity(w, 2);
                return new Simple(w[1]);
            case "lag":
            {
                Arity(w, 4);
                int ms = Whole(w[2], "latency", 0, 10_000);
                // "5%" and "5" both give 5; only one percent sign is cut off, so "5%%" is refused.
                int loss = Whole(w[3].EndsWith('%') ? w[3][..^1] : w[3], "loss", 0, 100);
                return new Lag(ms, loss);
            }
            // Must stand before the plain "wait" case, whose limit of four words would refuse "net
            // wait pilots 3 600". The count test keeps a bare "net wait" from reading a missing
            // word.
            case "wait" when w.Count >= 3 && w[2] == "pilots":
            {
                if (w.Count is not (4 or 5)) throw new ScenarioSyntaxException($"'net wait pilots' takes a count and a frame limit, got {w.Count - 3} arguments");
                int count = Whole(w[3], "pilot count", 1, NetProtocol.MaxPilots);
                return new Wait(WaitFor.Pilots, w.Count == 5 ? Whole(w[4], "frame limit", 1, int.MaxValue) : DefaultWaitFrames, count);
            }
            case "wait":
            {
                if (w.Count is not (3 or 4)) throw new ScenarioSyntaxException($"'net wait' takes 1 or 2 arguments, got {w.Count - 2}");
                // Enum.TryParse also accepts numbers, so "2" would pass as Go without the int
                // test. "Pilots" in other casing misses the case above and is refused here, as it
                // would carry no count.
                if (!Enum.TryParse<WaitFor>(w[2], ignoreCase: true, out var what) || !Enum.IsDefined(what) || what == WaitFor.Pilots || int.TryParse(w[2], out _))
                    throw new ScenarioSyntaxException($"'net wait' waits for joined, race, go, end, over, closed or pilots N, not '{w[2]}'");
                return new Wait(what, w.Count == 4 ? Whole(w[3], "frame limit", 1, int.MaxValue) : DefaultWaitFrames);
            }
            default:
                throw new ScenarioSyntaxException($"'net' expects host, join, ready, start, leave, lag or wait, not '{w[1]}'");
        }
    }

    private static void Arity(IReadOnlyList<string> w, int count)
    {
        if (w.Count != count) throw new ScenarioSyntaxException($"'net {w[1]}' takes {count - 2} argument{(count - 2 == 1 ? "" : "s")}, got {w.Count - 2}");
    }

    private static int Whole(string text, string what, int min, int max)
    {
        // NumberStyles.None refuses signs, spaces and separators, and a number too big for an int
        // fails to parse, so "-1", "+5" and "99999999999" all end in the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ScenarioSyntaxException($"{what} '{text}' is not a whole number from {min} to {max}");
        return v;
    }

    private static int Port(string text, bool allowAny) => Whole(text, "port", allowAny ? 0 : 1, 65535);

    /// <summary>"HOST:PORT", with an IPv6 address in brackets ("[::1]:7777").</summary>
    public static (string Address, int Port) Address(string text)
    {
        // The last colon splits, so "[::1]:7777" gives "[::1]" and 7777, and the brackets then
        // come off to leave "::1".
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new ScenarioSyntaxException($"'{text}' is not HOST:PORT");
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // Catches "[]:7777", which is empty only once its brackets are gone.
        if (host.Length == 0) throw new ScenarioSyntaxException($"'{text}' has no host");
        return (host, Port(text[(colon + 1)..], allowAny: false));
    }

    public void Execute(object arguments, ScenarioContext context)
    {
        var runtime = context.Runtime;
        var session = NetSession.Of(runtime);
        switch (arguments)
        {
            case Host h:
            {
                string level = runtime.Prefs.GetString(PrefKeys.Level);
                // With no level stored, the first built-in one is raced; a stored name that is not
                // built in makes HostRace fail with its reason.
                if (level.Length == 0) level = SceneTable.BuiltInLevelNames[0];
                if (!session.HostRace(level, runtime.Prefs.GetInt(PrefKeys.Laps, 1), h.Port, runtime.Prefs.GetString(PrefKeys.PilotName), out string problem))
                    context.Fail("net host: " + problem);
                break;
            }
            case Join j:
                // Success means only that connecting has begun; a later refusal shows up as the
                // session dropping its client.
                if (!session.Join(j.Address, j.Port, j.PilotName, out string why)) context.Fail("net join: " + why);
                break;
            case Simple { What: "ready" }:
                // Checked here because SetReady does nothing without a client, and the script
                // would run on unaware.
                if (session.Client == null) context.Fail("net ready: no race is joined");
                else session.SetReady(true);
                break;
            case Simple { What: "start" }:
                if (session.Host == null) context.Fail("net start: this game hosts no race");
                else if (!session.Host.StartRace()) context.Fail("net start: a race is on already, or no pilot is there");
                break;
            case Simple { What: "leave" }:
                session.Leave();
                break;
            case Lag l:
                // The session keeps these values, so lag set before a join applies to the
                // connection made later.
                session.SimulateLag(l.Milliseconds, l.LossPercent);
                break;
            case Wait w:
                // The condition is tested before each frame, so one already met costs no frames.
                // When RunFrame returns false the wait ends without reporting a failure.
                for (int i = 0; i < w.MaxFrames && !Reached(session, runtime, w); i++)
                    if (!context.RunFrame()) return;
                // The loop stops on its count without testing the result of the last frame; with a
                // limit of 1, only this test sees what that frame brought.
                if (!Reached(session, runtime, w))
                    context.Fail($"net wait: '{w.What.ToString().ToLowerInvariant()}{(w.What == WaitFor.Pilots ? " " + w.Count.ToString(CultureInfo.InvariantCulture) : "")}' did not come within {w.MaxFrames} frames");
                break;
        }
    }

    private static int PilotsThere(RaceClient client)
    {
        int n = 0;
        foreach (var e in client.Roster) if (e.Role == NetRole.Pilot) n++;
        return n;
    }

    private static bool Reached(NetSession session, EngineRuntime runtime, Wait wait)
    {
        var what = wait.What;
        var client = session.Client;
        // Looked up afresh on each call, since loading a scene for a race replaces the object.
        var race = runtime.Scene?.Find(NetRace.ObjectName)?.GetComponent<NetRace>();
        // Race and Over compare race numbers so that leftovers don't count: with race 2 set, final
        // standings of race 1 don't satisfy Over. The last arm is Closed, which also holds before
        // any join and after a refusal, because the session then has no client.
        return what switch
        {
            WaitFor.Joined => client is { State: ClientState.Connected } && client.MyId != 0,
            WaitFor.Race => client?.Race != null && !runtime.Scenes.HasPendingLoad && race != null && (race.Race == client.Race.Race || race.Spectating),
            WaitFor.Go => race != null && !double.IsNaN(race.GoSeenHost),
            WaitFor.End => race != null && race.End != null,
            WaitFor.Over => client != null && client.StandingsFinal && client.Race != null && client.StandingsRace == client.Race.Race,
            WaitFor.Pilots => client != null && PilotsThere(client) >= wait.Count,
            _ => client == null,
        };
    }
}

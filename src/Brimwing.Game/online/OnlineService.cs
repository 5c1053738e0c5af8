using System.Diagnostics;
using System.Globalization;
using Brimwing.Engine;
using Brimwing.Engine.Scenario;
using Brimwing.Game.Records;

namespace Brimwing.Game.Online;

/// <summary>
/// The game's side of a club server, one per run (a runtime service). With no server set ("onlineserver" empty) it
/// does nothing at all. With one, every finished race that sets a personal best is copied into the data folder's
/// <c>online-outbox/</c> when its replay is saved and sent after the race, between frames (never inside a physics
/// step); its track goes first when it is a player's level. Sent runs are asked for their verdict until the server
/// has flown them. Runs that could not be sent stay in the outbox and go when the server answers again, at the
/// latest at the next start. The requests run on the thread pool; their answers are read in a later frame.
/// </summary>
public sealed class OnlineService : IBackgroundWork
{
    /// <summary>Texts of the race results' "results_upload" line.</summary>
    public const string Sending = "Sending to the server…", Checking = "Sent: the server is flying it again…",
        Unreachable = "Server unreachable: it will be sent later", Busy_ = "Server busy: it will be sent later",
        NoToken = "Not sent: register a pilot on the Online page (it goes then)";

    /// <summary>Most runs kept waiting in the outbox; older ones beyond it are dropped with a log line.</summary>
    public const int MaxOutbox = 50;

    private static readonly TimeSpan PollEvery = TimeSpan.FromSeconds(1), FirstRetry = TimeSpan.FromSeconds(15), LongestRetry = TimeSpan.FromMinutes(5);

    private readonly EngineRuntime _runtime;
    private readonly ClubClient _client;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<ReplayEntry> _saved = new();
    private readonly List<Outgoing> _outbox = new();
    private readonly List<SentRun> _sent = new();
    private readonly Dictionary<string, string> _status = new(StringComparer.Ordinal);
    private Task<SendResult>? _sending;
    private Outgoing? _sendingEntry;
    private Task<ClubAnswer>? _polling;
    private SentRun? _pollingRun;
    private TimeSpan _retryAt, _retryDelay = FirstRetry;
    private bool _outboxLoaded;
    private string? _token;
    private bool _tokenRead;

    private sealed record Outgoing(string Name, byte[] Replay, ReplayData Data, byte[]? Level, string? File);

    private sealed class SentRun(string name, long run)
    {
        public string Name { get; } = name;
        public long Run { get; } = run;
        public TimeSpan NextPoll { get; set; }
    }

    private sealed record SendResult(ClubAnswerKind Kind, long Run, string Message, bool Unauthorized);

    private OnlineService(EngineRuntime runtime, IHttpSender http)
    {
        _runtime = runtime;
        _client = new ClubClient(http);
    }

    /// <summary>The run's service, made (and hooked to the frames and the saved replays) on first use.</summary>
    public static OnlineService Of(EngineRuntime runtime, IHttpSender? http = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var s = runtime.GetService<OnlineService>();
        if (s != null) return s;
        s = new OnlineService(runtime, http ?? new HttpSender());
        runtime.AddService(s);
        runtime.AddService<IBackgroundWork>(s);
        runtime.AfterFrameLogic += s.Tick;
        RecordsService.Of(runtime).Replays.Saved += s.OnSaved;
        return s;
    }

    public ClubClient Client => _client;

    /// <summary>The other pilot's lap chosen with "Race this ghost": the flying scene flies it as the silver ghost on its level.</summary>
    public RemoteGhost? ChosenGhost { get; set; }

    /// <summary>The server set in the settings, or null: offline.</summary>
    public Uri? Server
    {
        get
        {
            // PERF: read every frame; the address is parsed again only when the setting changed.
            string text = _runtime.Prefs.GetString(OnlineKeys.Server);
            if (!ReferenceEquals(text, _serverText))
            {
                _serverText = text;
                _server = ClubClient.ParseServer(text);
            }
            return _server;
        }
    }

    private string? _serverText;
    private Uri? _server;

    public string PilotName => _runtime.Prefs.GetString(OnlineKeys.PilotName);

    /// <summary>The pilot's token from <c>online-token</c>, or null.</summary>
    public string? Token
    {
        get
        {
            if (!_tokenRead)
            {
                _token = TokenFile.Read(_runtime.DataFolder, _runtime.Log);
                _tokenRead = true;
            }
            return _token;
        }
    }

    /// <summary>Keeps a new token (the Online page's registration); false when the data folder cannot keep it.</summary>
    public bool SetToken(string token)
    {
        bool kept = TokenFile.Write(_runtime.DataFolder, token, _runtime.Log);
        _token = token;
        _tokenRead = true;
        _retryAt = TimeSpan.Zero;
        return kept;
    }

    /// <summary>
    /// Something waits to be sent (and can be: there is a token), a sent run waits for its verdict, or a screen's
    /// request (a board, a track, a registration) is on its way.
    /// </summary>
    public bool Busy => Volatile.Read(ref _watched) > 0
        || Server != null && (_sending != null || _polling != null || _sent.Count > 0 || (_outbox.Count > 0 || _saved.Count > 0) && Token != null);

    private int _watched;

    /// <summary>A screen's request: counted in <see cref="Busy"/> until it is done, so a scenario's online wait waits for it.</summary>
    public Task<T> Watch<T>(Task<T> request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Interlocked.Increment(ref _watched);
        request.ContinueWith(_ => Interlocked.Decrement(ref _watched), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    /// <summary>How many runs wait in the outbox.</summary>
    public int Waiting => _outbox.Count;

    /// <summary>What became of the upload of a saved replay, by its file name ("Verified: rank 3 of 41"), or null when it was not sent.</summary>
    public string? StatusOf(string? replayFileName) =>
        replayFileName != null && _status.TryGetValue(replayFileName, out string? s) ? s : null;

    private string? OutboxFolder => _runtime.DataFolder == null ? null : Path.Combine(_runtime.DataFolder, OnlineKeys.OutboxFolderName);

    // ---- a race was saved (inside its last step: only noted here) ------------------------------

    private void OnSaved(ReplayEntry entry)
    {
        if (entry.Data.PersonalBest && entry.Data.End == RaceEnd.Finished && Server != null) _saved.Add(entry);
    }

    // ---- every frame, after the frame's logic ---------------------------------------------------

    private void Tick(Scene scene)
    {
        // A replay being watched plays on its own settings; the player's uploads wait for the player's.
        if (_runtime.GetService<ReplaySession>() != null) return;
        var server = Server;
        if (server == null) return;
        if (!_outboxLoaded)
        {
            _outboxLoaded = true;
            LoadOutbox();
        }
        foreach (var entry in _saved) Enqueue(entry);
        _saved.Clear();

        if (_sending is { IsCompleted: true }) FinishSend();
        if (_sending == null && _outbox.Count > 0 && _clock.Elapsed >= _retryAt)
        {
            string? token = Token;
            if (token == null)
                foreach (var o in _outbox) _status[o.Name] = NoToken;
            else
            {
                _sendingEntry = _outbox[0];
                _status[_sendingEntry.Name] = Sending;
                _sending = SendAsync(server, _sendingEntry, token);
            }
        }

        if (_polling is { IsCompleted: true }) FinishPoll();
        if (_polling == null)
        {
            foreach (var run in _sent)
            {
                if (run.NextPoll > _clock.Elapsed) continue;
                _pollingRun = run;
                _polling = _client.RunAsync(server, run.Run, CancellationToken.None);
                break;
            }
        }
    }

    private void Enqueue(ReplayEntry entry)
    {
        byte[] replay;
        byte[]? level = null;
        try
        {
            replay = RegularFile.ReadAllBytes(entry.Path, ClubClient.MaxReplayBytes, "a replay");
            if (entry.Data.LevelName.Length == 0)
            {
                string copy = ReplayLibrary.LevelCopyPath(Path.GetDirectoryName(entry.Path)!, entry.Data.LevelSha256);
                level = RegularFile.ReadAllBytes(copy, Editor.LevelFiles.MaxLevelFileBytes, "a level");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"The race {Path.GetFileName(entry.Path)} cannot be sent to the server: {e.Message}");
            return;
        }
        string name = Path.GetFileName(entry.Path);
        string? file = null;
        if (OutboxFolder is { } outbox)
        {
            try
            {
                file = Path.Combine(outbox, name);
                if (level != null) AtomicFile.Write(ReplayLibrary.LevelCopyPath(outbox, entry.Data.LevelSha256), level);
                AtomicFile.Write(file, replay);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"The race {name} cannot wait in {outbox}: it is sent from memory, and lost if the game stops first ({e.Message}).");
                file = null;
            }
        }
        _outbox.Add(new Outgoing(name, replay, entry.Data, level, file));
        _status[name] = Sending;
    }

    /// <summary>The runs an earlier start could not send, oldest first.</summary>
    private void LoadOutbox()
    {
        if (OutboxFolder is not { } outbox || !Directory.Exists(outbox)) return;
        var files = Directory.GetFiles(outbox, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToList();
        while (files.Count > MaxOutbox)
        {
            _runtime.Log.Warning($"The online outbox holds more than {MaxOutbox} runs: {Path.GetFileName(files[0])} is dropped.");
            TryDelete(files[0]);
            files.RemoveAt(0);
        }
        foreach (string file in files)
        {
            var data = ReplayLibrary.TryRead(file, _runtime.Log);
            if (data == null) continue;
            try
            {
                byte[] replay = RegularFile.ReadAllBytes(file, ClubClient.MaxReplayBytes, "a replay");
                byte[]? level = data.LevelName.Length == 0
                    ? RegularFile.ReadAllBytes(ReplayLibrary.LevelCopyPath(outbox, data.LevelSha256), Editor.LevelFiles.MaxLevelFileBytes, "a level")
                    : null;
                _outbox.Add(new Outgoing(Path.GetFileName(file), replay, data, level, file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _runtime.Log.Warning($"The waiting run {Path.GetFileName(file)} cannot be read: {e.Message}");
            }
        }
        if (_outbox.Count > 0) _runtime.Log.Info($"{_outbox.Count} run(s) from an earlier start wait to be sent to the server.");
    }

    private async Task<SendResult> SendAsync(Uri server, Outgoing o, string token)
    {
        if (o.Level != null)
        {
            string name = TrackNames.Clean(Path.GetFileNameWithoutExtension(o.Data.LevelDisplayName));
            var track = await _client.UploadTrackAsync(server, o.Level, name, token, CancellationToken.None).ConfigureAwait(false);
            if (!track.Ok) return new SendResult(track.Kind, 0, "the track: " + track.Message, track.Status == 401);
        }
        var answer = await _client.UploadRunAsync(server, o.Replay, token, CancellationToken.None).ConfigureAwait(false);
        if (!answer.Ok) return new SendResult(answer.Kind, 0, answer.Message, answer.Status == 401);
        long? run = ClubClient.Number(answer.Json, "run");
        return run is long id ? new SendResult(ClubAnswerKind.Ok, id, "", false) : new SendResult(ClubAnswerKind.Refused, 0, "the server's answer names no run", false);
    }

    private void FinishSend()
    {
        var result = Outcome(_sending!, t => t.Result, e => new SendResult(ClubAnswerKind.Unreachable, 0, "Server unreachable", false));
        var o = _sendingEntry!;
        _sending = null;
        _sendingEntry = null;
        switch (result.Kind)
        {
            case ClubAnswerKind.Ok:
                _retryDelay = FirstRetry;
                Remove(o);
                _status[o.Name] = Checking;
                _sent.Add(new SentRun(o.Name, result.Run) { NextPoll = _clock.Elapsed + PollEvery });
                _runtime.Log.Info($"Sent {o.Name} to the server as run {result.Run.ToString(CultureInfo.InvariantCulture)}.");
                break;
            case ClubAnswerKind.Unreachable:
                _status[o.Name] = result.Message == "Server busy" ? Busy_ : Unreachable;
                _retryAt = _clock.Elapsed + _retryDelay;
                _retryDelay = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, _retryDelay.Ticks * 2));
                _runtime.Log.Info($"{o.Name}: {_status[o.Name]}.");
                break;
            default:
                if (result.Unauthorized)
                {
                    // The server does not know the token (a new server, a removed pilot): the run waits for a new one.
                    _status[o.Name] = "Not sent: the server does not know this pilot; register on the Online page";
                    _retryAt = _clock.Elapsed + LongestRetry;
                    break;
                }
                Remove(o);
                _status[o.Name] = "Rejected: " + result.Message;
                _runtime.Log.Warning($"The server refused {o.Name}: {result.Message}");
                break;
        }
    }

    private void FinishPoll()
    {
        var answer = Outcome(_polling!, t => t.Result, e => new ClubAnswer(ClubAnswerKind.Unreachable, 0, default, Array.Empty<byte>(), "Server unreachable"));
        var run = _pollingRun!;
        _polling = null;
        _pollingRun = null;
        run.NextPoll = _clock.Elapsed + PollEvery;
        if (answer.Kind == ClubAnswerKind.Refused)
        {
            _sent.Remove(run);
            _status[run.Name] = "Rejected: " + answer.Message;
            return;
        }
        if (!answer.Ok) return;
        string? status = ClubClient.Text(answer.Json, "status");
        if (status == "pending") return;
        _sent.Remove(run);
        if (status == "verified")
        {
            long? rank = ClubClient.Number(answer.Json, "rank"), of = ClubClient.Number(answer.Json, "of");
            _status[run.Name] = rank is long r && of is long n
                ? $"Verified: rank {r.ToString(CultureInfo.InvariantCulture)} of {n.ToString(CultureInfo.InvariantCulture)}"
                : "Verified: open class, not ranked";
        }
        else _status[run.Name] = "Rejected: " + (ClubClient.Text(answer.Json, "reason") ?? "the server gave no reason");
        _runtime.Log.Info($"{run.Name}: {_status[run.Name]}.");
    }

    /// <summary>A finished request's result; one that failed in a way nobody foresaw is logged and counts as no answer.</summary>
    private T Outcome<T>(Task<T> task, Func<Task<T>, T> result, Func<Exception, T> failed)
    {
        if (task.IsCompletedSuccessfully) return result(task);
        var e = task.Exception?.GetBaseException() ?? new TaskCanceledException();
        _runtime.Log.Warning($"A request to the server failed: {e.GetType().Name}: {e.Message}");
        return failed(e);
    }

    private void Remove(Outgoing o)
    {
        _outbox.Remove(o);
        if (o.File == null) return;
        TryDelete(o.File);
        // The level's copy goes with the last run that needs it.
        if (o.Level != null && OutboxFolder is { } outbox && !_outbox.Any(x => x.Data.LevelSha256 == o.Data.LevelSha256))
            TryDelete(ReplayLibrary.LevelCopyPath(outbox, o.Data.LevelSha256));
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Warning($"{path} cannot be removed: {e.Message}");
        }
    }
}

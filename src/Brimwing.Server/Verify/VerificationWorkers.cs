using Brimwing.Server.Data;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brimwing.Server.Verify;

/// <summary>
/// The verification workers of this process. The queue is the runs table: a worker claims the oldest pending run with
/// a lease, renews the lease while the replay flies, and writes the verdict only while it still holds it, so several
/// processes on one database verify every run once; a run whose process died is taken over when its lease runs out.
/// </summary>
public sealed partial class VerificationWorkers : BackgroundService
{
    private readonly ClubStore _store;
    private readonly RunVerifier _verifier;
    private readonly ServerOptions _options;
    private readonly ILogger<VerificationWorkers> _log;
    private readonly SemaphoreSlim _wake = new(0);

    /// <summary>This process's name in the leases: machine, process id and a random part (a restarted process is another).</summary>
    public string Owner { get; } = $"{Environment.ProcessId}@{Environment.MachineName}/{Guid.NewGuid():N}";

    public VerificationWorkers(ClubStore store, RunVerifier verifier, ServerOptions options, ILogger<VerificationWorkers> log)
    {
        _store = store;
        _verifier = verifier;
        _options = options;
        _log = log;
    }

    /// <summary>An upload arrived: an idle worker looks at once instead of at its next poll.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount < _options.VerifyWorkers) _wake.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!_options.Verify) return Task.CompletedTask;
        ChildFlight.RemoveLeftovers();
        var workers = new Task[_options.VerifyWorkers];
        for (int i = 0; i < workers.Length; i++) workers[i] = Task.Run(() => WorkAsync(stoppingToken), stoppingToken);
        return Task.WhenAll(workers);
    }

    private async Task WorkAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            ClaimedRun? claim = null;
            try
            {
                claim = _store.Claim(Owner, _options.VerifyLease);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                QueueUnreadable(_log, e.Message);
            }
            if (claim == null)
            {
                try
                {
                    // Idle: an upload in this process wakes us; one in another process is seen at the next poll.
                    await _wake.WaitAsync(TimeSpan.FromMilliseconds(500), ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException) { return; }
                continue;
            }
            try
            {
                await VerifyAsync(claim, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Shutting down: the lease runs out and another process (or this one, restarted) verifies the run.
                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                VerificationFailed(_log, claim.Id, e.Message);
            }
        }
    }

    private async Task VerifyAsync(ClaimedRun claim, CancellationToken ct)
    {
        using var lost = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var renewing = RenewAsync(claim.Id, lost);
        Verdict verdict;
        try
        {
            verdict = await _verifier.DecideAsync(claim.Id, claim.ReplaySha, lost.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            LeaseLost(_log, claim.Id);
            return;
        }
        finally
        {
            await lost.CancelAsync().ConfigureAwait(false);
            try { await renewing.ConfigureAwait(false); }
            catch (OperationCanceledException) { }
        }
        long? ms = verdict.TimeSteps.HasValue ? verdict.TimeSteps.Value * 20L : null;
        if (_store.Complete(claim.Id, Owner, verdict.Status, verdict.Reason, verdict.TimeSteps, ms))
            Decided(_log, claim.Id, verdict.Status, verdict.Reason ?? "");
        else
            LeaseRanOut(_log, claim.Id);
    }

    /// <summary>Renews the lease at a third of its length until the verification ends; cancels it when the lease is lost.</summary>
    private async Task RenewAsync(long runId, CancellationTokenSource verification)
    {
        var every = _options.VerifyLease / 3;
        while (!verification.IsCancellationRequested)
        {
            await Task.Delay(every, verification.Token).ConfigureAwait(false);
            bool held;
            try { held = _store.Renew(runId, Owner, _options.VerifyLease); }
            catch (System.Data.Common.DbException) { continue; }
            if (!held)
            {
                await verification.CancelAsync().ConfigureAwait(false);
                return;
            }
        }
    }

    public override void Dispose()
    {
        _wake.Dispose();
        base.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The verification queue cannot be read: {Message}")]
    private static partial void QueueUnreadable(ILogger log, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Run {Run}: the verification failed and will be tried again when its lease ends: {Message}")]
    private static partial void VerificationFailed(ILogger log, long run, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Run {Run}: the lease was lost to another process during the verification.")]
    private static partial void LeaseLost(ILogger log, long run);

    [LoggerMessage(Level = LogLevel.Information, Message = "Run {Run}: {Status} {Reason}")]
    private static partial void Decided(ILogger log, long run, string status, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Run {Run}: the lease ran out before the verdict; another process decides it.")]
    private static partial void LeaseRanOut(ILogger log, long run);
}

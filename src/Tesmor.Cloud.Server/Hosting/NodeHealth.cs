using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Watches a node's storage, its writer and its change pump: probes the storage every <see cref="Every"/> (on a
/// connection of the probe's own, see <see cref="ICloudStorage.ProbeAsync"/>), follows how the writer's commits fare
/// (<see cref="ICloudStorage.Writer"/>), logs when either stops and starts working (once each), and answers the
/// operator's health question (GET /health: 200 when the storage answers, its writer stores and the pump runs, 503
/// otherwise). The answer carries states and ages only, no error texts.
/// </summary>
public sealed class NodeHealth : IAsyncDisposable
{
    /// <summary>How often the storage is asked.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    /// <summary>How long an answer may take before the storage counts as unreachable.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    /// <summary>A pump that has not gone round for this long (it does every second when idle) is stalled.</summary>
    public static readonly TimeSpan Stalled = TimeSpan.FromSeconds(10);

    /// <summary>Commits waiting this long with none answered (on the writer's clock) leave the writer stuck.</summary>
    public static readonly TimeSpan WriterStuck = TimeSpan.FromSeconds(30);

    /// <summary>A writer whose last commit failed is tried with an empty commit once it has been this quiet (on its
    /// clock): a node shown down gets no commits to learn from that it stores again.</summary>
    public static readonly TimeSpan WriteRetry = TimeSpan.FromSeconds(5);

    private readonly ICloudStorage _storage;
    private readonly ChangeHub _hub;
    private readonly ServiceLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _watch;
    private volatile bool _reachable = true;
    private long _checked = CloudClock.Milliseconds;
    private long _lostAt;
    private readonly object _writerGate = new();
    private bool _writerFailing;
    private long _writerLostAt;
    private Task _writeTry = Task.CompletedTask;

    public NodeHealth(ICloudStorage storage, ChangeHub hub, ServiceLog log)
    {
        _storage = storage;
        _hub = hub;
        _log = log;
        _hub.PumpFaults = log.Pump;
        _watch = Task.Run(WatchAsync);
    }

    /// <summary>Raised after each probe of the storage, with whether it answered in time.</summary>
    public event Action<bool>? Checked;

    /// <summary>The pump's state: "ok", "failing" (its reads fail), "stalled" (it has not gone round) or "stopped".</summary>
    public string PumpState
    {
        get
        {
            var h = _hub.Health;
            return !h.Running ? "stopped" : h.Failures > 0 ? "failing" : h.SinceLastTurn > Stalled ? "stalled" : "ok";
        }
    }

    // The writer's state: "ok", "failing" (a commit could not be stored lately, see WriterHealth) or "stuck" (commits
    // wait and none has been answered for WriterStuck).
    private static string State(WriterState? w) =>
        w is null ? "ok" : w.Waiting > 0 && w.Quiet >= WriterStuck ? "stuck" : w.Failing ? "failing" : "ok";

    // Logs the writer's failing and its recovery once each, and tries a quiet failing writer with an empty commit (its
    // outcome is the writer's to record), one try at a time.
    private void WatchWriter()
    {
        if (_storage.Writer?.Read() is not { } w)
            return;
        lock (_writerGate)
        {
            if (w.Failing && !_writerFailing)
            {
                _writerFailing = true;
                _writerLostAt = CloudClock.Milliseconds;
                _log.WritesFailing(w.LastError ?? "");
            }
            else if (!w.Failing && _writerFailing)
            {
                _writerFailing = false;
                _log.WritesBack(TimeSpan.FromMilliseconds(CloudClock.Milliseconds - _writerLostAt));
            }
            if (w.LastFailed && w.Waiting == 0 && w.Quiet >= WriteRetry && _writeTry.IsCompleted && !_stop.IsCancellationRequested)
                _writeTry = TryWriteAsync();
        }
    }

    private async Task TryWriteAsync()
    {
        await Task.Yield();
        try
        {
            using var limit = new CancellationTokenSource(Timeout);
            await _storage.CommitAsync(new CommitRequest([], []), limit.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Recorded by the writer; the next look logs it.
        }
        WatchWriter();
    }

    private async Task WatchAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            string? error = null;
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
                limit.CancelAfter(Timeout);
                await _storage.ProbeAsync(limit.Token).WaitAsync(Timeout, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                error = e is TimeoutException or OperationCanceledException
                    ? $"no answer within {Timeout.TotalSeconds:F0} s"
                    : e.GetBaseException().Message;
            }
            long now = CloudClock.Milliseconds;
            Interlocked.Exchange(ref _checked, now);
            if (error is not null && _reachable)
            {
                _reachable = false;
                _lostAt = now;
                _log.StorageLost(error);
            }
            else if (error is null && !_reachable)
            {
                _reachable = true;
                _log.StorageBack(TimeSpan.FromMilliseconds(now - _lostAt));
            }
            WatchWriter();
            Checked?.Invoke(error is null);
            try
            {
                await Task.Delay(Every, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The health answer: {"status":"ok"|"unhealthy","storage":{…},"writer":{…},"pump":{…},"listeners":N}.</summary>
    public (int Status, byte[] Body) Answer()
    {
        var pump = _hub.Health;
        string state = PumpState;
        var writer = _storage.Writer?.Read();
        string writes = State(writer);
        bool healthy = _reachable && state == "ok" && writes == "ok";
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", healthy ? "ok" : "unhealthy");
            w.WriteStartObject("storage");
            w.WriteBoolean("reachable", _reachable);
            w.WriteNumber("checkedSecondsAgo", Math.Round((CloudClock.Milliseconds - Interlocked.Read(ref _checked)) / 1000.0, 1));
            w.WriteEndObject();
            w.WriteStartObject("writer");
            w.WriteString("state", writes);
            w.WriteNumber("failingSeconds", Math.Round((writer?.FailingFor ?? TimeSpan.Zero).TotalSeconds, 1));
            w.WriteNumber("waiting", writer?.Waiting ?? 0);
            w.WriteEndObject();
            w.WriteStartObject("pump");
            w.WriteString("state", state);
            w.WriteNumber("failures", pump.Failures);
            w.WriteNumber("failingSeconds", Math.Round(pump.FailingFor.TotalSeconds, 1));
            w.WriteNumber("lastTurnSecondsAgo", Math.Round(pump.SinceLastTurn.TotalSeconds, 1));
            w.WriteEndObject();
            w.WriteNumber("listeners", _hub.SubscriptionCount);
            w.WriteEndObject();
        }
        return (healthy ? 200 : 503, buffer.WrittenSpan.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        _hub.PumpFaults = null;
        await _stop.CancelAsync().ConfigureAwait(false);
        try { await _watch.ConfigureAwait(false); } catch (OperationCanceledException) { }
        await _writeTry.ConfigureAwait(false);
        _stop.Dispose();
    }
}

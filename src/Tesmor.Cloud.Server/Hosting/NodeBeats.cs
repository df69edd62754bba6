using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Matchmaking;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Each node's heartbeat in the database the nodes share: the document "nodes/{id}" of the service's own project,
/// {"started", "beat"} and, after a stretch in which the node did not beat (a stalled process), {"stall_from",
/// "stall_to"}, all timestamps of the node's clock, written every <see cref="Every"/>. A node's id is new at every
/// start, so a node that stopped and came back is another node, and the one that stopped beats no more: what a node
/// says of itself tells when it was down. The match guard asks it before it counts a walk-out on a silent device.
/// </summary>
public sealed class NodeBeats : INodeWatch, IAsyncDisposable
{
    /// <summary>How often a node beats.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(2);

    /// <summary>A node with no beat for this long has stopped (a beat late by this much is a stall).</summary>
    public static readonly TimeSpan Stale = TimeSpan.FromSeconds(5);

    /// <summary>Beats of nodes that stopped this long ago are removed.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(1);

    private const string Collection = "nodes";

    private readonly ICloudBackend _backend;
    private readonly string _project;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;
    // The node's own stall (service clock) and when its last beat went out (monotonic).
    private (DateTime From, DateTime To)? _stall;
    private long _lastBeat;

    /// <summary>Beats of a node over <paramref name="backend"/>, into <paramref name="project"/>.</summary>
    public NodeBeats(ICloudBackend backend, string project, TimeProvider time)
    {
        _backend = backend;
        _project = project;
        _time = time;
        Started = time.GetUtcNow().UtcDateTime;
    }

    /// <inheritdoc />
    public string NodeId { get; } = "n" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));

    /// <summary>When this node started (its clock).</summary>
    public DateTime Started { get; }

    /// <summary>Writes the first beat, then beats every <see cref="Every"/> until disposed.</summary>
    public async Task StartAsync(CancellationToken ct)
    {
        _lastBeat = CloudClock.Milliseconds;
        await BeatAsync(ct).ConfigureAwait(false);
        await PruneAsync(ct).ConfigureAwait(false);
        _loop = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                try { await BeatAsync(_stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) when (_stop.IsCancellationRequested) { throw; }
                // A storage away for a while: the beats resume with it, and the gap is a stall.
                catch (Exception e) when (e is CloudException or TimeoutException or IOException or InvalidOperationException) { }
            }
        }
        catch (OperationCanceledException) { }
    }

    private async Task BeatAsync(CancellationToken ct)
    {
        long at = CloudClock.Milliseconds;
        var now = _time.GetUtcNow().UtcDateTime;
        // Measured on the monotonic clock: a test that moves the service clock on is no stall.
        var gap = TimeSpan.FromMilliseconds(at - Interlocked.Read(ref _lastBeat));
        if (gap > Stale) _stall = (now - gap, now);
        var fields = new List<KeyValuePair<string, object?>>
        {
            new("started", Started),
            new("beat", now),
        };
        if (_stall is { } s)
        {
            fields.Add(new("stall_from", s.From));
            fields.Add(new("stall_to", s.To));
        }
        await _backend.CommitAsync(CommitRequest.Of(new DocumentWrite(_project, $"{Collection}/{NodeId}", WriteKind.Set, CloudValue.FromFields(fields))), ct)
            .ConfigureAwait(false);
        Interlocked.Exchange(ref _lastBeat, at);
    }

    private async Task PruneAsync(CancellationToken ct)
    {
        var all = await _backend.QueryAsync(new QuerySpec(_project, Collection, [], []), ct).ConfigureAwait(false);
        var old = _time.GetUtcNow().UtcDateTime - Kept;
        var gone = all.Documents.Where(d => Time(d.Fields!, "beat") is not { } b || b < old)
            .Select(d => new DocumentWrite(_project, d.Path, WriteKind.Delete, null)).ToList();
        if (gone.Count > 0) await _backend.CommitAsync(new CommitRequest(gone, []), ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async Task<bool> StoppedAsync(string node, DateTime from, DateTime to, CancellationToken ct)
    {
        if (node == NodeId)
            return Started > from || _stall is { } own && Overlaps(own, from, to)
                || CloudClock.Milliseconds - Interlocked.Read(ref _lastBeat) > Stale.TotalMilliseconds;
        CloudNames.CheckSegment(node);
        var read = await _backend.GetDocumentsAsync(_project, [$"{Collection}/{node}"], ct).ConfigureAwait(false);
        if (read.Documents[0].Fields is not { } f || Time(f, "started") is not { } started || Time(f, "beat") is not { } beat) return true;
        if (started > from || beat < to - Stale) return true;
        return Time(f, "stall_from") is { } sf && Time(f, "stall_to") is { } st && Overlaps((sf, st), from, to);
    }

    private static bool Overlaps((DateTime From, DateTime To) stall, DateTime from, DateTime to) => stall.From <= to && stall.To >= from;

    private static DateTime? Time(CloudValue fields, string name) =>
        fields.Fields.TryGetValue(name, out var v) && v.Kind == CloudValueKind.Timestamp ? v.AsTimestamp.ToDateTime() : null;

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null)
        {
            try { await _loop.ConfigureAwait(false); } catch (OperationCanceledException) { }
        }
        _stop.Dispose();
    }
}

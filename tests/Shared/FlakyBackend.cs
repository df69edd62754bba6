namespace Tesmor.Tests;

/// <summary>An embedded store whose reads can be made to fail, as a dropped network would, or be held, as a slow one
/// would.</summary>
public sealed class FlakyBackend(Tesmor.Cloud.Backend.ICloudBackend inner) : ForwardingBackend(inner)
{
    /// <summary>Fails document reads and queries while set (the argument is the collection path or document paths).</summary>
    public Func<string, bool>? FailReads { get; set; }

    private Tesmor.Cloud.CloudException Down() => new(Tesmor.Cloud.CloudErrorCode.Unavailable, "the network is down");

    /// <summary>Holds document reads while set: a read it gives a task for (by the document paths) runs when that task
    /// has ended.</summary>
    public Func<string, Task?>? HoldReads { get; set; }

    public override Task<Tesmor.Cloud.Backend.DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        var joined = string.Join(",", paths);
        if (FailReads?.Invoke(joined) == true) return Task.FromException<Tesmor.Cloud.Backend.DocumentReadResult>(Down());
        if (HoldReads?.Invoke(joined) is { } hold) return hold.ContinueWith(_ => Inner.GetDocumentsAsync(project, paths, ct), TaskScheduler.Default).Unwrap();
        return Inner.GetDocumentsAsync(project, paths, ct);
    }
    /// <summary>Holds commits while set: a commit it gives a task for is applied when that task has ended.</summary>
    public Func<Tesmor.Cloud.Backend.CommitRequest, Task?>? HoldCommits { get; set; }

    /// <summary>Loses the answer of a commit it answers true for: the commit applies, and the caller is told only
    /// that the service did not answer, as after a time-out.</summary>
    public Func<Tesmor.Cloud.Backend.CommitRequest, bool>? LoseAnswers { get; set; }

    /// <summary>Refuses a commit it answers true for before it applies, as a dropped network would.</summary>
    public Func<Tesmor.Cloud.Backend.CommitRequest, bool>? FailCommits { get; set; }

    private int _commitsRunning;

    /// <summary>Commits asked of the store and not yet answered (held ones too).</summary>
    public int CommitsRunning => Volatile.Read(ref _commitsRunning);

    public override async Task<Tesmor.Cloud.Backend.CommitResult> CommitAsync(Tesmor.Cloud.Backend.CommitRequest request, CancellationToken ct = default)
    {
        Interlocked.Increment(ref _commitsRunning);
        try
        {
            if (FailCommits?.Invoke(request) == true) throw Down();
            if (HoldCommits?.Invoke(request) is { } hold) await hold.ConfigureAwait(false);
            var result = await Inner.CommitAsync(request, ct).ConfigureAwait(false);
            if (LoseAnswers?.Invoke(request) == true)
                throw new Tesmor.Cloud.CloudException(Tesmor.Cloud.CloudErrorCode.Unavailable,
                    $"no answer in time; the commit may have been applied: send it again with commit id {request.CommitId} to know");
            return result;
        }
        finally { Interlocked.Decrement(ref _commitsRunning); }
    }
    /// <summary>Holds queries while set: a query it gives a task for runs when that task has ended.</summary>
    public Func<Tesmor.Cloud.Backend.QuerySpec, Task?>? HoldQueries { get; set; }

    /// <summary>Every query sent to the store, in the order sent.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<Tesmor.Cloud.Backend.QuerySpec> Queries { get; } = new();

    public override Task<Tesmor.Cloud.Backend.QueryReadResult> QueryAsync(Tesmor.Cloud.Backend.QuerySpec query, CancellationToken ct = default)
    {
        Queries.Enqueue(query);
        if (FailReads?.Invoke(query.CollectionPath) == true) return Task.FromException<Tesmor.Cloud.Backend.QueryReadResult>(Down());
        if (HoldQueries?.Invoke(query) is { } hold) return hold.ContinueWith(_ => Inner.QueryAsync(query, ct), TaskScheduler.Default).Unwrap();
        return Inner.QueryAsync(query, ct);
    }

    /// <summary>The cloud's clock (a service's), when set; else the store's own.</summary>
    public DateTime? CloudNow { get; set; }

    /// <summary>A service's clock that runs on (read when asked), over <see cref="CloudNow"/>.</summary>
    public Func<DateTime>? CloudClock { get; set; }

    public override Task<Tesmor.Cloud.CloudTimestamp> GetTimeAsync(CancellationToken ct = default) =>
        (CloudClock?.Invoke() ?? CloudNow) is { } now ? Task.FromResult(Tesmor.Cloud.CloudTimestamp.FromDateTime(now)) : Inner.GetTimeAsync(ct);

    /// <summary>A set <see cref="CloudNow"/> or <see cref="CloudClock"/> stands for a service's clock.</summary>
    public override bool HasServiceClock => CloudNow is not null || CloudClock is not null || base.HasServiceClock;
}

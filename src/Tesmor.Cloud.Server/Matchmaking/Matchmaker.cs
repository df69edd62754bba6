using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Server.Matchmaking;

/// <summary>How the matchmaker runs.</summary>
public sealed record MatchmakerSettings
{
    /// <summary>Changes that come within this long of the first are looked at together.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>A search nobody was found for in this long is told so (status 5).</summary>
    public TimeSpan SearchLimit { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>An offer the player offered has not answered in this long was not taken up (the app refuses by
    /// itself after 7 s).</summary>
    public TimeSpan OfferLapse { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>An accepted offer whose searcher has not moved the match on in this long after the acceptance's
    /// lapse: the searcher did not follow through.</summary>
    public TimeSpan MoveLapse { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A device that let an offer lapse is paired with nobody for this long, twice as long each time in a
    /// row, up to <see cref="LongestRest"/>; a match that starts ends its run of lapses.</summary>
    public TimeSpan FirstRest { get; init; } = TimeSpan.FromSeconds(15);

    /// <inheritdoc cref="FirstRest"/>
    public TimeSpan LongestRest { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>A device that refused an offer is offered nothing for this long (the app refuses every offer at once
    /// for a while after a refusal).</summary>
    public TimeSpan RefusalRest { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A device whose search replaced a search of its own that was never served is paired with nobody for
    /// this long (a flood renews its searches all the time; the app searches again only once a search was served).</summary>
    public TimeSpan RenewalRest { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Devices of one address that may be in a pairing at once (a search served and not settled, or an
    /// offer not answered); more wait until one settles.</summary>
    public int PairingsPerAddress { get; init; } = 32;

    /// <summary>The clock that ages searches and offers.</summary>
    public TimeProvider Time { get; init; } = CloudClock.System;
}

/// <summary>
/// The random matchmaker of the service. It follows the searches ("MatchingRoom/{id}") and the presences
/// ("OnlineUser/{id}") of the match project through the store's change feed, and pairs a searcher with another
/// player: one searching too with the same bonus-card count and point money, or one idle in the lobby (status "0", a
/// score). A search is new while its "key" differs from the last key served for that player, and active while its
/// owner's presence exists with a null score. The offered player gets status "1/{key}/…/{the search's fields}" (each
/// field escaped, so a "/" in a name cannot shift the fields) and the searcher "4/{key}/{the player offered}"; a
/// search nobody fits within <see cref="MatchmakerSettings.SearchLimit"/> gets "5/{key}". Nothing else is written: no
/// channel, no heart.
/// <para>Each pairing is recorded as the searcher's offer ("matchmaker/{searcher}" in the service's own project: the
/// key, the player offered and when); the <see cref="OfferGuard"/> lets only that player answer it and only that
/// searcher move or withdraw it, and notes the answer and the move there. Bounds: a device is in one pairing at a
/// time; one that lets an offer lapse, or accepts nothing it was offered, or whose searches are accepted and never
/// moved on, rests (<see cref="MatchmakerSettings.FirstRest"/>, doubling), one that refused rests a little; at most
/// <see cref="MatchmakerSettings.PairingsPerAddress"/> devices of one address are in a pairing at once. A search
/// whose presence is gone is never served, and is removed once it is stale.</para>
/// <para>It works from changes: a look runs when the store reports a change of the records it follows, or when the
/// next deadline it knows of comes (a search's limit, an offer's lapse, a rest's end), and at no other time; stale
/// records cost nothing while nobody searches. Every node of a service may run one: each pairing is one commit
/// conditioned on the versions of the records it read, so of two nodes pairing the same player only one commit
/// applies, and a key is served at most once.</para>
/// </summary>
public sealed partial class Matchmaker : IAsyncDisposable
{
    /// <summary>The game every presence and offer belongs to.</summary>
    public const string Game = "pelmar_game";

    /// <summary>The searchers' offers, the resting devices and the devices' addresses, in the service's project.</summary>
    public const string Served = "matchmaker", Rests = "matchmaker_rest", From = "matchmaker_from";

    private readonly ICloudBackend _backend;
    private readonly MatchmakerSettings _settings;
    private readonly string _serviceProject;
    private readonly Hosting.ServiceLog _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly View _view = new();
    private int _resets;
    private Task? _loop;

    /// <summary>A matchmaker over a backend; <paramref name="serviceProject"/> holds its records. A look or a feed
    /// that fails is written to <paramref name="log"/>.</summary>
    public Matchmaker(ICloudBackend backend, string serviceProject, MatchmakerSettings? settings = null, Hosting.ServiceLog? log = null)
    {
        _backend = backend;
        _log = log ?? Hosting.ServiceLog.None;
        _serviceProject = serviceProject;
        _settings = settings ?? new MatchmakerSettings();
    }

    /// <summary>Pairings this matchmaker committed.</summary>
    public long Paired => Interlocked.Read(ref _paired);
    private long _paired;

    /// <summary>The store's listeners this matchmaker holds (not a device's).</summary>
    public int Subscriptions => Volatile.Read(ref _subscriptions);
    private int _subscriptions;

    /// <summary>Looks this matchmaker took (each over what changed since the one before).</summary>
    public long Looks => Interlocked.Read(ref _looks);
    private long _looks;

    /// <summary>When the last look found it must look again with nothing changed (a search's limit, an offer's
    /// lapse, a rest's end); null when nothing is due.</summary>
    internal DateTimeOffset? NextLook { get; private set; }

    /// <summary>Starts following the records until disposed.</summary>
    public void Start() => _loop ??= Task.Run(RunAsync);

    private (string Project, string Collection)[] Followed =>
    [
        (MatchGuard.MatchProject, "MatchingRoom"), (MatchGuard.MatchProject, "OnlineUser"),
        (_serviceProject, Served), (_serviceProject, Rests), (_serviceProject, From),
    ];

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var subscriptions = new List<IBackendSubscription>();
            var failed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            try
            {
                lock (_gate)
                {
                    _view.Clear();
                    _resets = 0;
                }
                foreach (var (project, collection) in Followed)
                {
                    subscriptions.Add(_backend.Subscribe(new ListenTarget.Query(new QuerySpec(project, collection, [], [])), 0,
                        new Sink(this, project, collection, failed)));
                    Interlocked.Increment(ref _subscriptions);
                }
                await FollowAsync(failed.Task).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
            // One bad look or a feed that failed must not stop the matchmaker: it follows the records afresh.
            catch (Exception e)
            {
                _log.MatchmakerFailed(e);
                try { await Task.Delay(TimeSpan.FromSeconds(1), _settings.Time, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
            }
            finally
            {
                foreach (var s in subscriptions)
                {
                    s.Dispose();
                    Interlocked.Decrement(ref _subscriptions);
                }
            }
        }
    }

    // Looks whenever something changed or a deadline came, until the feed fails or the matchmaker stops.
    private async Task FollowAsync(Task failed)
    {
        var ct = _stop.Token;
        DateTimeOffset? due = null;
        while (true)
        {
            var signal = Volatile.Read(ref _signal).Task;
            using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(ct))
            {
                var wait = due is { } d ? Max(d - _settings.Time.GetUtcNow(), TimeSpan.Zero) : Timeout.InfiniteTimeSpan;
                var timer = Task.Delay(wait, _settings.Time, waiting.Token);
                var woke = await Task.WhenAny(signal, failed, timer).ConfigureAwait(false);
                await waiting.CancelAsync().ConfigureAwait(false);
                if (woke == failed) await failed.ConfigureAwait(false);
            }
            ct.ThrowIfCancellationRequested();
            // A burst of changes is looked at once; what changes from here on wakes the next look.
            await Task.Delay(_settings.Tick, _settings.Time, ct).ConfigureAwait(false);
            Interlocked.Exchange(ref _signal, NewSignal());
            View view;
            lock (_gate)
            {
                if (_resets < Followed.Length)
                {
                    due = null;
                    continue;
                }
                view = _view.Copy();
            }
            var (_, retry, next) = await LookAsync(view, ct).ConfigureAwait(false);
            due = retry ? _settings.Time.GetUtcNow() + _settings.Tick : next;
        }
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    private TaskCompletionSource _signal = NewSignal();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Changed() => Volatile.Read(ref _signal).TrySetResult();

    /// <summary>One look at every record, read afresh: the stale searches told and removed, the offers judged, the
    /// rest paired where someone fits. Returns the pairings committed.</summary>
    public async Task<int> RunOnceAsync(CancellationToken ct = default)
    {
        var view = new View();
        foreach (var (project, collection) in Followed)
        {
            var docs = (await _backend.QueryAsync(new QuerySpec(project, collection, [], []), ct).ConfigureAwait(false)).Documents;
            var into = view.Of(project, collection, _serviceProject);
            foreach (var d in docs) into[d.Id] = d;
        }
        return (await LookAsync(view, ct).ConfigureAwait(false)).Paired;
    }

    // The commits of one look, tried in order; a commit that a change since the read refused waits for the next look.
    private async Task<(int Paired, bool Retry, DateTimeOffset? Next)> LookAsync(View view, CancellationToken ct)
    {
        Interlocked.Increment(ref _looks);
        var look = Plan(view, _settings.Time.GetUtcNow());
        NextLook = look.Next;
        int paired = 0;
        bool retry = false;
        foreach (var (writes, pairing) in look.Commits)
        {
            if (await TryCommit(writes, ct).ConfigureAwait(false))
            {
                if (!pairing) continue;
                paired++;
                Interlocked.Increment(ref _paired);
            }
            else retry = true;
        }
        return (paired, retry, look.Next);
    }

    private async Task<bool> TryCommit(List<DocumentWrite> writes, CancellationToken ct)
    {
        try
        {
            await _backend.CommitAsync(new CommitRequest(writes, []), ct).ConfigureAwait(false);
            return true;
        }
        catch (CloudException e) when (e.Code is CloudErrorCode.Aborted or CloudErrorCode.NotFound or CloudErrorCode.AlreadyExists
                                           or CloudErrorCode.FailedPrecondition)
        {
            // Another node served it, or a player moved on since the read: the next look reads again.
            return false;
        }
    }

    /// <summary>Keeps one followed collection of the view up to date.</summary>
    private sealed class Sink(Matchmaker owner, string project, string collection, TaskCompletionSource failed) : IListenSink
    {
        private bool _reset;

        public void OnEvent(ListenEvent e)
        {
            lock (owner._gate)
            {
                var into = owner._view.Of(project, collection, owner._serviceProject);
                if (e.Reset)
                {
                    into.Clear();
                    if (!_reset) owner._resets++;
                    _reset = true;
                }
                foreach (var d in e.Upserts) into[d.Id] = d;
                foreach (var p in e.Removed) into.Remove(p[(p.LastIndexOf('/') + 1)..]);
            }
            owner.Changed();
        }

        public void OnError(CloudException error) => failed.TrySetException(error);
    }

    /// <summary>Stops following.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_loop is not null) await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}

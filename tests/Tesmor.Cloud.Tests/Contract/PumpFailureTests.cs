/*
 * Switches a storage's feed reads off and on beneath an embedded backend and follows what its
 * change pump reports. The pump's reports and the listeners' events land in inboxes, which the
 * tests await in order, so each step starts only once the one before has been observed. One test
 * cuts the storage off under a live listener; the other starts with it already off.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>A change pump over a storage that goes away reports it, backs off, says so in its health and carries on
/// from where it was once the storage answers again.</summary>
public sealed class PumpFailureTests
{
    private sealed class Sink : IListenSink
    {
        public Inbox<ListenEvent> Events { get; } = new();
        public Inbox<CloudException> Errors { get; } = new();
        public void OnEvent(ListenEvent e) => Events.Add(e);
        public void OnError(CloudException error) => Errors.Add(error);
    }

    /// <summary>
    /// A null Error marks recovery; Failures then still carries the count of the failed tries that
    /// came before.
    /// </summary>
    private sealed record Fault(string? Error, int Failures, TimeSpan Wait);

    /// <summary>
    /// Only reports made after this call are recorded. The first test attaches while the storage is
    /// still up and can expect a count of exactly 1; the second may miss early failures, so it
    /// checks only the message.
    /// </summary>
    private static Inbox<Fault> Faults(ChangeHub hub)
    {
        var faults = new Inbox<Fault>();
        hub.PumpFaults = (e, n, wait) => faults.Add(new Fault(e?.Message, n, wait));
        return faults;
    }

    private static DocumentWrite Set(int n) =>
        new("Third", "Probe/p", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }));

    [Fact]
    public async Task A_storage_lost_under_a_live_listener_is_reported_with_growing_waits_and_the_missed_change_arrives_after()
    {
        await using var store = await TestStore.OpenAsync("sqlite");
        var storage = new Switchable(store.Storage);
        await using var backend = new EmbeddedBackend(storage, ownsStorage: false);
        var faults = Faults(backend.Hub);
        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, sink);
        // Taking the first answer proves the listener is live before the storage goes away, and
        // leaves only later events in the inbox.
        await sink.Events.NextAsync();

        storage.Down = true;
        var first = await faults.NextAsync();
        Assert.Equal((Switchable.Message, 1), (first.Error, first.Failures));
        var second = await faults.NextAsync();
        Assert.Equal(2, second.Failures);
        Assert.True(second.Wait > first.Wait);
        var health = backend.Hub.Health;
        Assert.True(health.Running);
        Assert.True(health.Failures >= 2);
        Assert.Equal(Switchable.Message, health.LastError);

        // Written while the pump cannot read the feed: it is delivered once it can.
        var commit = await store.Storage.CommitAsync(CommitRequest.Of(Set(1)));
        storage.Down = false;
        Fault recovered;
        // More failures may have been queued before the storage came back, so they are skipped
        // until the report without an error.
        do recovered = await faults.NextAsync(); while (recovered.Error is not null);
        Assert.True(recovered.Failures >= 2);
        ListenEvent e;
        // Events older than the commit may arrive first; only one at or past its sequence must
        // hold the written value.
        do e = await sink.Events.NextAsync(); while (e.Sequence < commit.Sequence);
        Assert.Equal(1, e.Upserts.Single().Fields!.Fields["n"].AsInteger);
        // Health starts again from zero after recovery, unlike the recovery report, which keeps
        // the count.
        Assert.Equal((0, null), (backend.Hub.Health.Failures, backend.Hub.Health.LastError));
        // The outage must not have ended the listener: it gets the missed change on the same
        // subscription.
        Assert.True(sink.Errors.IsEmpty);
    }

    [Fact]
    public async Task A_pump_that_cannot_start_keeps_trying_fails_listeners_meanwhile_with_the_reason_and_serves_them_once_started()
    {
        await using var store = await TestStore.OpenAsync("sqlite");
        // Down is set before the backend exists, so the pump finds no readable feed from its very
        // first try.
        var storage = new Switchable(store.Storage) { Down = true };
        await using var backend = new EmbeddedBackend(storage, ownsStorage: false);
        var faults = Faults(backend.Hub);
        Assert.Equal(Switchable.Message, (await faults.NextAsync()).Error);

        var early = new Sink();
        using var refused = backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, early);
        Assert.Contains(Switchable.Message, (await early.Errors.NextAsync()).Message);
        Assert.True(backend.Hub.Health is { Running: true, Failures: > 0 });

        storage.Down = false;
        Fault recovered;
        do recovered = await faults.NextAsync(); while (recovered.Error is not null);
        // The early listener was answered with an error, so a new one subscribes after the
        // recovery.
        var sink = new Sink();
        using var sub = backend.Subscribe(new ListenTarget.Document("Third", "Probe/p"), 0, sink);
        await sink.Events.NextAsync();
        var commit = await backend.CommitAsync(CommitRequest.Of(Set(2)));
        ListenEvent e;
        do e = await sink.Events.NextAsync(); while (e.Sequence < commit.Sequence);
        Assert.Equal(2, e.Upserts.Single().Fields!.Fields["n"].AsInteger);
    }

    /// <summary>A storage whose feed reads fail while <see cref="Down"/>; writes and document reads still go through.</summary>
    private sealed class Switchable(ICloudStorage inner) : PassThroughStorage(inner)
    {
        public const string Message = "storage switched off";

        /// <summary>
        /// Volatile because the test sets it while the pump may be reading it on another thread.
        /// </summary>
        public volatile bool Down;

        private void Check()
        {
            if (Down) throw new IOException(Message);
        }

        /// <summary>
        /// Not async, so the exception is thrown to the caller directly and no task is returned.
        /// </summary>
        public override Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default)
        {
            Check();
            return Inner.ReadFeedAsync(afterSequence, max, ct);
        }

        public override async Task<long> GetLastSequenceAsync(CancellationToken ct = default)
        {
            // Yielding first hands the caller a pending task, so the failure arrives through the
            // await, as it would from real I/O.
            await Task.Yield();
            Check();
            return await Inner.GetLastSequenceAsync(ct);
        }
    }
}

using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Tests.Contract;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The health answer follows the writer as well as the reads: a node that answers reads but cannot store a
/// commit, or lets commits wait without end, is not healthy; it is again once a commit is stored.</summary>
public sealed class NodeHealthTests
{
    private sealed class ManualTime : TimeProvider
    {
        private long _ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => Interlocked.Read(ref _ticks);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }

    private static CommitRequest Write(int pad = 0) => CommitRequest.Of(new DocumentWrite(CloudProjects.Third, "Rooms/x", WriteKind.Set,
        CloudValue.FromFields(new Dictionary<string, object?> { ["pad"] = new string('x', pad) })));

    private static (int Status, string Writer) Read(NodeHealth health)
    {
        var (status, body) = health.Answer();
        var root = JsonDocument.Parse(body).RootElement;
        return (status, root.TryGetProperty("writer", out var w) ? w.GetProperty("state").GetString()! : "-");
    }

    // Resolves once a probe finds the node healthy.
    private static Task Healthy(NodeHealth health)
    {
        var healthy = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        health.Checked += _ =>
        {
            if (health.Answer().Status == 200) healthy.TrySetResult();
        };
        return healthy.Task.WaitAsync(Waiting.SafetyNet);
    }

    // Makes the store refuse every write while reads go on (a full disk; a database that refuses its head's update),
    // and lifts that again.
    private static async Task<Func<Task>> RefuseWritesAsync(TestStore store)
    {
        if (store.Storage is SqliteCloudStorage sqlite)
        {
            await sqlite.LimitPagesAsync(await sqlite.PageCountAsync());
            return () => sqlite.LimitPagesAsync(null);
        }
        await Sql(store, $"ALTER TABLE cloud_head ADD CONSTRAINT frozen CHECK (seq <= {await store.Storage.GetLastSequenceAsync()}) NOT VALID");
        return () => Sql(store, "ALTER TABLE cloud_head DROP CONSTRAINT frozen");
    }

    private static async Task Sql(TestStore store, string sql)
    {
        await using var c = new NpgsqlConnection(store.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    // Holds the store's write lock from another connection (another process on the file, another node's transaction)
    // until the returned action lets go.
    private static async Task<Func<Task>> HoldWriteLockAsync(TestStore store)
    {
        if (store.Storage is SqliteCloudStorage)
        {
            var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.File, Pooling = false }.ToString());
            other.Open();
            var held = other.BeginTransaction(deferred: false);
            return async () =>
            {
                held.Commit();
                held.Dispose();
                await other.DisposeAsync();
            };
        }
        var c = new NpgsqlConnection(store.ConnectionString);
        await c.OpenAsync();
        var tx = await c.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand("SELECT seq FROM cloud_head WHERE id = 1 FOR UPDATE", c, tx))
            await cmd.ExecuteScalarAsync();
        return async () =>
        {
            await tx.CommitAsync();
            await tx.DisposeAsync();
            await c.DisposeAsync();
        };
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_node_whose_writes_fail_is_unhealthy_while_reads_work_and_healthy_once_a_write_is_stored(string kind)
    {
        var time = new ManualTime();
        await using var store = await TestStore.OpenAsync(kind);
        store.Storage.Writer!.Time = time;
        await using var hub = new ChangeHub(store.Storage);
        await using var health = new NodeHealth(store.Storage, hub, ServiceLog.None);
        await store.Storage.CommitAsync(Write());

        var lift = await RefuseWritesAsync(store);
        var e = await Assert.ThrowsAsync<CloudException>(() => store.Storage.CommitAsync(Write(pad: 64 * 1024)));
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        await store.Storage.ReadDocumentsAsync(CloudProjects.Third, ["Rooms/x"]);
        Assert.Equal((503, "failing"), Read(health));
        // A full file still takes a small commit (a heartbeat's) in the pages it has; the players' larger ones it refuses.
        if (kind == "sqlite")
        {
            await store.Storage.CommitAsync(Write());
            Assert.Equal((503, "failing"), Read(health));
        }

        // Nobody writes to a node shown down: its health tries the writer itself now and then.
        await lift();
        var healthy = Healthy(health);
        time.Advance(WriterHealth.Held);
        await healthy;
        Assert.Equal("ok", Read(health).Writer);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_node_whose_commits_wait_on_a_lock_held_elsewhere_is_unhealthy_until_they_are_answered(string kind)
    {
        var time = new ManualTime();
        await using var store = await TestStore.OpenAsync(kind);
        store.Storage.Writer!.Time = time;
        await using var hub = new ChangeHub(store.Storage);
        await using var health = new NodeHealth(store.Storage, hub, ServiceLog.None);
        await store.Storage.CommitAsync(Write());

        var release = await HoldWriteLockAsync(store);
        var waiting = store.Storage.CommitAsync(Write());
        time.Advance(NodeHealth.WriterStuck);
        Assert.Equal((503, "stuck"), Read(health));

        await release();
        await waiting.WaitAsync(Waiting.SafetyNet);
        Assert.Equal("ok", Read(health).Writer);
    }
}

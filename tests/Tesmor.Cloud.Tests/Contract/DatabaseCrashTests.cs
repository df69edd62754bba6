using System.Diagnostics;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>PostgreSQL itself stopping dead (no checkpoint, its unwritten log lost), on a server of the test's own.</summary>
public sealed class DatabaseCrashTests
{
    [Fact]
    public async Task Commits_answered_and_versions_listeners_got_before_the_database_crashed_are_there_after_it()
    {
        await using var cluster = await PrivateCluster.StartAsync();
        Assert.SkipWhen(cluster is null && Environment.GetEnvironmentVariable("CI") != "true", "no PostgreSQL server programs (initdb, pg_ctl) on this machine");
        Assert.NotNull(cluster);

        var heard = new List<(long Sequence, long N)>();
        var answered = new List<(int Writer, long N, long Sequence)>();
        await using (var storage = await PostgresCloudStorage.OpenAsync(cluster.ConnectionString))
        {
            await using var cloud = new CloudConnection(new EmbeddedBackend(storage, ownsStorage: false));
            var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var listening = cloud.MatchStore.Document("MultiRoom/r/host/protocol").Listen(s =>
            {
                attached.TrySetResult();
                if (s.Exists) lock (heard) heard.Add((s.Version, s.GetValue<long>("n")));
            });
            await attached.Task.WaitAsync(Waiting.SafetyNet);
            await Task.WhenAll(Enumerable.Range(0, 8).Select(writer => Task.Run(async () =>
            {
                for (long n = 1; n <= 25; n++)
                {
                    var r = await storage.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, writer == 0 ? "MultiRoom/r/host/protocol" : $"MultiRoom/w{writer}/host/protocol",
                        WriteKind.Set, CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = n }))));
                    lock (answered) answered.Add((writer, n, r.Sequence));
                }
            })));
            // The database goes down at once after the last answer, with nothing of it written out orderly.
            cluster.Crash();
        }
        await cluster.RestartAsync();

        await using var after = await PostgresCloudStorage.OpenAsync(cluster.ConnectionString);
        var feed = new Dictionary<long, FeedEntry>();
        for (long from = 0; ;)
        {
            var read = await after.ReadFeedAsync(from, 256);
            foreach (var e in read.Entries) feed[e.Sequence] = e;
            if (read.Through <= from) break;
            from = read.Through;
        }
        Assert.All(answered, a => Assert.Equal(a.N, feed[a.Sequence].Document!.Fields!.AsMap["n"].AsInteger));
        lock (heard)
            Assert.All(heard, h => Assert.Equal(h.N, feed[h.Sequence].Document!.Fields!.AsMap["n"].AsInteger));
        Assert.Equal(answered.Max(a => a.Sequence), await after.GetLastSequenceAsync());
    }

    // A group committed and not yet on disk when the database dies is gone after recovery. The server's log writer is
    // stopped, so the group's commit record is still in memory when the server is killed, and its flush is held past
    // the restart: either nothing is committed before the flush runs (its head is below the group), or a commit made
    // after the restart takes the lost group's sequence first, and the flush may read the head between that commit
    // reaching the database and the writer handing it over (blind, in one round trip, or after a read).
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, true, false)]
    public async Task A_group_the_database_lost_in_a_crash_is_never_answered_as_committed(bool committedAfterRestart, bool flushedBeforeHandedOver, bool blind)
    {
        await using var cluster = await PrivateCluster.StartAsync();
        Assert.SkipWhen(cluster is null && Environment.GetEnvironmentVariable("CI") != "true", "no PostgreSQL server programs (initdb, pg_ctl) on this machine");
        Assert.NotNull(cluster);
        await using var storage = await PostgresCloudStorage.OpenAsync(cluster.ConnectionString);
        var before = await storage.CommitAsync(Write("Rooms/a", 1));

        var flushing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.HoldFlush = () =>
        {
            flushing.TrySetResult();
            return release.Task;
        };
        var logWriter = await cluster.StopLogWriterAsync();
        var lost = storage.CommitAsync(Write("Rooms/b", 2));
        await flushing.Task.WaitAsync(Waiting.SafetyNet);
        cluster.Kill(logWriter);
        cluster.Crash();
        await cluster.RestartAsync();

        Task<CommitResult>? after = null;
        if (committedAfterRestart)
        {
            var written = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            storage.LoseCommitAnswer = () =>
            {
                written.TrySetResult();
                // The writer holds the commit it made until the lost group is answered, whichever way.
                if (flushedBeforeHandedOver)
                    ((Task)lost).ContinueWith(_ => { }, TaskScheduler.Default).Wait(Waiting.SafetyNet);
                return false;
            };
            after = storage.CommitAsync(Write("Rooms/c", 3, blind));
            await written.Task.WaitAsync(Waiting.SafetyNet);
        }
        storage.HoldFlush = null;
        release.SetResult();

        var e = await Assert.ThrowsAsync<CloudException>(() => lost.WaitAsync(Waiting.SafetyNet));
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        if (after is not null)
            Assert.Equal(before.Sequence + 1, (await after.WaitAsync(Waiting.SafetyNet)).Sequence);
        var docs = (await storage.ReadDocumentsAsync(CloudProjects.Third, ["Rooms/b", "Rooms/c"])).Documents;
        Assert.False(docs[0].Exists);
        Assert.Equal(committedAfterRestart, docs[1].Exists);
        Assert.Equal(await storage.GetLastSequenceAsync(), storage.DurableSequence);
    }

    // Another node on the database commits first after the restart: the lost group's sequence is handed out again,
    // and the head this node's flush reads, or the peer's announcement of it, covers it. The peer's commit is blind or
    // reads the head first; this node's flush reaches the database before or after the peer's announcement. With
    // mineAfter this node commits twice more on top of the peer's commit before its flush runs: its newest groups are
    // in the database, the lost one is not.
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public async Task A_group_the_database_lost_is_never_answered_as_committed_when_another_node_commits_after_the_restart(bool blind, bool announcedFirst, bool mineAfter)
    {
        await using var cluster = await PrivateCluster.StartAsync();
        Assert.SkipWhen(cluster is null && Environment.GetEnvironmentVariable("CI") != "true", "no PostgreSQL server programs (initdb, pg_ctl) on this machine");
        Assert.NotNull(cluster);
        await using var storage = await PostgresCloudStorage.OpenAsync(cluster.ConnectionString);
        await using var peer = await PostgresCloudStorage.OpenAsync(cluster.ConnectionString);
        var before = await storage.CommitAsync(Write("Rooms/a", 1));

        var flushing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.HoldFlush = () =>
        {
            flushing.TrySetResult();
            return release.Task;
        };
        var logWriter = await cluster.StopLogWriterAsync();
        var lost = storage.CommitAsync(Write("Rooms/b", 2));
        await flushing.Task.WaitAsync(Waiting.SafetyNet);
        // The node's listener is back once it tells of whatever it may have missed while it was down.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var announced = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.Committed += s =>
        {
            if (s == long.MaxValue) listening.TrySetResult();
            if (s == before.Sequence + 1) announced.TrySetResult();
        };
        cluster.Kill(logWriter);
        cluster.Crash();
        await cluster.RestartAsync();
        await listening.Task.WaitAsync(Waiting.SafetyNet);

        var other = await peer.CommitAsync(Write("Rooms/c", 3, blind)).WaitAsync(Waiting.SafetyNet);
        Assert.Equal(before.Sequence + 1, other.Sequence);
        if (announcedFirst)
            await announced.Task.WaitAsync(Waiting.SafetyNet);
        var later = new List<Task<CommitResult>>();
        if (mineAfter)
        {
            // Each waits for its own COMMIT's answer: the writer has handed the one before it to the flusher by then.
            foreach (var path in new[] { "Rooms/d", "Rooms/e" })
            {
                var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                storage.LoseCommitAnswer = () =>
                {
                    answered.TrySetResult();
                    return false;
                };
                later.Add(storage.CommitAsync(Write(path, 4, blind)));
                await answered.Task.WaitAsync(Waiting.SafetyNet);
            }
            storage.LoseCommitAnswer = null;
        }
        storage.HoldFlush = null;
        release.SetResult();

        var e = await Assert.ThrowsAsync<CloudException>(() => lost.WaitAsync(Waiting.SafetyNet));
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        var docs = (await storage.ReadDocumentsAsync(CloudProjects.Third, ["Rooms/b", "Rooms/c"])).Documents;
        Assert.Equal((false, true), (docs[0].Exists, docs[1].Exists));
        await Task.WhenAll(later).ContinueWith(_ => { }).WaitAsync(Waiting.SafetyNet);
    }

    // Not blind: a server time has the writer read the head first.
    private static CommitRequest Write(string path, long n, bool blind = true)
    {
        var fields = new Dictionary<string, object?> { ["n"] = n };
        if (!blind) fields["at"] = CloudValue.ServerTimestamp;
        return CommitRequest.Of(new DocumentWrite(CloudProjects.Third, path, WriteKind.Set, CloudValue.FromFields(fields)));
    }
}

/// <summary>A throw-away PostgreSQL server (initdb, pg_ctl) on a free loopback port, run as the "postgres" user when the
/// tests run as root, as ./test runs its own.</summary>
internal sealed class PrivateCluster : IAsyncDisposable
{
    private readonly string _bin, _dir;
    private readonly int _port;
    private readonly bool _asPostgres;

    private PrivateCluster(string bin, string dir, int port, bool asPostgres) => (_bin, _dir, _port, _asPostgres) = (bin, dir, port, asPostgres);

    public string ConnectionString => $"Host=127.0.0.1;Port={_port};Username=tesmor;Database=postgres;Pooling=false;Timeout=30";

    private string Data => Path.Combine(_dir, "data");

    /// <summary>A new server, or null when the machine has no PostgreSQL server programs.</summary>
    public static async Task<PrivateCluster?> StartAsync()
    {
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        if (bin is null || !OperatingSystem.IsLinux()) return null;
        string dir = TestTemp.NewDirectory("pg-crash");
        bool root = Environment.UserName == "root";
        if (root)
        {
            // The server refuses to run as root; its own user needs to reach the folder.
            for (var d = new DirectoryInfo(dir); d is not null && d.FullName != Path.GetTempPath().TrimEnd('/'); d = d.Parent)
                File.SetUnixFileMode(d.FullName, File.GetUnixFileMode(d.FullName) | UnixFileMode.OtherExecute | UnixFileMode.OtherRead);
            Run("chown", "postgres", dir);
        }
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var cluster = new PrivateCluster(bin, dir, port, root);
        cluster.Pg("initdb", "-D", cluster.Data, "-U", "tesmor", "--auth=trust", "-E", "UTF8", "--no-sync");
        await cluster.RestartAsync();
        return cluster;
    }

    /// <summary>Starts the server (again) and waits until it takes connections.</summary>
    public Task RestartAsync()
    {
        Pg("pg_ctl", "-D", Data, "-l", Path.Combine(_dir, "server.log"), "-w", "-t", "60",
            "-o", $"-c listen_addresses=127.0.0.1 -p {_port} -k {_dir} -c max_connections=50 -c autovacuum=off -c bgwriter_lru_maxpages=0", "start");
        return Task.CompletedTask;
    }

    /// <summary>Stops the server as a crash would: no checkpoint, the log not written out.</summary>
    public void Crash() => Pg("pg_ctl", "-D", Data, "-m", "immediate", "stop");

    /// <summary>Stops the server's log writer where it is and returns its process id: commits made without waiting for
    /// the disk stay in the server's memory until something else flushes the log.</summary>
    public async Task<int> StopLogWriterAsync()
    {
        await using var c = new Npgsql.NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var find = new Npgsql.NpgsqlCommand("SELECT pid FROM pg_stat_activity WHERE backend_type = 'walwriter'", c);
        var pid = (int)(await find.ExecuteScalarAsync())!;
        Run("kill", "-STOP", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return pid;
    }

    /// <summary>Kills one of the server's processes outright.</summary>
    public void Kill(int pid) => Run("kill", "-KILL", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void Pg(string program, params string[] args)
    {
        string path = Path.Combine(_bin, program);
        if (_asPostgres) Run("runuser", ["-u", "postgres", "--", path, .. args]);
        else Run(path, args);
    }

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed ({p.ExitCode}): {errors.Result}{output.Result}");
    }

    public ValueTask DisposeAsync()
    {
        try { Pg("pg_ctl", "-D", Data, "-m", "immediate", "stop"); } catch (InvalidOperationException) { }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ValueTask.CompletedTask;
    }
}

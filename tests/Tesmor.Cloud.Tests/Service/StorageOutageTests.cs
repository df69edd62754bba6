/*
 * Checks how a running service node and its health probe behave when PostgreSQL stops answering.
 * The first two tests start a real service whose connection string points at a local TCP proxy, so
 * the test can cut the database off without stopping the server itself. They then wait for log
 * lines before looking at health answers or client errors, because the service notices the outage
 * in its own time. The third test uses no proxy: it drains a small connection pool and watches
 * whether the health probe still gets through.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>A node whose PostgreSQL goes away under it says so in its log and its health answer, and recovers.</summary>
public sealed class StorageOutageTests
{
    [Fact]
    public async Task A_lost_database_is_logged_once_shown_unhealthy_and_recovered_from_when_it_is_back()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        // An unset variable skips the test on a developer's machine, but fails it when CI is
        // "true", so a misconfigured build cannot pass by skipping.
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        var direct = new NpgsqlConnectionStringBuilder(pg);
        // Only the port is taken from the configured connection string; the proxy's target is
        // always loopback.
        await using var proxy = await TcpProxy.StartAsync(new Uri($"tcp://127.0.0.1:{direct.Port}"));
        // A fresh schema name per run keeps runs apart in a shared database, and the three-second
        // connection timeout bounds how long an attempt can hang during the cut.
        var cs = new NpgsqlConnectionStringBuilder(pg)
        {
            Host = "127.0.0.1", Port = proxy.Address.Port, SearchPath = "t_" + Guid.NewGuid().ToString("N"), Timeout = 3,
        };
        var lines = new Lines();
        var service = await ServiceHost.StartAsync(new ServiceSettings
        {
            Database = "postgres:" + cs.ConnectionString, Urls = "http://127.0.0.1:0", LogTo = lines,
        });
        using var http = new HttpClient { BaseAddress = service.Address };
        try
        {
            // Seeing the proxy's port in the start line proves the service connects through it;
            // otherwise the cut below would test nothing.
            Assert.Contains($"postgres 127.0.0.1:{proxy.Address.Port}/", await lines.Until("started on"));
            var (status, health) = await Health(http);
            Assert.Equal((HttpStatusCode.OK, "ok", "ok"), (status, health.GetProperty("status").GetString(), health.GetProperty("pump").GetProperty("state").GetString()));

            proxy.Cut();
            // Both lines must have appeared before health is read, since an earlier answer could
            // still show the state before the cut.
            await lines.Until("storage unreachable");
            await lines.Until("change pump failed");
            (status, health) = await Health(http);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("unhealthy", health.GetProperty("status").GetString());
            Assert.False(health.GetProperty("storage").GetProperty("reachable").GetBoolean());

            proxy.Restore();
            await lines.Until("storage reachable again");
            await lines.Until("change pump running again");
            (status, health) = await Health(http);
            Assert.Equal((HttpStatusCode.OK, "ok"), (status, health.GetProperty("pump").GetProperty("state").GetString()));
            // Counted only after recovery, so a repeat of the message at any point in the outage
            // fails the test.
            Assert.Single(lines.All, l => l.Contains("storage unreachable", StringComparison.Ordinal));
        }
        finally
        {
            await service.DisposeAsync();
        }
        // Reached only when the checks above passed, so a missing shutdown line cannot hide an
        // earlier failure.
        await lines.Until("stopped");
    }

    [Theory]
    [InlineData("get")]
    [InlineData("query")]
    [InlineData("readTree")]
    public async Task A_read_while_the_database_is_away_is_answered_unavailable(string read)
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");
        var direct = new NpgsqlConnectionStringBuilder(pg);
        await using var proxy = await TcpProxy.StartAsync(new Uri($"tcp://127.0.0.1:{direct.Port}"));
        var cs = new NpgsqlConnectionStringBuilder(pg)
        {
            Host = "127.0.0.1", Port = proxy.Address.Port, SearchPath = "t_" + Guid.NewGuid().ToString("N"), Timeout = 3,
        };
        var lines = new Lines();
        var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "postgres:" + cs.ConnectionString, Urls = "http://127.0.0.1:0", LogTo = lines });
        try
        {
            await using var device = await Tesmor.Cloud.Remote.RemoteBackend.ConnectDeviceAsync(service.Address, TestTemp.NewDirectory("outage-device"));
            // The player id has to be fetched while the database is still reachable, because the
            // reads below build their paths from it.
            string me = await ServiceFixture.PlayerIdAsync(device);
            proxy.Cut();
            await lines.Until("storage unreachable");
            Task call = read switch
            {
                "get" => device.GetDocumentsAsync(CloudProjects.Secondary, [$"Users/{me}"]),
                "query" => device.QueryAsync(new Tesmor.Cloud.Backend.QuerySpec(CloudProjects.Secondary, $"user_Data/{me}/Scores", [], [])),
                _ => device.ReadTreeAsync($"/users/{me}/tier"),
            };
            var e = await Assert.ThrowsAsync<CloudException>(() => call);
            Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        }
        finally
        {
            await service.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_pool_taken_by_a_burst_of_calls_leaves_the_probe_its_own_connection()
    {
        // A one-second wait for a connection makes the taken pool refuse at once; on a busy machine the store's own
        // opening may miss that bound too, so it is tried again.
        Contract.TestStore? opened = null;
        // Failures of attempts 1 to 9 are swallowed when they are Npgsql or timeout errors; the
        // tenth, or any other exception, ends the test.
        for (int attempt = 1; opened is null; attempt++)
        {
            try { opened = await Contract.TestStore.OpenAsync("postgres", csb => { csb.MaxPoolSize = 3; csb.Timeout = 1; }); }
            catch (Exception e) when (attempt < 10 && e is NpgsqlException or TimeoutException) { }
        }
        await using var store = opened;
        var storage = (Tesmor.Cloud.Server.Storage.PostgresCloudStorage)store.Storage;
        // Every connection the pool has left (its listener keeps one).
        var held = new List<NpgsqlConnection>();
        // The loop has no exit of its own: it ends when the exhausted pool refuses a connection
        // after its one-second wait.
        try
        {
            while (true) held.Add(await storage.Pool.OpenConnectionAsync());
        }
        catch (NpgsqlException) { }
        // Without a held connection the pool would not have been drained by this test, and the
        // result below would mean little.
        Assert.NotEmpty(held);
        try
        {
            await using var hub = new Tesmor.Cloud.Engine.ChangeHub(storage);
            await using var health = new NodeHealth(storage, hub, ServiceLog.None);
            var probes = new Arrivals<bool>();
            health.Checked += probes.Add;
            // The pool gives nothing to anyone until a call ends; the probe still hears the database answer. (On a
            // busy machine one probe's fresh connection may miss its bound; a probe on the pool would never answer.)
            await probes.WaitAsync(p => p.Contains(true) || p.Count >= 5);
            Assert.Contains(true, probes.Items);
        }
        finally
        {
            // Health and hub are disposed on leaving the try block, before these connections
            // return, so the pool stays taken for as long as the probe runs.
            foreach (var c in held) await c.DisposeAsync();
        }
    }

    private static async Task<(HttpStatusCode, JsonElement)> Health(HttpClient http)
    {
        using var r = await http.GetAsync("/health");
        // GetAsync does not throw on a 503, so the unhealthy body can be read too; Clone makes the
        // element independent of its document.
        return (r.StatusCode, JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.Clone());
    }
}

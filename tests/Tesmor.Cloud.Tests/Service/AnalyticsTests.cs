/*
 * Checks that the analytics log stays within its limits by three routes: over HTTP to a running
 * service, straight into a rotating file, and into the PostgreSQL table that takes the file's
 * place. The HTTP test runs on a clock it moves by hand, so the rate limit gives exact counts. The
 * rotation tests number their events, append more than the log may keep, then read the remains
 * from oldest to newest and check sizes, order and gaps. One test holds a row lock to make many
 * appends wait at once.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Storage;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>The analytics log holds a bounded amount: events of bounded size, a bounded rate per device, rotated
/// files.</summary>
public sealed class AnalyticsTests
{
    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Time stands still until a test moves it, so no allowance refills between two calls
        /// however slowly they run.
        /// </summary>
        public DateTimeOffset Now { get; set; } = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// The single parameter's value sets the event's size: 90 characters for an ordinary event
    /// here, 1000 for one to be refused.
    /// </summary>
    private static AnalyticsEvent Event(string name, string value = "v")
        => new(name, new Dictionary<string, string> { ["p"] = value }, new CloudTimestamp(1_700_000_000_000_000));

    /// <summary>Logs events as a device does, answering the HTTP status (the app's client drops analytics
    /// failures quietly).</summary>
    private static async Task<System.Net.HttpStatusCode> LogAsync(ServiceFixture f, string credential, int count, string name, string value = "v")
    {
        using var http = new HttpClient();
        // The JSON is put together without escaping, so name and value must hold no quotes,
        // backslashes or control characters. All the events go in one request.
        var events = string.Join(",", Enumerable.Range(0, count).Select(_ =>
            $"{{\"name\":\"{name}\",\"time\":1700000000000000,\"parameters\":{{\"p\":\"{value}\"}}}}"));
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(f.Address, "/v1/call"))
        {
            Content = new StringContent($"{{\"op\":\"log\",\"events\":[{events}]}}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", credential);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }

    [Fact]
    public async Task A_device_logs_at_a_bounded_rate_and_an_oversized_event_is_refused()
    {
        var time = new ManualTime();
        // Sixty a minute is one a second, on top of a burst of 100. The first 100 events use up
        // the burst, so the next is refused, and 30 seconds later exactly 30 more fit.
        await using var f = await ServiceFixture.StartAsync(configure: s => s with { AnalyticsEventsPerMinute = 60, AnalyticsEventsBurst = 100, Time = time });
        string mine = await Remote.RemoteBackend.RegisterAsync(f.Address), theirs = await Remote.RemoteBackend.RegisterAsync(f.Address);
        var log = Path.Combine(f.Directory, "analytics.jsonl");

        Assert.Equal(System.Net.HttpStatusCode.OK, await LogAsync(f, mine, 100, "burst"));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, await LogAsync(f, mine, 1, "one-more"));
        // The allowance is kept per device: the second device still logs while the first has none
        // left.
        Assert.Equal(System.Net.HttpStatusCode.OK, await LogAsync(f, theirs, 1, "other-device"));
        time.Now += TimeSpan.FromSeconds(30);
        Assert.Equal(System.Net.HttpStatusCode.OK, await LogAsync(f, mine, 30, "refilled"));

        // This device has logged only one event, so it has allowance to spare and the refusal can
        // only be for the size.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, await LogAsync(f, theirs, 1, "big", new string('x', 1000)));
        var lines = await File.ReadAllLinesAsync(log);
        // 100 from the burst, 1 from the other device and 30 after the refill make 131; refused
        // requests leave no line.
        Assert.Equal(131, lines.Length);
        Assert.DoesNotContain(lines, l => l.Contains("one-more", StringComparison.Ordinal) || l.Contains("\"big\"", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_log_rotates_and_keeps_a_bounded_number_of_files()
    {
        var dir = Directory.CreateTempSubdirectory("tesmor-analytics-").FullName;
        try
        {
            // 200 events with 90-character values come to at least 18,000 bytes, more than two
            // files of 8,192 hold, so the log must rotate at least twice and fill the current file
            // and both kept ones.
            var file = new AnalyticsFile(Path.Combine(dir, "analytics.jsonl")) { MaxFileBytes = 8 * 1024, KeptFiles = 2 };
            for (var i = 0; i < 200; i++)
                await file.AppendAsync([Event($"e{i:D3}", new string('y', 90))]);

            var names = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(["analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2"], names);
            Assert.All(Directory.GetFiles(dir), p => Assert.True(new FileInfo(p).Length <= 8 * 1024));
            // The newest events are kept, in order, from the oldest file kept to the current one.
            var kept = (await File.ReadAllLinesAsync(file.Path + ".2")).Concat(await File.ReadAllLinesAsync(file.Path + ".1"))
                .Concat(await File.ReadAllLinesAsync(file.Path)).ToList();
            Assert.Contains("e199", kept[^1], StringComparison.Ordinal);
            // The text searched for is 9 characters long, so the slice starts right after the "e"
            // and takes the three digits that the D3 format guarantees: "e199" gives 199.
            var numbers = kept.Select(l => int.Parse(l[(l.IndexOf("\"name\":\"e", StringComparison.Ordinal) + 9)..][..3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // The first number may be above 0, since the oldest events may have been dropped, but
            // from there on a gap, repeat or swap where two files meet would break the run.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task On_PostgreSQL_the_log_is_a_table_bounded_and_rotated_as_the_file_is()
    {
        await using var store = await Contract.TestStore.OpenAsync("postgres");
        // The same limits as in the file test, so both kinds of log are held to the same result.
        var log = ((PostgresCloudStorage)store.Storage).Analytics(8 * 1024, 2);
        for (var i = 0; i < 200; i++)
            await log.AppendAsync([Event($"e{i:D3}", new string('y', 90))]);
        // One oversized event refuses the whole append. The check below that e199 is still the
        // last line shows that "fine" was not stored either.
        await Assert.ThrowsAsync<CloudException>(() => log.AppendAsync([Event("fine"), Event("big", new string('x', 1000))]));

        var kept = await log.ReadAsync();
        var generations = kept.GroupBy(k => k.Generation).ToList();
        // The current generation and the two kept before it.
        Assert.Equal(3, generations.Count);
        // The added 1 counts the line break each line would take in a file, so the limit means the
        // same in both.
        Assert.All(generations, g => Assert.True(g.Sum(k => System.Text.Encoding.UTF8.GetByteCount(k.Line) + 1) <= 8 * 1024));
        Assert.Contains("e199", kept[^1].Line, StringComparison.Ordinal);
        var numbers = kept.Select(k => int.Parse(k.Line[(k.Line.IndexOf("\"name\":\"e", StringComparison.Ordinal) + 9)..][..3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public async Task On_PostgreSQL_appends_waiting_for_the_head_row_hold_one_connection_and_still_rotate()
    {
        // Three connections in the pool besides the listener's: appends each holding one while they wait would
        // leave a document read none.
        await using var store = await Contract.TestStore.OpenAsync("postgres", csb => { csb.MaxPoolSize = 4; csb.Timeout = 5; });
        var storage = (PostgresCloudStorage)store.Storage;
        var log = storage.Analytics(1024, 2);
        await using var holder = new Npgsql.NpgsqlConnection(store.ConnectionString);
        await holder.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        // The row lock belongs to the transaction, not the command, so it outlives this block and
        // lasts until the rollback below.
        await using (var lockHead = new Npgsql.NpgsqlCommand("SELECT 1 FROM analytics_head WHERE id = 1 FOR UPDATE", holder, hold))
            await lockHead.ExecuteNonQueryAsync();
        // ToList starts all thirty appends now; left lazy, none would run until WhenAll, and the
        // wait below would never see one.
        var appends = Enumerable.Range(0, 30).Select(i => log.AppendAsync([Event($"e{i:D3}", new string('y', 90))])).ToList();
        // Until an append waits for the row (the activity view is read afresh outside a transaction).
        await using var watcher = new Npgsql.NpgsqlConnection(store.ConnectionString);
        await watcher.OpenAsync();
        // Matching on the schema name keeps out sessions that wait on the same table in another
        // schema. This query names the table too, but it is not itself waiting for a lock.
        await using (var waiting = new Npgsql.NpgsqlCommand(
            "SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND query LIKE '%' || @s || '%analytics_head%FOR UPDATE%'", watcher))
        {
            waiting.Parameters.AddWithValue("s", storage.Schema);
            while ((long)(await waiting.ExecuteScalarAsync())! == 0)
            {
            }
        }

        // The record need not exist; what counts is that the read gets a connection while the
        // appends wait. With none free it would fail after the pool's five-second timeout.
        var read = await storage.ReadDocumentsAsync("p", ["a/b"]);
        Assert.False(read.Documents[0].Exists);
        // This frees the head row and must come before the appends are awaited, as they cannot
        // finish while it is locked.
        await hold.RollbackAsync();
        await Task.WhenAll(appends);

        // Thirty appends of 100 bytes in 1 KB generations, two kept besides the current one, as if one by one.
        var kept = await log.ReadAsync();
        var generations = kept.GroupBy(k => k.Generation).ToList();
        // Thirty values of 90 characters are at least 2,700 bytes, more than two generations of
        // 1,024 hold, so a third is needed.
        Assert.Equal(3, generations.Count);
        Assert.All(generations, g => Assert.True(g.Sum(k => System.Text.Encoding.UTF8.GetByteCount(k.Line) + 1) <= 1024));
        // The appends ran at once, so their order is not fixed; the test checks only that no event
        // was stored twice, not that the numbers run on.
        Assert.Equal(kept.Count, kept.Select(k => k.Line).Distinct().Count());
    }

    [Fact]
    public async Task A_service_on_PostgreSQL_keeps_what_devices_log()
    {
        await using var store = await Contract.TestStore.OpenAsync("postgres");
        // The inner block stops the service before the table is read, so the lines are found in
        // the database itself and not in a running service's memory.
        await using (var f = await ServiceFixture.StartAsync(database: "postgres:" + store.ConnectionString))
        {
            string device = await Remote.RemoteBackend.RegisterAsync(f.Address);
            Assert.Equal(System.Net.HttpStatusCode.OK, await LogAsync(f, device, 3, "Login"));
        }
        var lines = await ((PostgresCloudStorage)store.Storage).Analytics(1 << 20, 1).ReadAsync();
        Assert.Equal(3, lines.Count(l => l.Line.Contains("\"name\":\"Login\"", StringComparison.Ordinal)));
    }
}

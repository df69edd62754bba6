/*
 * Runs two service nodes over one PostgreSQL database and checks that what goes through one takes
 * effect on the other: document writes, a sign-in and a moved claim. Each test starts a fixture on
 * the database given by TESMOR_PG, adds a second node to it and connects clients by address, so
 * the address chosen for a client decides which node serves it. In each test the second node first
 * serves the client concerned, and only then does the change go in through the first node, so the
 * second has to catch up with something it did not start with.
 */
namespace Tesmor.Cloud.Tests.Service;

/// <summary>Two service nodes on one PostgreSQL deliver each other's changes (TESMOR_PG; required under CI).</summary>
public sealed class TwoNodeTests
{
    [Fact]
    public async Task A_write_through_one_node_reaches_a_listener_on_the_other()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        // Assert.Fail throws, so under CI a missing variable ends the test as failed before the
        // skip below can hide it; elsewhere the test is skipped.
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");

        await using var f = await ServiceFixture.StartAsync("postgres:" + pg);
        var second = await f.StartSecondNodeAsync();
        var (host, hostBackend) = await f.DeviceAsync();
        // The device registered on the first node is known to the second: credentials live in the database.
        var guestBackend = Remote.RemoteBackend.WithDeviceCredential(second.Address,
            await Remote.RemoteBackend.RegisterAsync(f.Address));
        var guest = new CloudConnection(guestBackend);
        try
        {
            string channel = await f.FriendMatchAsync(hostBackend, guestBackend) + "/Emoticon/protocol";
            var seen = new Arrivals<long>();
            // Continuations run asynchronously, so the test body does not resume inside the
            // listener callback that completes this source.
            var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            guest.MatchStore.Document(channel).Listen(s =>
            {
                // The callback runs for each snapshot, and TrySetResult tolerates the later calls
                // where SetResult would throw. A first snapshot of a document that does not exist
                // yet completes the wait but adds nothing to the arrivals.
                attached.TrySetResult();
                if (s.Exists) seen.Add(s.GetValue<long>("n"));
            });
            // Writing starts only once the listener has reported, otherwise the early values could
            // be merged into its first snapshot and the exact list below would not hold.
            await attached.Task.WaitAsync(ServiceFixture.SafetyNet);
            for (int n = 1; n <= 10; n++)
                await host.MatchStore.Document(channel).SetAsync(new Dictionary<string, object?> { ["n"] = n });
            // Waiting for 10 in last place only tells that the writes have come through; the
            // comparison after it shows that 1 to 10 each arrived once and in order.
            await seen.WaitAsync(s => s.Count > 0 && s[^1] == 10);
            Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), seen.Items);
        }
        finally
        {
            await guest.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_sign_in_through_one_node_counts_at_once_on_the_other()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");

        await using var f = await ServiceFixture.StartAsync("postgres:" + pg);
        var second = await f.StartSecondNodeAsync();
        string credential = await Remote.RemoteBackend.RegisterAsync(f.Address);
        await using var onFirst = Remote.RemoteBackend.WithDeviceCredential(f.Address, credential);
        // Both backends carry the same credential, so the two nodes see one device.
        await using var onSecond = Remote.RemoteBackend.WithDeviceCredential(second.Address, credential);
        // The second node knows the device before it signs in.
        await onSecond.GetDocumentsAsync(CloudProjects.Secondary, ["Users/x"]);
        string me = await ServiceFixture.SignInAsync(onFirst);
        // The path holds the id that signing in on the first node returned. The commit is itself
        // the check: a refusal by the second node throws and fails the test.
        await onSecond.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Secondary, "user_Data/" + me + "/data_History/2026-12-18",
            Backend.WriteKind.Set, CloudValue.Map([KeyValuePair.Create("heart", CloudValue.Integer(40))]))));
    }

    [Fact]
    public async Task A_listener_on_the_other_node_of_a_moved_claims_record_ends_once_that_node_reads_the_device_again()
    {
        string? pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg) && Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("TESMOR_PG is not set under CI");
        Assert.SkipWhen(string.IsNullOrEmpty(pg), "TESMOR_PG is not set");

        var time = new ManualTime();
        // The clock stands still until the test moves it, so the age of what a node has read does
        // not depend on how long the run takes.
        await using var f = await ServiceFixture.StartAsync("postgres:" + pg, configure: s => s with { Time = time });
        var second = await f.StartSecondNodeAsync();
        // The record's name is built from the very id the taker connects with, and a fresh Guid
        // keeps runs on the same database apart.
        string local = Guid.NewGuid().ToString("N"), path = "users_friend/" + local + "o";
        await using var taker = await Remote.RemoteBackend.ConnectDeviceAsync(second.Address, Path.Combine(f.Directory, "taker"), deviceId: local);
        await using var owner = await Remote.RemoteBackend.ConnectDeviceAsync(f.Address, Path.Combine(f.Directory, "owner"));
        await f.Operator().CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Secondary, path, Backend.WriteKind.Set,
            CloudValue.Map([KeyValuePair.Create("name", CloudValue.Text("a"))]))));
        var heard = new Arrivals<CloudErrorCode?>();
        using var sub = taker.Subscribe(new Backend.ListenTarget.Document(CloudProjects.Secondary, path), 0, new Heard(heard));
        // A first event proves that the second node accepted the taker's subscription before the
        // claim moves; without it, a later refusal could be one of the initial listen.
        await heard.WaitAsync(a => a.Count > 0);

        // Moved through the first node: the second trusts what it read of the taker until that is old.
        await f.Operator().MoveClaimAsync(local, (await owner.SignInAsync(new Backend.CloudCredentials("device", "", ""))).UserId);
        // Moves the clock by exactly the refresh interval, after which the open listener must end
        // with PermissionDenied although the taker sends nothing new.
        time.Now += Server.Auth.Authenticator.IdentityRefresh;
        await heard.WaitAsync(a => a.Contains(CloudErrorCode.PermissionDenied));
    }

    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 18, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Records events and errors in one list: null stands for an event and a code for an error, so
    /// a wait can look for either.
    /// </summary>
    private sealed class Heard(Arrivals<CloudErrorCode?> heard) : Backend.IListenSink
    {
        public void OnEvent(Backend.ListenEvent e) => heard.Add(null);
        public void OnError(CloudException error) => heard.Add(error.Code);
    }
}

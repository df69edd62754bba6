using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Commit ids through the service: each device has its own, and a resend must repeat its writes.</summary>
public sealed class CommitIdTests : IAsyncLifetime
{
    private ServiceFixture _service = null!;

    public async ValueTask InitializeAsync() => _service = await ServiceFixture.StartAsync();

    public async ValueTask DisposeAsync() => await _service.DisposeAsync();

    private static CommitRequest Put(string path, long n, string id)
        => CommitRequest.Of(new DocumentWrite("Secondary", path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n }))) with { CommitId = id };

    [Fact]
    public async Task Ids_are_per_device_and_a_resend_with_other_writes_is_refused()
    {
        var (_, mine) = await _service.DeviceAsync();
        var (_, theirs) = await _service.DeviceAsync();
        // Each writes a record of its own.
        string a = $"user_Data/{await ServiceFixture.PlayerIdAsync(mine)}/rooms/a", b = $"user_Data/{await ServiceFixture.PlayerIdAsync(theirs)}/rooms/b";
        var first = await mine.CommitAsync(Put(a, 1, "same-id-0001"));

        // Another device's commit under the same id is its own commit.
        var other = await theirs.CommitAsync(Put(b, 2, "same-id-0001"));
        Assert.NotEqual(first.Sequence, other.Sequence);
        Assert.Equal(2, (await theirs.GetDocumentsAsync("Secondary", [b])).Documents[0].Fields!.AsMap["n"].AsInteger);

        // The device's own resend is answered from the record; other writes under its id are refused.
        Assert.Equal(first.Sequence, (await mine.CommitAsync(Put(a, 1, "same-id-0001"))).Sequence);
        var refused = await Assert.ThrowsAsync<CloudException>(() => mine.CommitAsync(Put(a, 9, "same-id-0001")));
        Assert.Equal(CloudErrorCode.FailedPrecondition, refused.Code);
        Assert.Equal(1, (await mine.GetDocumentsAsync("Secondary", [a])).Documents[0].Fields!.AsMap["n"].AsInteger);

        // An id sent already in another device's space is malformed.
        var forged = await Assert.ThrowsAsync<CloudException>(() => mine.CommitAsync(Put(a, 3, "d1/same-id-0001")));
        Assert.Equal(CloudErrorCode.InvalidArgument, forged.Code);
    }

    [Fact]
    public async Task A_commits_answer_carries_nothing_of_a_record_its_writer_may_not_read()
    {
        var (_, owner) = await _service.DeviceAsync();
        var (_, friend) = await _service.DeviceAsync();
        var (_, stranger) = await _service.DeviceAsync();
        string o = await ServiceFixture.PlayerIdAsync(owner), f = await ServiceFixture.PlayerIdAsync(friend), s = await ServiceFixture.PlayerIdAsync(stranger);
        static CommitRequest Signal(string to, string from, string code, string? id = null) => CommitRequest.Of(new DocumentWrite("Secondary", "users_friend/" + to,
            WriteKind.Merge, CloudValue.From(new Dictionary<string, object?> { ["Multi"] = code, ["from"] = from, ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() })))
            with { CommitId = id };
        await owner.CommitAsync(CommitRequest.Of(new DocumentWrite("Secondary", "Users/" + o, WriteKind.Merge,
            CloudValue.From(new Dictionary<string, object?> { ["Name"] = "owner" }))));
        // The stranger signals into the owner's private record once; the owner's friend signals after it.
        var sent = Signal(o, s, "3/" + "n1", "signal-0001");
        await stranger.CommitAsync(sent);
        await friend.CommitAsync(Signal(o, f, "3/secret-nonce"));
        // (why, the writer, its commit)
        var cases = new (string Why, Remote.RemoteBackend Who, CommitRequest Commit)[]
        {
            ("another player's record, the commit sent again", stranger, sent),
            ("the service's own note of a presence", stranger, CommitRequest.Of(new DocumentWrite("Third", "OnlineUser/" + s, WriteKind.Set,
                CloudValue.From(new Dictionary<string, object?> { ["user"] = s })))),
        };
        foreach (var (why, who, commit) in cases)
        {
            var answer = await who.CommitAsync(commit);
            var shown = answer.Documents.Where(d => d.Exists && (d.Project.StartsWith('_') || d.Path == "users_friend/" + o)).Select(d => d.Project + ":" + d.Path);
            Assert.Equal((why, ""), (why, string.Join(", ", shown)));
        }
    }
}

/// <summary>What a commit that got no answer tells its caller: only one that reached no service at all is known not
/// to have been applied.</summary>
public sealed class UnansweredCommitTests
{
    public static TheoryData<string, bool> Nodes => new()
    {
        // node, known not applied
        { "nothing listens", true },
        { "the node drops every connection it took", false },
        { "the node drops the first connection, then is gone", false },
    };

    [Theory, MemberData(nameof(Nodes))]
    public async Task Only_a_commit_that_reached_no_node_is_known_not_applied(string node, bool notSent)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        if (node == "nothing listens") listener.Stop();
        var taking = node == "nothing listens" ? Task.CompletedTask : Task.Run(async () =>
        {
            try
            {
                do
                {
                    using var c = await listener.AcceptTcpClientAsync();
                    // The request arrives, then the connection goes without an answer (the caller may go first).
                    try { _ = await c.GetStream().ReadAsync(new byte[4096]); }
                    catch (IOException) { }
                }
                while (node == "the node drops every connection it took");
            }
            catch (System.Net.Sockets.SocketException) { }
            catch (ObjectDisposedException) { }
            finally { listener.Stop(); }
        });
        await using var backend = Remote.RemoteBackend.WithDeviceCredential(new Uri($"http://127.0.0.1:{port}"), "d1.x");
        var write = new DocumentWrite("Secondary", "user_Data/dev1o/rooms/a", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = 1L }));
        var e = await Assert.ThrowsAsync<CloudException>(() => backend.CommitAsync(CommitRequest.Of(write) with { CommitId = "unanswered-0001" }));
        listener.Stop();
        await taking;
        Assert.True((CloudErrorCode.Unavailable, notSent, !notSent) == (e.Code, e.NotSent, e.Message.Contains("may have been applied", StringComparison.Ordinal)), e.ToString());
    }
}

/*
 * Lowers the service's limits to a few records, fills them and checks that the next write is
 * refused with ResourceExhausted. A delete must then make room again. Each test ends with a burst
 * of commits sent at once through Settle, which would let too many in if the service counted and
 * wrote in separate steps. Counts are read back as the operator, so they show what is stored and
 * not just what the callers were told.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Tests.Contract;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>What one player keeps in the replay feed is bounded, and so are an entry's comments, on both storages,
/// however many of its commits arrive at once.</summary>
public sealed class FeedQuotaTests
{
    private static Task Upload(RemoteBackend who, string path) => who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
        CloudValue.FromFields([new("recode", "{}"), new("title", "한 판")]))));

    private static Task Comment(RemoteBackend who, string path) => who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Set,
        CloudValue.FromFields([new("value", "서울 강남구 철수: 좋은 판")]))));

    private static Task Delete(RemoteBackend who, string path) =>
        who.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, path, WriteKind.Delete, null)));

    /// <summary>
    /// Fails the test when the write lands or ends in another type of exception, and returns the
    /// error so that its code and message can be checked.
    /// </summary>
    private static async Task<CloudException> Refused(Func<Task> write) => await Assert.ThrowsAsync<CloudException>(write);

    /// <summary>
    /// The prefix holds the collection as well as the start of the name: "Vistrel/a" becomes a path
    /// in Vistrel whose name is "a" and ten hex digits.
    /// </summary>
    private static string Id(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Counts by the "user" field, so an entry that the operator wrote in a player's name is
    /// included.
    /// </summary>
    private static async Task<int> Uploads(RemoteBackend op, string user) =>
        (await op.QueryAsync(new QuerySpec(CloudProjects.Secondary, "Vistrel", [new("user", FilterOp.Equal, CloudValue.Text(user))], []))).Documents.Count;

    // Settled commits: how many landed, and the codes of those refused.
    private static async Task<(int Landed, CloudErrorCode[] Refusals)> Settle(IEnumerable<Task> commits)
    {
        // The sequence is lazy, and running through it is what sends the commits. ToList does so
        // once and starts them all; going through commits again below would send them a second
        // time.
        var all = commits.ToList();
        // WhenAll waits for every commit, even after one has failed, and then throws only one of
        // the errors. It is dropped here because the tasks are examined one by one below.
        try { await Task.WhenAll(all); }
        catch (CloudException) { }
        // Equal codes are reported once. A failure that is not a CloudException breaks the cast
        // and so fails the test, and is not counted as a refusal.
        return (all.Count(t => t.IsCompletedSuccessfully), [.. all.Where(t => t.IsFaulted).Select(t => ((CloudException)t.Exception!.GetBaseException()).Code).Distinct()]);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_player_keeps_at_most_its_uploads_in_the_feed_and_deleting_one_makes_room(string db)
    {
        // A limit of 3 can be filled with few commits and is the number looked for in the message
        // below.
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxFeedUploadsPerPlayer = 3 });
        var op = f.Operator();
        var (device, _, me) = await AccessTableTests.PlayerAsync(f);
        var (other, _, them) = await AccessTableTests.PlayerAsync(f);
        string[] mine = [Id("Vistrel/a"), Id("Vistrel/b"), Id("Vistrel/c")];
        foreach (var e in mine) await Upload(device, e);

        var full = await Refused(() => Upload(device, Id("Vistrel/d")));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        Assert.Contains("3 uploads", full.Message, StringComparison.Ordinal);
        Assert.Equal(3, await Uploads(op, me));
        // Another player has its own room; the operator is not bounded.
        await Upload(other, Id("Vistrel/o"));
        // Naming this player as "user" brings its count to 4, one above the limit, which the
        // operator may do.
        await op.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, Id("Vistrel/op"), WriteKind.Set,
            CloudValue.FromFields([new("recode", "{}"), new("user", me), new("time", CloudValue.ServerTimestamp)]))));

        // Deleting makes room again, for one upload; the operator's entry for this player counts too.
        await Delete(device, mine[0]);
        // Two deletes are needed because the operator's entry counts: 4 less 2 leaves 2, so the
        // next upload makes 3 and the one after it is refused. Were that entry not counted, both
        // would land.
        await Delete(device, mine[1]);
        await Upload(device, Id("Vistrel/e"));
        Assert.Equal(CloudErrorCode.ResourceExhausted, (await Refused(() => Upload(device, Id("Vistrel/f")))).Code);

        // Two players' bursts of uploads at once: each lands no more than its room.
        var (second, _, two) = await AccessTableTests.PlayerAsync(f);
        var (burst, _, three) = await AccessTableTests.PlayerAsync(f);
        // Even numbers go to one player and odd ones to the other, five uploads each. With room
        // for 3 each, 6 land and 4 are refused.
        var (landed, refusals) = await Settle(Enumerable.Range(0, 10).Select(i => Upload(i % 2 == 0 ? second : burst, Id("Vistrel/s"))));
        Assert.Equal(6, landed);
        // The total of 6 could also come from 4 and 2, so each player's share is checked by
        // itself.
        Assert.Equal((3, 3), (await Uploads(op, two), await Uploads(op, three)));
        Assert.Equal([CloudErrorCode.ResourceExhausted], refusals);
        Assert.Equal(1, await Uploads(op, them));
        foreach (var d in new[] { device, other, second, burst }) await d.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task An_entry_holds_at_most_its_comments_and_only_an_entry_that_exists_gets_one(string db)
    {
        await using var f = await AccessTableTests.ServiceOn(db, s => s with { MaxCommentsPerFeedEntry = 2 });
        var op = f.Operator();
        var (uploader, _, _) = await AccessTableTests.PlayerAsync(f);
        var (writer, _, _) = await AccessTableTests.PlayerAsync(f);
        string entry = Id("Vistrel/e"), other = Id("Vistrel/o"), crowded = Id("Vistrel/c");
        foreach (var e in new[] { entry, other, crowded }) await Upload(uploader, e);
        await Comment(writer, entry + "/Chat/c1");
        // The uploader's comment on its own entry takes up room like another's, so the limit of 2
        // is now reached.
        await Comment(uploader, entry + "/Chat/c2");

        var full = await Refused(() => Comment(writer, entry + "/Chat/c3"));
        Assert.Equal(CloudErrorCode.ResourceExhausted, full.Code);
        Assert.Contains("2 comments", full.Message, StringComparison.Ordinal);
        // The same writer may still comment on another entry: the room belongs to the entry and
        // not to the writer.
        await Comment(writer, other + "/Chat/c1");
        // Comments under no entry would be bounded by nothing.
        string nowhere = Id("Vistrel/none") + "/Chat/c1";
        // The code of the refusal is left open; what matters is that the comment was not stored,
        // which the next line checks.
        await Refused(() => Comment(writer, nowhere));
        Assert.False((await op.GetDocumentsAsync(CloudProjects.Secondary, [nowhere])).Documents[0].Exists);
        // Deleting one makes room.
        await Delete(writer, entry + "/Chat/c1");
        // With c1 gone only c2 is left, so c3, refused before, now fits as the second.
        await Comment(writer, entry + "/Chat/c3");

        // Three comments each from two players, all for one entry. The limit is the entry's, so 2
        // of the 6 land in all and not 2 for each player.
        var (landed, refusals) = await Settle(Enumerable.Range(0, 6).Select(i => Comment(i % 2 == 0 ? writer : uploader, crowded + "/Chat/b" + i)));
        Assert.Equal(2, landed);
        Assert.Equal([CloudErrorCode.ResourceExhausted], refusals);
        // No filter is given, so this counts every comment stored under the entry, whoever wrote
        // it.
        Assert.Equal(2, (await op.QueryAsync(new QuerySpec(CloudProjects.Secondary, crowded + "/Chat", [], []))).Documents.Count);
        foreach (var d in new[] { uploader, writer }) await d.DisposeAsync();
    }
}

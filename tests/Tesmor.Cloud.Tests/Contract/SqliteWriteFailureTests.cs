/*
 * Drives three commits into one SQLite file, the middle one made to fail, and then compares what a
 * listener heard with what the change feed holds. The commits go straight to the storage while the
 * listener sits on a CloudConnection over the same storage, so the listener learns of them only
 * through the backend. The theory's string picks how the middle commit fails.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>A SQLite write that fails (a full disk, a log that cannot be synced) is never answered as stored, and the
/// writer goes on with the commits after it.</summary>
public sealed class SqliteWriteFailureTests
{
    private static CommitRequest Write(long n, int pad = 0) => CommitRequest.Of(new DocumentWrite(CloudProjects.Third, "Rooms/x", WriteKind.Set,
        CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = n, ["pad"] = new string('x', pad) })));

    [Theory]
    [InlineData("disk full")]
    [InlineData("sync fails")]
    public async Task A_failed_write_is_not_answered_as_stored_and_listeners_get_what_the_file_holds_in_order(string fault)
    {
        var storage = SqliteCloudStorage.Open(Path.Combine(TestTemp.NewDirectory("sqlite-fail"), "c.db"));
        await using var cloud = new CloudConnection(new EmbeddedBackend(storage));
        var heard = new List<(long Version, long N)>();
        var attached = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var last = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listening = cloud.MatchStore.Document("Rooms/x").Listen(s =>
        {
            attached.TrySetResult();
            if (!s.Exists) return;
            lock (heard) heard.Add((s.Version, s.GetValue<long>("n")));
            if (s.GetValue<long>("n") == 3) last.TrySetResult();
        });
        // The callback completes this even when the document does not exist yet, so the listener
        // is known to be attached before the first commit and cannot miss version one.
        await attached.Task.WaitAsync(Waiting.SafetyNet);
        var first = await storage.CommitAsync(Write(1));

        int syncs = 0;
        // Capping the file at its present page count leaves no room for the second write's 64 *
        // 1024 characters of padding; the cap must be lifted again before the third write.
        if (fault == "disk full")
            await storage.LimitPagesAsync(await storage.PageCountAsync());
        else
            storage.FailSync = () => Interlocked.Increment(ref syncs) == 1;
        var e = await Assert.ThrowsAsync<CloudException>(() => storage.CommitAsync(Write(2, pad: 64 * 1024)));
        Assert.Equal(CloudErrorCode.Unavailable, e.Code);
        if (fault == "disk full")
            await storage.LimitPagesAsync(null);

        var after = await storage.CommitAsync(Write(3));
        Assert.True(after.Sequence > first.Sequence);
        await last.Task.WaitAsync(Waiting.SafetyNet);
        var stored = new List<(long, long)>();
        // Pages through the feed 100 entries at a time; a page that does not move past its
        // starting point marks the end.
        for (long from = 0; ;)
        {
            var read = await storage.ReadFeedAsync(from, 100);
            stored.AddRange(read.Entries.Select(x => (x.Sequence, x.Document!.Fields!.AsMap["n"].AsInteger)));
            if (read.Through <= from) break;
            from = read.Through;
        }
        // The expected list is read from the feed, not spelled out as 1 and 3: were the failed
        // write to show up there, the listener would have to have heard it too, in the same
        // position.
        lock (heard)
            Assert.Equal(stored, heard);
        Assert.Equal(3, (await storage.ReadDocumentsAsync(CloudProjects.Third, ["Rooms/x"])).Documents[0].Fields!.AsMap["n"].AsInteger);
    }
}

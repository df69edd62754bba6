/*
 * Stops a query at the storage's hold point, builds an index meanwhile, then lets the query finish
 * and checks its answer against a second query run with the index in place.
 */
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;
using static Tesmor.Cloud.Tests.Contract.IndexCatalogCases;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The PostgreSQL storage's catalog of declared indexes: a query uses only the indexes its own snapshot
/// holds.</summary>
public sealed class PostgresIndexCatalogTests
{
    [Fact]
    public async Task A_query_whose_snapshot_began_before_an_index_was_built_reads_without_it()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (PostgresCloudStorage)store.Storage;
        await storage.CommitAsync(Put("UserRanking/a", 1));
        await storage.CommitAsync(Put("UserRanking/b", 2));

        // Continuations run asynchronously so that completing the source inside the hook does not
        // run the rest of the test there.
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        storage.HoldQuery = () =>
        {
            held.TrySetResult();
            return release.Task;
        };
        var query = storage.QueryAsync(Top);
        await held.Task.WaitAsync(Waiting.SafetyNet);
        // The first query already waits on the release task; clearing the hook keeps later queries
        // from being held.
        storage.HoldQuery = null;
        await storage.EnsureIndexAsync("Secondary", "UserRanking", "n");
        release.SetResult();

        // Scores 1 and 2 must come back highest first both times, with or without the index.
        Assert.Equal(new long[] { 2, 1 }, Scores(await query.WaitAsync(Waiting.SafetyNet)));
        Assert.Equal(new long[] { 2, 1 }, Scores(await storage.QueryAsync(Top)));
    }
}

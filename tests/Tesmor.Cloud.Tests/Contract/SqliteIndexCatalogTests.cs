using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;
using static Tesmor.Cloud.Tests.Contract.IndexCatalogCases;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The SQLite storage's catalog of declared indexes while reads refresh it beside the writer: commits keep
/// every declared index up, and a query uses only the indexes its own snapshot holds.</summary>
public sealed class SqliteIndexCatalogTests
{
    // Holds the first read that runs a statement containing the text until released; tells when it is held.
    private sealed class Hold(string text) : IDisposable
    {
        private readonly ManualResetEventSlim _release = new();
        private int _armed = 1;

        public TaskCompletionSource Held { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void At(string sql)
        {
            if (!sql.Contains(text, StringComparison.Ordinal) || Interlocked.Exchange(ref _armed, 0) == 0)
                return;
            Held.TrySetResult();
            _release.Wait(Waiting.SafetyNet); // safety net: a fault fails the test instead of hanging it
        }

        public void Dispose()
        {
            _release.Set();
            _release.Dispose();
        }

        public void Release() => _release.Set();
    }

    [Fact]
    public async Task A_commit_while_a_query_loads_another_nodes_declaration_keeps_the_index_up()
    {
        var dir = TestTemp.NewDirectory("indexes");
        try
        {
            var file = Path.Combine(dir, "cloud.db");
            await using var storage = SqliteCloudStorage.Open(file);
            await using var peer = SqliteCloudStorage.Open(file);
            await peer.EnsureIndexAsync("Secondary", "UserRanking", "n");

            using var hold = new Hold("FROM index_decl");
            storage.ReadStatementTaken = hold.At;
            var query = storage.QueryAsync(Top);
            await hold.Held.Task.WaitAsync(Waiting.SafetyNet);
            await storage.CommitAsync(Put("UserRanking/x", 5));
            hold.Release();
            await query.WaitAsync(Waiting.SafetyNet);
            storage.ReadStatementTaken = null;

            await storage.CommitAsync(Put("UserRanking/y", 3));
            Assert.Equal(new long[] { 5, 3 }, Scores(await peer.QueryAsync(Top)));
            Assert.Equal(new long[] { 5, 3 }, Scores(await storage.QueryAsync(Top)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_query_whose_snapshot_began_before_an_index_was_built_reads_without_it()
    {
        var dir = TestTemp.NewDirectory("indexes");
        try
        {
            await using var storage = SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db"));
            await storage.CommitAsync(Put("UserRanking/a", 1));
            await storage.CommitAsync(Put("UserRanking/b", 2));

            // Held after its snapshot began (it read the sequence), before it looks at the declarations.
            using var hold = new Hold("index_gen");
            storage.ReadStatementTaken = hold.At;
            var query = storage.QueryAsync(Top);
            await hold.Held.Task.WaitAsync(Waiting.SafetyNet);
            await storage.EnsureIndexAsync("Secondary", "UserRanking", "n");
            hold.Release();
            var seen = await query.WaitAsync(Waiting.SafetyNet);
            storage.ReadStatementTaken = null;

            Assert.Equal([2L, 1L], Scores(seen));
            Assert.Equal(new long[] { 2, 1 }, Scores(await storage.QueryAsync(Top)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

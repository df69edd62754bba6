using Npgsql;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Storage;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The PostgreSQL storage keeps the planner's picture of the documents up with a store that fills fast.</summary>
public sealed class PostgresStatisticsTests
{
    [Fact]
    public async Task The_documents_are_analyzed_once_they_have_more_than_doubled()
    {
        await using var store = await TestStore.OpenAsync("postgres");
        var storage = (PostgresCloudStorage)store.Storage;
        Assert.False(await storage.RefreshStatisticsAsync());

        for (var k = 0; k < 12; k++)
            await storage.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 100).Select(i =>
                new DocumentWrite("Third", $"device/d{k}x{i}", WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = i })))]));

        // The database counts the new rows a moment after their transactions end; the node's own look (or this one)
        // then analyzes them, and a look after that finds nothing to do.
        var limit = Waiting.Start("the documents analyzed");
        while (await KnownRows(storage) < 1200)
        {
            await storage.RefreshStatisticsAsync();
            limit.Check();
        }
        Assert.False(await storage.RefreshStatisticsAsync());
    }

    private static async Task<float> KnownRows(PostgresCloudStorage storage)
    {
        await using var c = await storage.Pool.OpenConnectionAsync();
        await using var cmd = new NpgsqlCommand("SELECT reltuples FROM pg_class WHERE oid = to_regclass(@t)", c);
        cmd.Parameters.AddWithValue("t", $"\"{storage.Schema}\".documents");
        return (float)(await cmd.ExecuteScalarAsync())!;
    }
}

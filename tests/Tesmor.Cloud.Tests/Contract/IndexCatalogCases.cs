using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Tests.Contract;

/// <summary>The writes and the query the index catalog tests of both storages use: a ranking ordered by a field the
/// query's plan may or may not find an index of.</summary>
internal static class IndexCatalogCases
{
    public static CommitRequest Put(string path, long n) =>
        CommitRequest.Of(new DocumentWrite("Secondary", path, WriteKind.Set, CloudValue.From(new Dictionary<string, object?> { ["n"] = n })));

    public static readonly QuerySpec Top = new("Secondary", "UserRanking", [], [new QueryOrder("n", true)], 10);

    public static long[] Scores(QueryReadResult r) => [.. r.Documents.Select(d => d.Fields!.AsMap["n"].AsInteger)];
}

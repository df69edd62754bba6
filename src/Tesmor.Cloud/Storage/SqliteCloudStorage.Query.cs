/*
 * Answers a document query from a single read snapshot. QueryFile picks a plan from the indexes
 * that snapshot knows, and the plan calls back for rows: ScanCollection walks the collection,
 * while IndexPage and IndexPages read index keys first and then fetch each document by its path.
 * The callbacks share one byte budget, so the limit covers the whole answer rather than a page.
 * QueryAsync holds the finished answer back until the sequence it was read at is synced.
 */
using Microsoft.Data.Sqlite;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>The storage's queries: a plan over the collection or its indexes, read in one snapshot.</summary>
public sealed partial class SqliteCloudStorage
{
    /// <inheritdoc />
    public async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default) =>
        await Durable(await Task.Run(() => QueryFile(query), ct).ConfigureAwait(false), r => r.AsOfSequence, ct).ConfigureAwait(false);

    private async Task<QueryReadResult> QueryFile(QuerySpec query)
    {
        using var c = OpenReader();
        var seq = Seq(c);
        // Read through this reader, so the catalog matches the snapshot: an index declared later
        // has no rows here, and a plan using it would miss documents.
        var indexes = RefreshIndexes(sql => c.Cmd(sql));
        var plan = QueryPlan.Choose(query, f => indexes.Has(query.Project, query.CollectionPath, f));
        var budget = ReadBudget.Answer("the query's answer");
        // The callbacks finish their SQL before returning a completed task; ToList drains the lazy
        // scan, so its data reader is closed by then.
        var docs = await plan.RunAsync(
            max => Task.FromResult(ScanCollection(c, query, max, budget).ToList()),
            (range, descending, after, count) => Task.FromResult(IndexPage(c, query, plan.IndexField!, range, descending, after, count, budget)),
            (ranges, descending, count) => Task.FromResult(IndexPages(c, query, plan.IndexField!, ranges, descending, count, budget)))
            .ConfigureAwait(false);
        return new QueryReadResult(docs, seq);
    }

    private IEnumerable<StoredDocument> ScanCollection(SqliteReaders.Reader c, QuerySpec q, int? max, ReadBudget budget)
    {
        // A null max becomes LIMIT -1, which SQLite takes as no limit. Without ORDER BY, the row
        // order is not promised.
        using var r = c.Cmd("SELECT path, data, version, create_us, update_us FROM documents WHERE project = $p AND collection = $c LIMIT $n",
            ("$p", q.Project), ("$c", q.CollectionPath), ("$n", max ?? -1)).ExecuteReader();
        while (r.Read())
        {
            var data = (byte[])r[1];
            // Counted before decoding, so the row that passes the budget throws without being
            // parsed.
            budget.Take(data.Length);
            yield return new StoredDocument(q.Project, r.GetString(0), ValueJson.DecodeUtf8(data), r.GetInt64(2),
                new CloudTimestamp(r.GetInt64(3)), new CloudTimestamp(r.GetInt64(4)));
        }
    }

    private static (string Sql, (string, object?)[] Args) IndexPageSql(QuerySpec q, string field, KeyRange range, bool descending, (byte[] Key, string Id)? after, int count) =>
        IndexPageQuery.Build(IndexPageQuery.Sqlite, q, field, range, descending, after, count);

    // The index is read alone, in its own order, and the documents fetched by key: a plan no statistics can spoil.
    private static List<(byte[] Key, StoredDocument Doc)> IndexPage(SqliteReaders.Reader c, QuerySpec q, string field,
        KeyRange range, bool descending, (byte[] Key, string Id)? after, int count, ReadBudget budget)
    {
        var (sql, args) = IndexPageSql(q, field, range, descending, after, count);
        var rows = new List<(byte[] Key, string Id)>();
        using (var r = c.Cmd(sql, args).ExecuteReader())
        {
            while (r.Read())
                rows.Add(((byte[])r[0], r.GetString(1)));
        }
        var page = new List<(byte[], StoredDocument)>(rows.Count);
        foreach (var (key, id) in rows)
        {
            var doc = ReadDoc(c, q.Project, q.CollectionPath + "/" + id, budget);
            // An index row whose document is absent is skipped, so a page can hold fewer documents
            // than the keys read.
            if (doc.Exists)
                page.Add((key, doc));
        }
        return page;
    }

    // The first page of several ranges in one statement, then the documents by key.
    private static List<List<(byte[] Key, StoredDocument Doc)>> IndexPages(SqliteReaders.Reader c, QuerySpec q, string field,
        IReadOnlyList<KeyRange> ranges, bool descending, int count, ReadBudget budget)
    {
        var (sql, args) = IndexPageQuery.BuildMany(IndexPageQuery.Sqlite, q, field, ranges, descending, count);
        var rows = new List<(int R, byte[] Key, string Id)>();
        using (var r = c.Cmd(sql, args).ExecuteReader())
        {
            while (r.Read())
                rows.Add((r.GetInt32(0), (byte[])r[1], r.GetString(2)));
        }
        // One list per range, in the order given, because the first column is the range's
        // position: with three ranges and rows for 0 and 2 alone, pages[1] stays empty.
        var pages = ranges.Select(_ => new List<(byte[], StoredDocument)>()).ToList();
        foreach (var (at, key, id) in rows)
        {
            var doc = ReadDoc(c, q.Project, q.CollectionPath + "/" + id, budget);
            if (doc.Exists)
                pages[at].Add((key, doc));
        }
        return pages;
    }

    /// <summary>The plan SQLite uses for a ranking page (for checks that the index is used without a sort).</summary>
    public string ExplainIndexScan(QuerySpec query, string field)
    {
        // Builds the index statement directly, without asking whether the field is declared: all
        // keys, descending, from the start, 100 rows when the query has no limit.
        var (sql, args) = IndexPageSql(query, field, KeyRange.All, true, null, query.Limit ?? 100);
        using var c = OpenReader(snapshot: false);
        // EXPLAIN QUERY PLAN describes the statement without running it; column 3 holds the
        // readable detail of each step.
        using var r = c.Cmd("EXPLAIN QUERY PLAN " + sql, args).ExecuteReader();
        var lines = new List<string>();
        while (r.Read())
            lines.Add(r.GetString(3));
        return string.Join("\n", lines);
    }
}

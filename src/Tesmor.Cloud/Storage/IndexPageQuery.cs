using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// The statement that reads one page of a field's index ("doc_index") in key order, then document id: the keys in a
/// range, after a cursor, at most a count. One builder for both SQL stores; a <see cref="Dialect"/> holds what
/// differs.
/// </summary>
public static class IndexPageQuery
{
    /// <summary>How a store writes parameters (<paramref name="Marker"/> in the text, and in the argument names when
    /// <paramref name="MarkedArgs"/>) and whether it compares (key, doc_id) as one row, which lets PostgreSQL walk
    /// its index from the cursor.</summary>
    public sealed record Dialect(char Marker, bool MarkedArgs, bool RowComparison);

    /// <summary>SQLite's.</summary>
    public static readonly Dialect Sqlite = new('$', MarkedArgs: true, RowComparison: false);

    /// <summary>PostgreSQL's (Npgsql).</summary>
    public static readonly Dialect Postgres = new('@', MarkedArgs: false, RowComparison: true);

    /// <summary>The statement and its arguments: "key" and "doc_id" columns, in the page's order.</summary>
    public static (string Sql, (string, object?)[] Args) Build(Dialect d, QuerySpec q, string field, KeyRange range, bool descending,
        (byte[] Key, string Id)? after, int count)
    {
        var m = d.Marker;
        var args = new List<(string, object?)>();
        void Arg(string name, object? value) => args.Add((d.MarkedArgs ? m + name : name, value));
        var sql = $"SELECT key, doc_id FROM doc_index WHERE project = {m}p AND collection = {m}c AND field = {m}f";
        Arg("p", q.Project);
        Arg("c", q.CollectionPath);
        Arg("f", field);
        if (range.Lower is not null)
        {
            sql += (range.LowerInclusive ? " AND key >= " : " AND key > ") + m + "lo";
            Arg("lo", range.Lower);
        }
        if (range.Upper is not null)
        {
            sql += (range.UpperInclusive ? " AND key <= " : " AND key < ") + m + "hi";
            Arg("hi", range.Upper);
        }
        if (after is { } a)
        {
            var op = descending ? "<" : ">";
            sql += d.RowComparison
                ? $" AND (key, doc_id) {op} ({m}ak, {m}aid)"
                : $" AND (key {op} {m}ak OR (key = {m}ak AND doc_id {op} {m}aid))";
            Arg("ak", a.Key);
            Arg("aid", a.Id);
        }
        sql += (descending ? " ORDER BY key DESC, doc_id DESC" : " ORDER BY key, doc_id") + " LIMIT " + m + "n";
        Arg("n", count);
        return (sql, args.ToArray());
    }

    /// <summary>The first page of each of several ranges in one statement: "r" (the range's position), "key" and
    /// "doc_id", each range's rows in the page's order.</summary>
    public static (string Sql, (string, object?)[] Args) BuildMany(Dialect d, QuerySpec q, string field, IReadOnlyList<KeyRange> ranges, bool descending, int count)
    {
        var m = d.Marker;
        var args = new List<(string, object?)>();
        void Arg(string name, object? value) => args.Add((d.MarkedArgs ? m + name : name, value));
        Arg("p", q.Project);
        Arg("c", q.CollectionPath);
        Arg("f", field);
        Arg("n", count);
        var order = descending ? " ORDER BY key DESC, doc_id DESC" : " ORDER BY key, doc_id";
        var parts = new List<string>(ranges.Count);
        for (var i = 0; i < ranges.Count; i++)
        {
            var r = ranges[i];
            var one = $"SELECT key, doc_id FROM doc_index WHERE project = {m}p AND collection = {m}c AND field = {m}f";
            if (r.Lower is not null)
            {
                one += (r.LowerInclusive ? " AND key >= " : " AND key > ") + m + "lo" + i;
                Arg("lo" + i, r.Lower);
            }
            if (r.Upper is not null)
            {
                one += (r.UpperInclusive ? " AND key <= " : " AND key < ") + m + "hi" + i;
                Arg("hi" + i, r.Upper);
            }
            parts.Add($"SELECT {i} AS r, key, doc_id FROM ({one}{order} LIMIT {m}n) AS t{i}");
        }
        return (string.Join(" UNION ALL ", parts), args.ToArray());
    }
}

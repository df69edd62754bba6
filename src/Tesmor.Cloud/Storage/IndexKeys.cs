namespace Tesmor.Cloud.Storage;

/// <summary>
/// The key a document has in an index: the sort key of the field, or for a two-field index ("Map_code,Score") the
/// sort keys of both, one after the other. Sort keys are prefix-free, so the joined keys order by the first field and
/// then the second. A document missing any of the fields has no key (it is not in the index).
/// </summary>
public static class IndexKeys
{
    /// <summary>The document fields' key in the named index, or null.</summary>
    public static byte[]? Key(CloudValue fields, string index)
    {
        var map = fields.Fields;
        var comma = index.IndexOf(',');
        if (comma < 0)
            return map.TryGetValue(index, out var v) ? ValueSortKey.Encode(v) : null;
        if (!map.TryGetValue(index[..comma], out var first) || !map.TryGetValue(index[(comma + 1)..], out var second))
            return null;
        return [.. ValueSortKey.Encode(first), .. ValueSortKey.Encode(second)];
    }
}

using Tesmor.Cloud.Backend;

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

    /// <summary>A stored document's key in the named index; null for a document that does not exist.</summary>
    public static byte[]? Key(StoredDocument doc, string index) => doc.Fields is null ? null : Key(doc.Fields, index);

    /// <summary>The keys a write takes out of the named index (<paramref name="oldKey"/>) and puts in
    /// (<paramref name="newKey"/>), each null for none; false when the key stays as it was.</summary>
    public static bool Moved(StoredDocument before, StoredDocument after, string index, out byte[]? oldKey, out byte[]? newKey)
    {
        oldKey = Key(before, index);
        newKey = Key(after, index);
        return oldKey is null || newKey is null || !oldKey.AsSpan().SequenceEqual(newKey);
    }
}

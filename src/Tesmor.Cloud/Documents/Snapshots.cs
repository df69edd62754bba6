using System.Globalization;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>A document as read or as a listener saw it.</summary>
public sealed class DocumentSnapshot
{
    private readonly StoredDocument _doc;

    internal DocumentSnapshot(DocumentReference reference, StoredDocument doc, bool fromCache)
    {
        Reference = reference;
        _doc = doc;
        IsFromCache = fromCache;
    }

    /// <summary>The document's reference.</summary>
    public DocumentReference Reference { get; }

    /// <summary>The document id.</summary>
    public string Id => Reference.Id;

    /// <summary>True when the document exists.</summary>
    public bool Exists => _doc.Exists;

    /// <summary>True only when the snapshot came from a local cache before the service answered.</summary>
    public bool IsFromCache { get; }

    /// <summary>Sequence of the commit that wrote this version (0 when missing).</summary>
    public long Version => _doc.Version;

    /// <summary>When the document was created.</summary>
    public CloudTimestamp CreateTime => _doc.CreateTime;

    /// <summary>When the document was last written.</summary>
    public CloudTimestamp UpdateTime => _doc.UpdateTime;

    /// <summary>The fields (empty when missing).</summary>
    public IReadOnlyDictionary<string, CloudValue> Fields => _doc.Fields?.Fields ?? CloudValue.EmptyMap.Fields;

    internal StoredDocument Stored => _doc;

    /// <summary>True when the document has the field.</summary>
    public bool ContainsField(string field) => Fields.ContainsKey(field);

    /// <summary>The field's value, or null when absent.</summary>
    public CloudValue? GetValue(string field) => Fields.TryGetValue(field, out var v) ? v : null;

    /// <summary>
    /// The field converted to <typeparamref name="T"/>: string (text only), long and int (integers; int checks its
    /// range), double (any number), bool, <see cref="CloudTimestamp"/>, DateTime (UTC), object (plain form),
    /// Dictionary&lt;string, object?&gt; (maps), List&lt;object?&gt; (lists), <see cref="CloudValue"/>. A missing field or a value of another kind throws, as callers rely on.
    /// </summary>
    public T GetValue<T>(string field)
    {
        if (!Fields.TryGetValue(field, out var v))
            throw new CloudException(CloudErrorCode.NotFound, $"field \"{field}\" is not in document {Reference.Path}");
        return ValueConvert.To<T>(v, field);
    }

    /// <summary>Like <see cref="GetValue{T}(string)"/>, but false instead of an exception.</summary>
    public bool TryGetValue<T>(string field, out T value)
    {
        value = default!;
        if (!Fields.TryGetValue(field, out var v))
            return false;
        try
        {
            value = ValueConvert.To<T>(v, field);
            return true;
        }
        catch (CloudException)
        {
            return false;
        }
    }

    /// <summary>The field's value as text (integers without a decimal point), or null when absent.</summary>
    public string? GetText(string field) => Fields.TryGetValue(field, out var v) ? v.ToText() : null;

    /// <summary>The fields in plain form (see <see cref="CloudValue.ToObject"/>), or null when missing.</summary>
    public Dictionary<string, object?>? ToDictionary() => _doc.Fields?.ToObject() as Dictionary<string, object?>;
}

/// <summary>How a document changed between two query snapshots.</summary>
public enum DocumentChangeType
{
    /// <summary>The document entered the result.</summary>
    Added,
    /// <summary>The document changed and stayed in the result.</summary>
    Modified,
    /// <summary>The document left the result (deleted or no longer matching).</summary>
    Removed,
}

/// <summary>One document's change in a query snapshot, with its old and new positions (-1 when none).</summary>
public sealed record DocumentChange(DocumentChangeType ChangeType, DocumentSnapshot Document, int OldIndex, int NewIndex);

/// <summary>The documents a query matched, in order, and the changes since the listener's previous snapshot.</summary>
public sealed class QuerySnapshot
{
    private readonly IReadOnlyList<DocumentChange> _changes;

    internal QuerySnapshot(Query query, IReadOnlyList<DocumentSnapshot> documents, IReadOnlyList<DocumentChange> changes, bool fromCache)
    {
        Query = query;
        Documents = documents;
        _changes = changes;
        IsFromCache = fromCache;
    }

    /// <summary>The query.</summary>
    public Query Query { get; }

    /// <summary>The matching documents in the query's order.</summary>
    public IReadOnlyList<DocumentSnapshot> Documents { get; }

    /// <summary>Number of documents.</summary>
    public int Count => Documents.Count;

    /// <summary>True only when the snapshot came from a local cache before the service answered.</summary>
    public bool IsFromCache { get; }

    /// <summary>The per-document changes since the previous snapshot (all added in the first).</summary>
    public IReadOnlyList<DocumentChange> GetChanges() => _changes;
}

/// <summary>Conversion of stored values to the types callers read.</summary>
internal static class ValueConvert
{
    public static T To<T>(CloudValue v, string field)
    {
        object? r = typeof(T) switch
        {
            var t when t == typeof(CloudValue) => v,
            var t when t == typeof(object) => v.ToObject(),
            var t when t == typeof(string) => v.Kind == CloudValueKind.Text ? v.AsText : throw Wrong(v, field, "a text"),
            var t when t == typeof(long) || t == typeof(long?) => v.Kind == CloudValueKind.Integer ? v.AsInteger : throw Wrong(v, field, "an integer"),
            var t when t == typeof(int) || t == typeof(int?) => v.Kind == CloudValueKind.Integer && v.AsInteger is >= int.MinValue and <= int.MaxValue
                ? (int)v.AsInteger : throw Wrong(v, field, "a 32-bit integer"),
            var t when t == typeof(double) || t == typeof(double?) => v.IsNumber ? v.AsDouble : throw Wrong(v, field, "a number"),
            var t when t == typeof(float) || t == typeof(float?) => v.IsNumber ? (float)v.AsDouble : throw Wrong(v, field, "a number"),
            var t when t == typeof(bool) || t == typeof(bool?) => v.Kind == CloudValueKind.Boolean ? v.AsBoolean : throw Wrong(v, field, "a boolean"),
            var t when t == typeof(CloudTimestamp) || t == typeof(CloudTimestamp?) => v.Kind == CloudValueKind.Timestamp ? v.AsTimestamp : throw Wrong(v, field, "a timestamp"),
            var t when t == typeof(DateTime) || t == typeof(DateTime?) => v.Kind == CloudValueKind.Timestamp ? v.AsTimestamp.ToDateTime() : throw Wrong(v, field, "a timestamp"),
            var t when t == typeof(Dictionary<string, object?>) || t == typeof(IReadOnlyDictionary<string, object?>) || t == typeof(IDictionary<string, object?>)
                => v.Kind == CloudValueKind.Map ? v.ToObject() : throw Wrong(v, field, "a map"),
            var t when t == typeof(List<object?>) || t == typeof(IReadOnlyList<object?>) || t == typeof(IList<object?>)
                => v.Kind == CloudValueKind.List ? v.ToObject() : throw Wrong(v, field, "a list"),
            _ => throw new CloudException(CloudErrorCode.InvalidArgument, $"cannot read a field as {typeof(T).Name}"),
        };
        if (r is null && v.Kind == CloudValueKind.Null && default(T) is null)
            return default!;
        return (T)r!;
    }

    private static CloudException Wrong(CloudValue v, string field, string wanted)
        => new(CloudErrorCode.InvalidArgument, string.Create(CultureInfo.InvariantCulture,
            $"field \"{field}\" is {CloudValue.Describe(v.Kind)}, not {wanted}"));
}

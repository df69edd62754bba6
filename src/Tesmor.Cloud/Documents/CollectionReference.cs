using System.Security.Cryptography;

namespace Tesmor.Cloud;

/// <summary>A collection by path: a query over its documents, and the place new documents are added.</summary>
public sealed class CollectionReference : Query
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    internal CollectionReference(DocumentStore store, string path) : base(store, path) { }

    /// <summary>The collection's id (the last segment).</summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>A document of the collection.</summary>
    public DocumentReference Document(string id)
    {
        CloudNames.CheckSegment(id);
        return new DocumentReference(Store, Path + "/" + id);
    }

    /// <summary>A document with a new random 20-character id (not yet written).</summary>
    public DocumentReference Document() => new(Store, Path + "/" + NewId());

    /// <summary>Creates a document with a generated id; the task gives its reference.</summary>
    public async Task<DocumentReference> AddAsync(IEnumerable<KeyValuePair<string, object?>> fields, CancellationToken ct = default)
    {
        var doc = Document();
        await doc.SetAsync(fields, merge: false, ct).ConfigureAwait(false);
        return doc;
    }

    /// <summary>A new random document id: 20 characters of letters and digits.</summary>
    public static string NewId() => RandomNumberGenerator.GetString(IdAlphabet, 20);
}

using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// A device's read decided by the access table, reading the members of the match the read lies under where they
/// decide it (<see cref="AccessPolicy.MembersToRead"/>): read afresh each time, so a player a match no longer lists
/// reads nothing of it. A listener also learns the match's token as it stood: it keeps to that match
/// (<see cref="MatchKeeper"/>).
/// </summary>
internal static class MemberReads
{
    /// <summary>Null when the caller may read <paramref name="path"/> (a document, or the documents of a collection),
    /// else why not; and the token of the match that decided it, if one did.</summary>
    public static async Task<(string? Refused, string? Token)> CheckAsync(Caller caller, ICloudBackend backend, string project, string path,
        bool collection, CancellationToken ct)
    {
        string? doc = caller.Kind == CallerKind.Device ? AccessPolicy.MembersToRead(path, collection) : null;
        if (doc is null)
            return (collection ? AccessPolicy.RefuseQuery(caller, path) : AccessPolicy.RefuseDocRead(caller, path), null);
        var read = await backend.GetDocumentsAsync(project, [doc], ct).ConfigureAwait(false);
        var fields = read.Documents[0].Fields;
        IReadOnlyList<string>? members = fields is null ? null
            : fields.Fields.GetValueOrDefault(AccessPolicy.MembersField) is { Kind: CloudValueKind.List } l
                ? [.. l.AsList.Where(v => v.Kind == CloudValueKind.Text).Select(v => v.AsText)] : [];
        string? token = fields?.Fields.GetValueOrDefault("token") is { Kind: CloudValueKind.Text } t ? t.AsText : null;
        string? why = collection ? AccessPolicy.RefuseQuery(caller, path, members) : AccessPolicy.RefuseDocRead(caller, path, members);
        return (why, why is null ? token : null);
    }
}

/// <summary>
/// A listener of a match's documents kept to the match it was opened in: a host reuses its match's path for the next
/// match, with a new token, so a version carrying another token is withheld (a player of an earlier match reads
/// nothing of a later one, and a new match's listener none of the old one's leftovers, which it would ignore).
/// </summary>
internal sealed class MatchKeeper(IListenSink inner, string token) : IListenSink
{
    public object Lane => inner.Lane;

    public void OnEvent(ListenEvent e)
    {
        if (!e.Upserts.Any(Foreign))
        {
            inner.OnEvent(e);
            return;
        }
        var kept = e.Upserts.Where(d => !Foreign(d)).ToList();
        // A reset still replaces what the listener holds: without the withheld document, which reads as absent.
        if (kept.Count > 0 || e.Reset || e.Removed.Count > 0) inner.OnEvent(e with { Upserts = kept });
    }

    private bool Foreign(StoredDocument d) =>
        d.Fields?.Fields.GetValueOrDefault("token") is { Kind: CloudValueKind.Text } t && t.AsText != token;

    public void OnError(CloudException error) => inner.OnError(error);
}

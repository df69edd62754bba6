using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Social;

/// <summary>
/// The friend-match invitations one device writes into another's signal ("users_friend/{owner}" "Multi", code "1"),
/// on top of the access table (which lets another device set only the signal, naming itself in "from", in the app's
/// shapes): an invitation comes only from a player the invited one lists as a friend (its friend entry
/// "users_friend/{its messenger id}/my_friend/{the inviter's}", the messenger ids as each player's record "Users/{id}"
/// names them in "Kakao"), names that inviter in its field 1, and carries the inviter's own name from its record
/// ("Name", cut to <see cref="SocialRules.MaxName"/>), whatever name the writer put there. The answers (2, 3, 4, 99)
/// carry nothing a player shows but the invitation's nonce, which the app checks. Every signal another device writes
/// carries its time and goes to a player (one with a record "Users/{id}"), and one sender is the last writer of at most
/// <see cref="MaxSignalsPerSender"/> records, so no device starts records under ids without end, nor any under an id
/// nobody plays as, which no owner would ever clear.
/// </summary>
public static class FriendSignals
{
    /// <summary>Most signal records one sender id may be the last writer of ("from"): a record it signals counts until
    /// its owner (or another player) writes it again. A device signals the friends it invites (at most
    /// <see cref="SocialRules.MaxFriends"/> in a list) and those that invited it, and each owner clears its own record.</summary>
    public const int MaxSignalsPerSender = 100;

    /// <summary>The index of the signal records by their last writer, which <see cref="MaxSignalsPerSender"/> counts.</summary>
    public const string BySender = "from,time";

    private const string Records = "users_friend";

    /// <summary>Checks the signals of a device's commit; answers the commit with each invitation carrying its
    /// inviter's name and held to <see cref="MaxSignalsPerSender"/> (decided inside the commit), or throws
    /// <see cref="Hosting.ServiceError"/> with the reason.</summary>
    public static async Task<CommitRequest> CheckAsync(Caller caller, CommitRequest request, EmbeddedBackend backend, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return request;
        List<DocumentWrite>? shaped = null;
        var senders = new HashSet<string>(StringComparer.Ordinal);
        var owners = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < request.Documents.Count; i++)
        {
            var d = request.Documents[i];
            var s = d.Path.Split('/');
            if (d.Project != SocialRules.Project || s.Length != 2 || s[0] != Records || caller.Is(s[1]) || d.Kind is WriteKind.Delete or WriteKind.Verify) continue;
            // Counted by its writer and time: the access table let only a write naming the caller in "from" through.
            if (d.Fields?.Fields.GetValueOrDefault("time") is not { IsNumber: true })
                throw Hosting.ServiceError.Denied($"\"{d.Path}\": a signal carries its time");
            if (d.Fields!.Fields.GetValueOrDefault("from") is { Kind: CloudValueKind.Text } sender) senders.Add(sender.AsText);
            owners.Add(s[1]);
            if (d.Fields.Fields.GetValueOrDefault("Multi") is not { Kind: CloudValueKind.Text } multi) continue;
            var f = multi.AsText.Split('/');
            if (f[0] != "1") continue;
            string from = d.Fields.Fields.GetValueOrDefault("from") is { Kind: CloudValueKind.Text } t ? t.AsText : "";
            if (f.Length < 3 || SignalFields.Unfield(f[1]) != from) throw Hosting.ServiceError.Denied($"\"{d.Path}\": an invitation names its inviter");
            string owner = s[1];
            var records = (await backend.GetDocumentsAsync(SocialRules.Project, [$"Users/{owner}", $"Users/{from}"], ct).ConfigureAwait(false)).Documents;
            string? ownerKakao = Text(records[0], "Kakao"), fromKakao = Text(records[1], "Kakao");
            bool friends = ownerKakao is { Length: > 0 } && fromKakao is { Length: > 0 } && CloudNames.IsSegment(ownerKakao) && CloudNames.IsSegment(fromKakao)
                && (await backend.GetDocumentsAsync(SocialRules.Project, [$"users_friend/{ownerKakao}/my_friend/{fromKakao}"], ct).ConfigureAwait(false))
                    .Documents[0].Exists;
            if (!friends) throw Hosting.ServiceError.Denied($"\"{d.Path}\": a friend match is asked for by a friend");
            f[2] = Uri.EscapeDataString(TextCut.Start(Text(records[1], "Name") ?? "", SocialRules.MaxName));
            var fields = new Dictionary<string, CloudValue>(d.Fields.Fields, StringComparer.Ordinal) { ["Multi"] = CloudValue.Text(string.Join('/', f)) };
            shaped ??= [.. request.Documents];
            shaped[i] = d with { Fields = CloudValue.Map(fields) };
        }
        if (owners.Count > 0)
        {
            var players = (await backend.GetDocumentsAsync(SocialRules.Project, [.. owners.Select(o => $"Users/{o}")], ct).ConfigureAwait(false)).Documents;
            if (players.FirstOrDefault(p => !p.Exists) is { } none)
                throw Hosting.ServiceError.Denied($"\"{Records}/{none.Id}\": a signal goes to a player, and \"{none.Id}\" has no player record");
        }
        if (shaped is not null) request = request with { Documents = shaped };
        if (senders.Count == 0) return request;
        await backend.Storage.IndexedAsync(SocialRules.Project, Records, BySender, ct).ConfigureAwait(false);
        return request with
        {
            Bounds = [.. request.Bounds, .. senders.Select(id => new CountBound(SocialRules.Project, Records, BySender, CloudValue.Text(id), MaxSignalsPerSender,
                $"\"{id}\" is the last sender of at most {MaxSignalsPerSender} signals: they count until their players answer"))],
        };
    }

    private static string? Text(StoredDocument d, string field) =>
        d.Fields?.Fields.GetValueOrDefault(field) is { Kind: CloudValueKind.Text } v ? v.AsText : null;

}

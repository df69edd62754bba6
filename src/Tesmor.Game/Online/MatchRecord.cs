using System.Security.Cryptography;
using Tesmor.Cloud;

namespace Tesmor.Game.Online;

/// <summary>
/// The match record "MultiRoom/{host}", written by the host before both move: the guest, the token every channel
/// message of this match carries, the bonus-card count of the deck and the kind; only the two players read it. The
/// shuffle seed (unpredictable) stays on the host, which deals: nobody else learns the deck. The same commit resets
/// the host's outbound inbox and the in-match side document; the guest's old writes carry another token and are
/// ignored.
/// </summary>
public static class MatchRecord
{
    /// <summary>The most bonus cards a deck holds.</summary>
    public const int MaxBonusCards = 10;

    /// <summary>Writes a new match record as host for <paramref name="guest"/>; the identity gets the token and the
    /// seed of its deals. The task fails when the write does (the match must not start then).</summary>
    public static Task Reset(DeviceContext device, string guest, string kind)
    {
        var id = device.id;
        id.token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        id.seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        string room = device.service_id;
        id.GameRoomID = room;
        var store = device.match_store;
        return store.StartBatch()
            .Set(store.Document($"MultiRoom/{room}"), new Dictionary<string, object?>
            {
                // The service lets only the players listed here write under the match.
                ["members"] = new List<object?> { room, guest },
                ["guest"] = guest, ["token"] = id.token,
                ["bonus_card"] = id.bonus_card_count, ["kind"] = kind, ["started"] = FieldValue.ServerTimestamp,
            })
            .Set(store.Document($"MultiRoom/{room}/guest/protocol"), new Dictionary<string, object?>
            {
                ["value"] = "0", ["seq"] = 0L, ["token"] = id.token, ["user"] = device.player.userId,
            })
            .Set(store.Document($"MultiRoom/{room}/{(kind == "Friend" ? "Emoticon" : "chatting")}/protocol"),
                new Dictionary<string, object?> { ["value"] = 0L, ["token"] = id.token })
            .CommitAsync();
    }

    /// <summary>The guest reads the host's match record: it must name this device and the bonus-card count it was
    /// offered; the identity then takes the token. Null on success, else why not.</summary>
    public static async Task<string?> Join(DeviceContext device, string host)
    {
        var snap = await device.match_store.Document($"MultiRoom/{host}").GetSnapshotAsync();
        if (!snap.Exists) return "no match record";
        if (snap.GetText("guest") != device.service_id) return "the match is for another player";
        if (!snap.TryGetValue<long>("bonus_card", out long bonus) || bonus != device.id.bonus_card_count)
            return "the host's deck differs from the offer";
        if (snap.GetText("token") is not { Length: > 0 } token) return "the match has no token";
        device.id.token = token;
        device.id.GameRoomID = host;
        return null;
    }

    /// <summary>A bonus-card count read from a peer, within what a deck can hold.</summary>
    public static int ClampBonus(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? Math.Clamp(n, 0, MaxBonusCards) : 3;
}

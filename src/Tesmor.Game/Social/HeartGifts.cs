using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Social;

/// <summary>
/// Gift records: "users_friend/{receiver}/friend_gift/{id}" for a friend, ".../vistrel_gift/{id}" for a replay's
/// uploader, with "Name" (the giver's nickname), "PlusHeart" (1 to 99), "Time" (the service's time), "From" (the
/// giver's messenger id, which the service checks against the caller) and, for a replay, "Title" and "Entry" (the
/// feed entry it thanks: the service gives it to that entry's uploader, once per giver). A gift moves
/// exactly its count: the giver pays it before the record is written and gets it back when the write fails, so a
/// failed send costs nothing and a record is never written that the giver did not pay.
/// </summary>
public static class HeartGifts
{
    /// <summary>Most hearts one gift carries.</summary>
    public const int MaxGift = 99;

    /// <summary>The kinds of gift and their record collections.</summary>
    public const string Friend = "friend_gift", Vistrel = "vistrel_gift";

    /// <summary>Why a gift cannot be sent now, or null: the receiver must be a valid id other than the giver's, a
    /// friend for a friend gift, and the count 1 to min(99, balance).</summary>
    public static string? Refusal(save giver, string kind, string receiver, int count, string entry = "")
    {
        if (!Identity.IsValid(giver.kakao_Id)) return "no messenger id";
        if (!Identity.IsValid(receiver) || receiver == giver.kakao_Id) return "not a receiver: " + receiver;
        if (kind == Vistrel && (entry.Length is 0 or > 64 || !entry.All(char.IsAsciiLetterOrDigit))) return "no feed entry thanked: " + entry;
        if (kind == Friend && !giver.my_friends_id_list.Contains(receiver)) return "not a friend: " + receiver;
        if (count < 1 || count > Math.Min(MaxGift, giver.heart)) return $"a gift of {count} with {giver.heart} hearts";
        return null;
    }

    // Gifts being written, per engine: the writes end on the cloud's threads, so the count is interlocked.
    private sealed class Writes
    {
        public int inFlight;
    }

    /// <summary>The current engine's gifts being written now.</summary>
    public static int InFlight => Volatile.Read(ref EngineState<Writes>.Current.inFlight);

    /// <summary>Sends a gift: true when the record was written (the hearts are then gone from the giver).</summary>
    public static async Task<bool> SendAsync(save giver, DocumentStore users, string kind, string receiver, int count, string title = "", string entry = "")
    {
        if (Refusal(giver, kind, receiver, count, entry) is { } why) { giver.Engine.Log.LogWarning("gift refused: " + why); return false; }
        giver.heart -= count;
        giver.SaveHeart();
        var fields = new Dictionary<string, object?>
        {
            ["Name"] = giver.id, ["PlusHeart"] = count, ["Time"] = FieldValue.ServerTimestamp, ["From"] = giver.kakao_Id,
        };
        if (kind == Vistrel)
        {
            fields["Title"] = title.Length > 100 ? title[..100] : title;
            fields["Entry"] = entry;
        }
        var writes = EngineState<Writes>.Of(giver.Engine);
        Interlocked.Increment(ref writes.inFlight);
        try
        {
            await users.Collection("users_friend").Document(receiver).Collection(kind).Document().SetAsync(fields).ConfigureAwait(false);
            return true;
        }
        catch (CloudException e)
        {
            giver.Engine.Log.LogWarning("gift not sent: " + e.Message);
            giver.Engine.Dispatcher.Post(() =>
            {
                giver.heart += count;
                giver.SaveHeart();
            });
            return false;
        }
        finally
        {
            Interlocked.Decrement(ref writes.inFlight);
        }
    }

    /// <summary>A gift record as a pending inbox reward (hearts clamped to 1..99), or null when it does not read.</summary>
    public static MyEvent? AsReward(DocumentSnapshot d, string kind, DateTime utcNow)
    {
        if (!d.Exists || d.GetValue("PlusHeart") is not { Kind: CloudValueKind.Integer } n || n.AsInteger < 1) return null;
        var count = (int)Math.Min(n.AsInteger, MaxGift);
        var name = d.GetValue("Name") is { Kind: CloudValueKind.Text } t ? t.AsText : "";
        if (name.Length > 40) name = name[..40];
        var message = kind == Vistrel
            ? (d.GetText("Title") ?? "") + "에 " + name + "께서 " + count.ToString(CultureInfo.InvariantCulture) + "개의 하트를 선물하셨습니다."
            : name + "께서\n" + count.ToString(CultureInfo.InvariantCulture) + "개의 하트를 선물하셨습니다.";
        return new MyEvent(kind + "/" + d.Id, SERVER_EVENT.GET_HEART, message, count, utcNow.AddDays(30));
    }
}

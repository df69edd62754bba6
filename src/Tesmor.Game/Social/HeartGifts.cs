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
/// exactly its count: the giver pays it before the record is written and gets it back only when the service refused
/// the write or it never reached the service, so a refused send costs nothing and a record is never written that the
/// giver did not pay. A send left without an answer may have been applied: the gift is kept in
/// <see cref="PendingGifts.FileName"/> (written before the hearts leave the save file, which books its id until the file
/// marks it paid) and sent again under the same
/// commit id, which the service answers as the first time, until its outcome is known.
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

    // Gifts being written, per engine: the writes end on the cloud's threads, so the count is interlocked; the rest
    // is the main thread's.
    private sealed class Writes
    {
        public int inFlight;
        public PendingGiftStore? store;
        public PendingGifts? pending;
        public readonly HashSet<string> sending = new(StringComparer.Ordinal);
    }

    /// <summary>The current engine's gifts being written now, their outcome included.</summary>
    public static int InFlight => Volatile.Read(ref EngineState<Writes>.Current.inFlight);

    /// <summary>The current engine's gifts whose outcome is not known yet.</summary>
    public static IReadOnlyList<PendingGift> Pending => Ledger(save.instance).gifts;

    // The engine's pending gifts, read from the file on first use. A gift the file holds as not yet paid was being
    // sent as the app stopped, or its paid mark could not be written: it was paid when the save file books its commit
    // id (written with the balance it leaves), or, from a file without it, when the balance that run left in the save
    // file is the one it leaves; it is then sent again, otherwise it never left and is dropped. Once the file says so,
    // the save file's booked gift ids are dropped.
    private static PendingGifts Ledger(save giver)
    {
        var w = EngineState<Writes>.Of(giver.Engine);
        if (w.pending is not null) return w.pending;
        w.store = new PendingGiftStore(giver.Engine.App.PersistentDataPath, giver.Engine.Log);
        w.pending = w.store.Read();
        // A gift whose hearts the save file books as given back was refused: it leaves the file.
        var back = w.pending.gifts.RemoveAll(g => giver.Booked(Refund(g.CommitId)));
        var unpaid = w.pending.gifts.Where(g => !g.Paid).ToList();
        var written = true;
        if (back > 0 && unpaid.Count == 0) written = w.store.Write(w.pending);
        if (unpaid.Count > 0)
        {
            var left = giver.heart_at_start ?? giver.heart;
            foreach (var g in unpaid)
            {
                var i = w.pending.gifts.IndexOf(g);
                if (giver.Booked(Booking(g.CommitId)) || left == g.HeartAfter) w.pending.gifts[i] = g with { Paid = true };
                else w.pending.gifts.RemoveAt(i);
            }
            written = w.store.Write(w.pending);
        }
        if (written) giver.Unbook(k => k.StartsWith(BookingPrefix, StringComparison.Ordinal) || k.StartsWith(RefundPrefix, StringComparison.Ordinal));
        return w.pending;
    }

    // The save file's keys of a gift whose hearts left the balance, and of one whose hearts came back.
    private const string BookingPrefix = "gift/", RefundPrefix = "gift-back/";
    private static string Booking(string commitId) => BookingPrefix + commitId;
    private static string Refund(string commitId) => RefundPrefix + commitId;

    private static bool WriteLedger(save giver) => EngineState<Writes>.Of(giver.Engine) is { store: { } s, pending: { } p } && s.Write(p);

    /// <summary>Sends a gift: true when the record was written (the hearts are then gone from the giver). When the
    /// service gives no answer the hearts stay paid and the gift is kept, to be sent again under the same commit id
    /// (<see cref="Resend"/>) until the service answers: applied, or refused, which gives them back.</summary>
    public static async Task<bool> SendAsync(save giver, DocumentStore users, string kind, string receiver, int count, string title = "", string entry = "")
    {
        if (Refusal(giver, kind, receiver, count, entry) is { } why) { giver.Engine.Log.LogWarning("gift refused: " + why); return false; }
        Resend(giver, users);
        var ledger = Ledger(giver);
        var gift = new PendingGift(Tesmor.Cloud.Engine.CommitIds.New(), kind, receiver, users.Collection("users_friend").Document(receiver).Collection(kind).Document().Id,
            giver.id ?? "", count, giver.kakao_Id, kind == Vistrel ? (title.Length > 100 ? title[..100] : title) : "", kind == Vistrel ? entry : "",
            giver.heart - count, Paid: false);
        // The gift is in the file before the hearts leave the save file, and marked paid once they did.
        var bad = PendingGifts.Check(gift);
        ledger.gifts.Add(gift);
        if (bad is not null || !WriteLedger(giver))
        {
            ledger.gifts.Remove(gift);
            giver.Engine.Log.LogWarning("gift not sent: " + (bad ?? "it could not be kept"));
            return false;
        }
        // The hearts leave the save file with the gift's id, which stays there until the file marks it paid.
        var key = Booking(gift.CommitId);
        if (!giver.StoreHeart(giver.heart - count, key))
        {
            ledger.gifts.Remove(gift);
            WriteLedger(giver);
            giver.Engine.Log.LogWarning("gift not sent: the balance could not be stored");
            return false;
        }
        gift = gift with { Paid = true };
        ledger.gifts[ledger.gifts.FindIndex(g => g.CommitId == gift.CommitId)] = gift;
        if (WriteLedger(giver)) giver.Unbook(key);
        return await Send(giver, users, gift).ConfigureAwait(false);
    }

    /// <summary>Sends every kept gift again (those not on their way now), each under its own commit id: the next
    /// gift, the heart dialog and its start call this.</summary>
    public static void Resend(save giver, DocumentStore users)
    {
        var sending = EngineState<Writes>.Of(giver.Engine).sending;
        foreach (var g in Ledger(giver).gifts.Where(g => g.Paid && !sending.Contains(g.CommitId)).ToList())
            _ = Send(giver, users, g);
    }

    // Sends a paid gift and settles its outcome on the main thread; true when it was applied.
    private static async Task<bool> Send(save giver, DocumentStore users, PendingGift gift)
    {
        var writes = EngineState<Writes>.Of(giver.Engine);
        writes.sending.Add(gift.CommitId);
        Interlocked.Increment(ref writes.inFlight);
        Exception? failure = null;
        try
        {
            var doc = users.Collection("users_friend").Document(gift.Receiver).Collection(gift.Kind).Document(gift.Id);
            await users.StartBatch().Set(doc, Fields(gift)).CommitAsync(gift.CommitId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }
        var settled = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        giver.Engine.Dispatcher.Post(() =>
        {
            try { settled.SetResult(Settle(giver, gift, failure)); }
            catch (Exception e) { settled.SetException(e); }
            finally
            {
                writes.sending.Remove(gift.CommitId);
                Interlocked.Decrement(ref writes.inFlight);
            }
        });
        return await settled.Task.ConfigureAwait(false);
    }

    // The record's fields: the same on every send of a gift, so a resend repeats the first send's writes.
    private static Dictionary<string, object?> Fields(PendingGift g)
    {
        var fields = new Dictionary<string, object?>
        {
            ["Name"] = g.Name, ["PlusHeart"] = g.Count, ["Time"] = FieldValue.ServerTimestamp, ["From"] = g.From,
        };
        if (g.Kind == Vistrel)
        {
            fields["Title"] = g.Title;
            fields["Entry"] = g.Entry;
        }
        return fields;
    }

    // A gift's outcome: applied, it leaves the file; refused, the hearts go back and then it leaves the file (a file
    // that cannot be written keeps it, to be sent again, which answers the same); unknown, it stays as it is.
    private static bool Settle(save giver, PendingGift gift, Exception? failure)
    {
        if (failure is not null && !Refused(failure))
        {
            giver.Engine.Log.LogWarning($"gift kept to be sent again: {failure.Message}");
            return false;
        }
        var ledger = Ledger(giver);
        var at = ledger.gifts.FindIndex(g => g.CommitId == gift.CommitId);
        if (at < 0) return failure is null;
        // The hearts of a refused gift come back into the save file with its key before it leaves the file; a
        // balance that cannot be stored keeps the gift, to be sent again.
        var refund = Refund(gift.CommitId);
        if (failure is not null && !giver.Booked(refund) && !giver.StoreHeart(giver.heart + gift.Count, refund))
        {
            giver.Engine.Log.LogWarning("gift kept to be sent again: its hearts could not be given back");
            return false;
        }
        ledger.gifts.RemoveAt(at);
        if (!WriteLedger(giver))
        {
            // Given back, it is never sent again: the file still holding it is read with its key booked.
            if (failure is not null) return false;
            ledger.gifts.Insert(at, gift);
            return true;
        }
        if (failure is null) return true;
        giver.Engine.Log.LogWarning("gift not sent: " + failure.Message);
        giver.Unbook(refund);
        return false;
    }

    /// <summary>True when a failed send was surely not applied: the service refused it, or it never reached the
    /// service. No answer, a lost connection, a fault of the service or a sign-in still to come leave it unknown.</summary>
    public static bool Refused(Exception e) => e is CloudException c && (c.NotSent || c.Code is CloudErrorCode.InvalidArgument
        or CloudErrorCode.NotFound or CloudErrorCode.AlreadyExists or CloudErrorCode.Aborted or CloudErrorCode.ResourceExhausted
        or CloudErrorCode.PermissionDenied);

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

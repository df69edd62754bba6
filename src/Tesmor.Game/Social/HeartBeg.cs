using System.Globalization;

namespace Tesmor.Game.Social;

/// <summary>
/// Begging in a match, both sides. The beggar asks for 1 to 99 hearts: "4949/N/ID" with a request id, and keeps the
/// request pending with its amount until an answer for that id arrives or it times out. The giver answers
/// "5959/N/success/ID" after paying (the hearts travel as a gift record that only this request admits) or
/// "5959/0/failed/ID". An answer is accepted once, only for the pending id, and never for more than was asked; a
/// late, repeated or forged answer credits nothing.
/// </summary>
public sealed class HeartBeg
{
    /// <summary>Message ids.</summary>
    public static readonly string HEART_REQUEST = Tesmor.Core.Online.MultiIds.HEART_REQUEST.ToString(CultureInfo.InvariantCulture),
        HEART_REQUEST_ANSWER = Tesmor.Core.Online.MultiIds.HEART_REQUEST_ANSWER.ToString(CultureInfo.InvariantCulture);

    /// <summary>How long a request waits for its answer.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The beggar's open request: id, amount and when it times out.</summary>
    public (string id, int amount, DateTime until)? pending { get; private set; }

    /// <summary>The giver's side: the request being answered.</summary>
    public (string id, int amount)? asked { get; private set; }

    /// <summary>Starts a request; null (nothing sent) for a count outside 1..99 or while one is pending.</summary>
    public string? Ask(int count, string id, DateTime now)
    {
        Expire(now);
        if (count is < 1 or > HeartGifts.MaxGift || pending is not null || !ValidId(id)) return null;
        pending = (id, count, now + Timeout);
        return HEART_REQUEST + "/" + count.ToString(CultureInfo.InvariantCulture) + "/" + id;
    }

    /// <summary>Drops a request past its time (nothing was paid for it).</summary>
    public bool Expire(DateTime now)
    {
        if (pending is not { } p || now < p.until) return false;
        pending = null;
        return true;
    }

    /// <summary>The beggar reads an answer: the hearts to credit (0 for a refusal, null when it answers nothing pending).</summary>
    public int? OnAnswer(string message, DateTime now)
    {
        Expire(now);
        var parts = message.Split('/');
        if (parts.Length != 4 || parts[0] != HEART_REQUEST_ANSWER || pending is not { } p || parts[3] != p.id) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
        if (parts[2] == "failed") { pending = null; return 0; }
        if (parts[2] != "success" || n < 1 || n > p.amount) return null;
        pending = null;
        return n;
    }

    /// <summary>The giver reads a request: the count asked, or null for a malformed one (dropped).</summary>
    public int? OnRequest(string message)
    {
        var parts = message.Split('/');
        if (parts.Length != 3 || parts[0] != HEART_REQUEST || !ValidId(parts[2])) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > HeartGifts.MaxGift) return null;
        asked = (parts[2], n);
        return n;
    }

    /// <summary>The giver's answer to the request: success with its count when the balance holds it, else failed.</summary>
    public string? Answer(bool give, int balance)
    {
        if (asked is not { } a) return null;
        asked = null;
        return give && balance >= a.amount
            ? HEART_REQUEST_ANSWER + "/" + a.amount.ToString(CultureInfo.InvariantCulture) + "/success/" + a.id
            : HEART_REQUEST_ANSWER + "/0/failed/" + a.id;
    }

    private static bool ValidId(string id) => id.Length is > 0 and <= 32 && id.All(char.IsAsciiLetterOrDigit);
}

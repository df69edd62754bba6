namespace Tesmor.Game.Multi;

/// <summary>
/// The heart requests this device made of its opponent in a match. An answer from the peer counts only while a
/// request is outstanding, and only for 1 to the number asked; anything else is refused (and the request stays).
/// The begging pages call <see cref="asked"/> when the request goes out and <see cref="answered"/> with the peer's
/// answer; what it returns is what may be credited.
/// </summary>
public sealed class MultiHeartRequests
{
    /// <summary>The most hearts one request may ask for.</summary>
    public const int MaxAsk = 10;

    /// <summary>The hearts asked for by the outstanding request, 0 when none is.</summary>
    public int pending { get; private set; }

    /// <summary>Answers refused.</summary>
    public int refused { get; private set; }

    /// <summary>A request for <paramref name="count"/> hearts went out; false (nothing recorded) when one is
    /// outstanding already or the count is outside 1..<see cref="MaxAsk"/>.</summary>
    public bool asked(int count)
    {
        if (pending != 0 || count < 1 || count > MaxAsk) return false;
        pending = count;
        return true;
    }

    /// <summary>The peer's answer: the hearts that may be credited (0 for a refusal, which also ends the request).</summary>
    public int answered(string? count_text, bool success)
    {
        if (pending == 0 || !int.TryParse(count_text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count)
            || count < 1 || count > pending)
        {
            refused++;
            return 0;
        }
        pending = 0;
        return success ? count : 0;
    }
}

using Tesmor.Cloud;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>Reading ranking fields: counters are whole numbers from 0 to the largest 32-bit value, nothing else.</summary>
public static class RankingValues
{
    /// <summary>The counter in a field, or null when it is missing or is not a whole number in range (a text, a
    /// fraction, a negative or a huge number written by some other client).</summary>
    public static int? Counter(DocumentSnapshot d, string field) =>
        d.GetValue(field) is { Kind: CloudValueKind.Integer } v && v.AsInteger is >= 0 and <= int.MaxValue ? (int)v.AsInteger : null;

    /// <summary>A counter as a board reads it: a missing field and the text "NaN" count as 0; null for anything else
    /// that is not a counter.</summary>
    public static int? Value(DocumentSnapshot d, string field) => d.GetValue(field) switch
    {
        null or { Kind: CloudValueKind.Null } or { Kind: CloudValueKind.Text, AsText: "NaN" } => 0,
        _ => Counter(d, field),
    };

    /// <summary>What <paramref name="item"/> makes of records that come highest first (records it makes nothing of are
    /// skipped), one per messenger id ("Kakao"): a player signed in on several devices has a record of each, and its
    /// best is its row; records without an id are rows of their own.</summary>
    public static IEnumerable<T> OnePerPlayer<T>(IEnumerable<DocumentSnapshot> docs, Func<DocumentSnapshot, T?> item) where T : class
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in docs)
            if (item(d) is { } it && (d.GetText("Kakao") is not { Length: > 0 } kakao || seen.Add(kakao))) yield return it;
    }

    /// <summary>A text field, "" when missing or not text.</summary>
    public static string Text(DocumentSnapshot d, string field) =>
        d.GetValue(field) is { Kind: CloudValueKind.Text } v ? v.AsText : "";
}

namespace Tesmor.WordFilter;

/// <summary>
/// The banned-word test for every text that other players see (nicknames, chat lines, replay comments and titles).
/// The list is the game's shipped data, loaded on first use from whichever thread asks first, so a test never runs
/// on an empty list, even before any scene object has started. The scene object of the game layer calls
/// <see cref="ReplaceList"/> when it starts; the new list is built whole and then swapped in, so concurrent
/// readers see either the old list or the new one, never a partial or empty one.
/// </summary>
public static class BannedWords
{
    private static readonly Lazy<BannedWordList> shipped_list =
        new(BannedWordList.shipped, LazyThreadSafetyMode.ExecutionAndPublication);

    private static BannedWordList? current;
    private static readonly Action<string> nowhere = _ => { };

    /// <summary>The banned words in list order.</summary>
    public static IReadOnlyList<string> arrList => list().entries;

    /// <summary>Appends the shipped entries to <paramref name="list"/> in their fixed order.</summary>
    public static void AddList(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.AddRange(shipped_list.Value.entries);
    }

    /// <summary>Rebuilds the list from the shipped entries (the scene object's start) and swaps it in whole.</summary>
    public static void ReplaceList()
    {
        var fresh = new List<string>();
        AddList(fresh);
        Volatile.Write(ref current, new BannedWordList(fresh));
    }

    /// <summary>True when <paramref name="msg"/> contains a banned word, as an exact substring; nothing is logged.</summary>
    public static bool CheckLimitUseWord(string? msg) => list().check(msg, nowhere);

    /// <summary>The same test; a hit logs "msg " with the text and "badword " with the first entry in list order
    /// that it contains to <paramref name="hitLog"/>, a line a call.</summary>
    public static bool CheckLimitUseWord(string? msg, Action<string> hitLog) => list().check(msg, hitLog);

    /// <summary><paramref name="msg"/> with every banned word covered by "*" (a text another player wrote, shown).</summary>
    public static string Mask(string msg) => list().mask(msg);

    private static BannedWordList list() => Volatile.Read(ref current) ?? shipped_list.Value;
}

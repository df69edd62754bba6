namespace Tesmor.Game.Foundation.Ui;

/// <summary>
/// Texts another device wrote, as they are shown: on one line (each line break folded to a space) and cut to a bound
/// well above what the app itself writes, so a hostile record costs no more to lay out than an honest one.
/// Stored data keeps the text as it came.
/// </summary>
public static class Shown
{
    /// <summary>Bounds in UTF-16 units: nicknames and region names, feed titles, comment and chat lines.</summary>
    public const int MaxName = 40, MaxTitle = 100, MaxLine = 256;

    /// <summary>A nickname or region name as shown.</summary>
    public static string Name(string? s) => Line(s, MaxName);

    /// <summary>A feed entry's title as shown.</summary>
    public static string Title(string? s) => Line(s, MaxTitle);

    /// <summary>The text cut to <paramref name="max"/> units (never inside a surrogate pair) on one line: a "\r\n" and
    /// each other character that breaks a line or reorders the text a single space
    /// (<see cref="Tesmor.Cloud.TextCut.OneLine"/>); a text with none within the bound is returned as it is.</summary>
    public static string Line(string? s, int max)
    {
        if (s is null) return "";
        var cut = global::Tesmor.Cloud.TextCut.Start(s, max);
        return global::Tesmor.Cloud.TextCut.OneLine(cut.Contains("\r\n", StringComparison.Ordinal) ? cut.Replace("\r\n", "\n") : cut);
    }
}

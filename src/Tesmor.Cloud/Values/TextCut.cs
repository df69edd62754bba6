namespace Tesmor.Cloud;

/// <summary>Cuts a text to a bound in UTF-16 units, for stored and shown texts that others wrote.</summary>
public static class TextCut
{
    /// <summary>The text, or its longest start of at most <paramref name="max"/> units that does not end in half a
    /// surrogate pair.</summary>
    public static string Start(string s, int max)
    {
        if (s.Length <= max) return s;
        var n = max > 0 && char.IsHighSurrogate(s[max - 1]) ? max - 1 : max;
        return s[..n];
    }
}

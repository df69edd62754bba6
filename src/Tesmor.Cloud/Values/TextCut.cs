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

    /// <summary>The text with every character that breaks a line or reorders what follows it (controls, line and
    /// paragraph separators, bidirectional embeddings, overrides, isolates and marks) as a space; the same
    /// instance when it has none.</summary>
    public static string OneLine(string s)
    {
        int i = 0;
        while (i < s.Length && !Breaks(s[i])) i++;
        if (i == s.Length) return s;
        var chars = s.ToCharArray();
        for (; i < chars.Length; i++)
            if (Breaks(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    private static bool Breaks(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}

using System.Collections.ObjectModel;
using System.Text;

namespace Tesmor.WordFilter;

/// <summary>
/// An ordered, immutable list of banned words and the exact test over it: a text is refused when it contains an
/// entry as an ordinal, case-sensitive substring, with no trimming, folding or normalisation. Entries are tried in
/// list order, so a hit always names the first entry of the list that the text contains.
/// </summary>
public sealed class BannedWordList
{
    /// <summary>Name of the embedded data file that ships with the game.</summary>
    public const string shipped_resource = "Tesmor.WordFilter.BannedWords.txt";

    private readonly string[] words;

    /// <summary>Makes a list of the given entries in their order; repeated entries are kept.</summary>
    /// <exception cref="ArgumentException">An entry is empty: it would refuse every text.</exception>
    public BannedWordList(IEnumerable<string> entries)
    {
        words = entries.ToArray();
        for (int i = 0; i < words.Length; i++)
        {
            if (string.IsNullOrEmpty(words[i]))
                throw new ArgumentException($"banned word {i} is empty", nameof(entries));
        }
        this.entries = Array.AsReadOnly(words);
    }

    /// <summary>The entries in list order.</summary>
    public ReadOnlyCollection<string> entries { get; }

    /// <summary>The first entry in list order that <paramref name="msg"/> contains, or null when none does.</summary>
    public string? first_hit(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
            return null;
        foreach (var word in words)
        {
            if (word.Length <= msg.Length && msg.Contains(word, StringComparison.Ordinal))
                return word;
        }
        return null;
    }

    /// <summary><paramref name="msg"/> with every occurrence of every entry covered by "*" (one per character), the
    /// rest as it was; the same string when nothing is banned.</summary>
    public string mask(string msg)
    {
        if (first_hit(msg) is null)
            return msg;
        var covered = new bool[msg.Length];
        foreach (var word in words)
        {
            for (int at = msg.IndexOf(word, StringComparison.Ordinal); at >= 0; at = msg.IndexOf(word, at + 1, StringComparison.Ordinal))
                Array.Fill(covered, true, at, word.Length);
        }
        var chars = msg.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (covered[i])
                chars[i] = '*';
        }
        return new string(chars);
    }

    /// <summary>True when <paramref name="msg"/> contains a banned word; a hit writes "msg " with the text and
    /// "badword " with the entry to <paramref name="log"/>, a line a call.</summary>
    public bool check(string? msg, Action<string> log)
    {
        var hit = first_hit(msg);
        if (hit is null)
            return false;
        log("msg " + one_line(msg!));
        log("badword " + hit);
        return true;
    }

    /// <summary>Reads a word file: UTF-8, one entry per line; lines that start with "#" and empty lines are
    /// skipped, every other line is an entry exactly as written.</summary>
    public static BannedWordList parse(TextReader reader)
    {
        var entries = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            entries.Add(line);
        }
        return new BannedWordList(entries);
    }

    /// <summary>The list that ships with the game, read from the assembly's embedded data file.</summary>
    /// <exception cref="InvalidOperationException">The data file is missing or holds no entry; the filter never
    /// runs on an empty list.</exception>
    public static BannedWordList shipped()
    {
        using var stream = typeof(BannedWordList).Assembly.GetManifestResourceStream(shipped_resource)
            ?? throw new InvalidOperationException($"the banned-word data \"{shipped_resource}\" is not embedded");
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var list = parse(reader);
        if (list.entries.Count == 0)
            throw new InvalidOperationException($"the banned-word data \"{shipped_resource}\" holds no entry");
        return list;
    }

    // The refused text comes from a player: a line break or other control character in it could forge further
    // log lines, so those are written as escapes. Ordinary text is logged as typed.
    private static string one_line(string msg)
    {
        int i = 0;
        while (i < msg.Length && !breaks_line(msg[i]))
            i++;
        if (i == msg.Length)
            return msg;
        var sb = new StringBuilder(msg.Length + 8);
        sb.Append(msg, 0, i);
        for (; i < msg.Length; i++)
        {
            char c = msg[i];
            if (breaks_line(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool breaks_line(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}

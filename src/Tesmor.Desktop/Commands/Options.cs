/*
 * Splits the arguments once, in the constructor, into a map of names to values and a list of plain
 * words; the lookups then read that map, and a missing or malformed value ends in a
 * UsageException.
 */
namespace Tesmor.Desktop.Commands;

/// <summary>Reads "--name value" and "--flag" options of a command line.</summary>
public sealed class Options
{
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    /// <summary>Words that are not options, in their order.</summary>
    public List<string> Positional { get; } = [];

    /// <param name="args">The command's arguments.</param>
    /// <param name="flags">Option names that take no value.</param>
    public Options(string[] args, params string[] flags)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A lone "--" and single-dash words such as "-5" count as positional.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                Positional.Add(a);
                continue;
            }
            string name = a[2..];
            // A value is taken whatever it looks like: "--out --x" stores "--x" under "out". A
            // repeated name keeps its last value.
            if (Array.IndexOf(flags, name) >= 0)
                _values[name] = null;
            else if (i + 1 < args.Length)
                _values[name] = args[++i];
            else
                throw new UsageException($"--{name} needs a value");
        }
    }

    /// <summary>
    /// Tells a given flag, stored as null, from an absent name; Get returns null for both.
    /// </summary>
    public bool Has(string name) => _values.ContainsKey(name);

    public string? Get(string name) => _values.TryGetValue(name, out var v) ? v : null;

    public string Require(string name) => Get(name) ?? throw new UsageException($"--{name} is required");

    /// <summary>
    /// The fallback covers only a null value; text that does not parse, or overflows like
    /// 2147483648, throws.
    /// </summary>
    public int GetInt(string name, int fallback)
    {
        string? v = Get(name);
        if (v is null) return fallback;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"--{name} takes a whole number, not '{v}'");
    }

    public long GetLong(string name, long fallback)
    {
        string? v = Get(name);
        if (v is null) return fallback;
        return long.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long n)
            ? n
            : throw new UsageException($"--{name} takes a whole number, not '{v}'");
    }
}

using System.Globalization;

namespace Tesmor.Cloud;

/// <summary>A tree node's value at a read: a scalar, or children in key order (or a query's order).</summary>
public sealed class TreeSnapshot
{
    private readonly IReadOnlyList<TreeSnapshot>? _ordered;

    internal TreeSnapshot(string path, CloudValue? value, IReadOnlyList<TreeSnapshot>? orderedChildren = null)
    {
        Path = path;
        Value = value;
        _ordered = orderedChildren;
    }

    /// <summary>The node's path ("" for the root).</summary>
    public string Path { get; }

    /// <summary>The last key of the path (null for the root).</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The stored value: a scalar, a map of children, or null when nothing is there.</summary>
    public CloudValue? Value { get; }

    /// <summary>True when something is stored here.</summary>
    public bool Exists => Value is not null;

    /// <summary>True when the node has children.</summary>
    public bool HasChildren => Children.Count > 0;

    /// <summary>Number of children.</summary>
    public int ChildrenCount => Children.Count;

    /// <summary>The children, in key order (integer keys first, numerically), or in the query's order.</summary>
    public IReadOnlyList<TreeSnapshot> Children => _ordered ?? BuildChildren();

    private IReadOnlyList<TreeSnapshot>? _built;

    private IReadOnlyList<TreeSnapshot> BuildChildren()
    {
        if (_built is not null)
            return _built;
        if (Value is not { Kind: CloudValueKind.Map })
            return _built = [];
        var keys = Value.AsMap.Keys.ToList();
        keys.Sort(TreeKeyOrder.Compare);
        return _built = keys.Select(k => new TreeSnapshot(Path + "/" + k, Value.AsMap[k])).ToList();
    }

    /// <summary>A child by key or relative path (a missing one has no value).</summary>
    public TreeSnapshot Child(string relativePath)
    {
        var norm = CloudNames.NormalizeTreePath(relativePath);
        var v = Value;
        foreach (var key in norm.Split('/', StringSplitOptions.RemoveEmptyEntries))
            v = v is { Kind: CloudValueKind.Map } && v.AsMap.TryGetValue(key, out var c) ? c : null;
        return new TreeSnapshot(Path + norm, v);
    }

    /// <summary>True when the child exists.</summary>
    public bool HasChild(string relativePath) => Child(relativePath).Exists;

    /// <summary>The value as text: integers without a decimal point; null when missing; maps as JSON.</summary>
    public string? ValueText => Value is null ? null : Value.Kind == CloudValueKind.Map ? GetRawJsonValue() : Value.ToText();

    /// <summary>The value in plain form (long, double, bool, string, or a dictionary of children).</summary>
    public object? GetValue() => Value?.ToObject();

    /// <summary>The value as plain JSON ("null" when missing).</summary>
    public string GetRawJsonValue() => Value is null ? "null" : ValueJson.EncodePlain(Value);

    /// <summary>A short text for logs: the key and the JSON value.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"DataSnapshot {{ key = {Key}, value = {GetRawJsonValue()} }}");
}

/// <summary>The tree's key order: keys that are 32-bit integers first, numerically, then the rest by code point.</summary>
public static class TreeKeyOrder
{
    /// <summary>Compares two keys.</summary>
    public static int Compare(string? a, string? b)
    {
        if (a is null || b is null)
            return a is null ? (b is null ? 0 : -1) : 1;
        var ai = AsInt(a);
        var bi = AsInt(b);
        if (ai is not null && bi is not null)
            return ai.Value.CompareTo(bi.Value);
        if (ai is not null)
            return -1;
        if (bi is not null)
            return 1;
        return CloudValue.CompareCodePoints(a, b);
    }

    private static int? AsInt(string s)
    {
        // Only canonical forms count ("7", "-3"; not "07" or "+7").
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            return null;
        return v.ToString(CultureInfo.InvariantCulture) == s ? v : null;
    }
}

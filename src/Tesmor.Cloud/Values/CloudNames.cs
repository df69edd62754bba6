using System.Text.RegularExpressions;

namespace Tesmor.Cloud;

/// <summary>
/// Validation of every name that reaches a store: ids, collection names, paths, field names, tree keys and project
/// names. Names are data and only ever travel as query parameters; the few that name an index are checked against
/// <see cref="IsIndexableField"/> as well.
/// </summary>
public static partial class CloudNames
{
    /// <summary>True when <paramref name="name"/> passes <see cref="CheckSegment"/> (a path segment read from a
    /// peer's text).</summary>
    public static bool IsSegment(string name)
    {
        try
        {
            CheckSegment(name);
            return true;
        }
        catch (CloudException)
        {
            return false;
        }
    }

    /// <summary>Checks a document id or collection name: 1 to 256 characters, no "/", no control characters,
    /// not "." or "..", not of the reserved form "__x__".</summary>
    public static void CheckSegment(string name, string what = "id")
    {
        if (string.IsNullOrEmpty(name))
            throw CloudException.Invalid($"{what} is empty");
        if (name.Length > CloudLimits.MaxNameLength)
            throw CloudException.Invalid($"{what} is longer than {CloudLimits.MaxNameLength} characters");
        if (name is "." or "..")
            throw CloudException.Invalid($"{what} \"{name}\" is not allowed");
        if (name.Length >= 4 && name.StartsWith("__", StringComparison.Ordinal) && name.EndsWith("__", StringComparison.Ordinal))
            throw CloudException.Invalid($"{what} \"{name}\" is reserved");
        foreach (var c in name)
        {
            if (c == '/' || char.IsControl(c))
                throw CloudException.Invalid($"{what} contains a separator or control character");
        }
        _ = CloudValue.Text(name);
    }

    /// <summary>Checks a field name: 1 to 256 characters without control characters.</summary>
    public static void CheckFieldName(string name)
    {
        if (string.IsNullOrEmpty(name))
            throw CloudException.Invalid("field name is empty");
        if (name.Length > CloudLimits.MaxFieldNameLength)
            throw CloudException.Invalid($"field name is longer than {CloudLimits.MaxFieldNameLength} characters");
        foreach (var c in name)
        {
            if (char.IsControl(c))
                throw CloudException.Invalid("field name contains a control character");
        }
    }

    /// <summary>Splits and checks a slash-separated document or collection path.</summary>
    public static string[] SplitPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/');
        if (parts.Length > CloudLimits.MaxPathSegments)
            throw CloudException.Invalid($"path is deeper than {CloudLimits.MaxPathSegments} segments");
        foreach (var p in parts)
            CheckSegment(p, "path segment");
        return parts;
    }

    /// <summary>Checks a document path: collection/id pairs, an even number of segments.</summary>
    public static void CheckDocumentPath(string path)
    {
        if (SplitPath(path).Length % 2 != 0)
            throw CloudException.Invalid($"\"{path}\" is not a document path (it needs an even number of segments)");
    }

    /// <summary>Checks a collection path: an odd number of segments.</summary>
    public static void CheckCollectionPath(string path)
    {
        if (SplitPath(path).Length % 2 != 1)
            throw CloudException.Invalid($"\"{path}\" is not a collection path (it needs an odd number of segments)");
    }

    /// <summary>Checks a project name (letters, digits, '-' and '_', up to 64).</summary>
    public static void CheckProject(string project)
    {
        if (project is null || !ProjectPattern().IsMatch(project))
            throw CloudException.Invalid("project name must be 1-64 letters, digits, '-' or '_'");
    }

    /// <summary>Checks one tree key: no ".", "#", "$", "[", "]", "/" and no control characters, 1 to 256 characters.</summary>
    public static void CheckTreeKey(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw CloudException.Invalid("tree key is empty");
        if (key.Length > CloudLimits.MaxNameLength)
            throw CloudException.Invalid($"tree key is longer than {CloudLimits.MaxNameLength} characters");
        foreach (var c in key)
        {
            if (c is '.' or '#' or '$' or '[' or ']' or '/' || char.IsControl(c))
                throw CloudException.Invalid($"tree key \"{Printable(key)}\" contains one of . # $ [ ] / or a control character");
        }
        _ = CloudValue.Text(key);
    }

    /// <summary>Normalises a tree path ("a/b", "/a/b/", "") to its stored form ("/a/b", root ""), checking each key.</summary>
    public static string NormalizeTreePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > CloudLimits.MaxPathSegments)
            throw CloudException.Invalid($"tree path is deeper than {CloudLimits.MaxPathSegments} keys");
        foreach (var p in parts)
            CheckTreeKey(p);
        return parts.Length == 0 ? "" : "/" + string.Join('/', parts);
    }

    /// <summary>True for a field name that may name an index or an order column: a letter or '_' then up to 63
    /// letters, digits or '_'.</summary>
    public static bool IsIndexableField(string field) => field is not null && IndexablePattern().IsMatch(field);

    /// <summary>
    /// True for an index name: one indexable field ("Score"), or an equality field and an order field joined by a
    /// comma ("Map_code,Score"), which serves a query that filters on the first and orders by the second.
    /// </summary>
    public static bool IsIndexName(string shape)
    {
        if (shape is null)
            return false;
        var parts = shape.Split(',');
        return parts.Length is 1 or 2 && parts.All(IsIndexableField) && (parts.Length == 1 || parts[0] != parts[1]);
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProjectPattern();

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,63}$")]
    private static partial Regex IndexablePattern();
}

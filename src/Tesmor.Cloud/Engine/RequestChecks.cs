using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Engine;

/// <summary>Commit ids (see <see cref="CommitRequest.CommitId"/>).</summary>
public static class CommitIds
{
    /// <summary>A new id, ordered by the time it was made, so the stores add it at the end of their index of ids
    /// instead of at a random place.</summary>
    public static string New() => Guid.CreateVersion7().ToString("N");

    /// <summary>The commit with its id placed in a caller's own space ("SCOPE/ID"): one device's ids never meet
    /// another's. The service scopes every commit it is sent, so an id sent already scoped becomes malformed.</summary>
    public static CommitRequest Scoped(CommitRequest request, string scope)
        => request.CommitId is { } id ? request with { CommitId = scope + "/" + id } : request;
}

/// <summary>Checks of requests that reach a backend from outside (the wire), before a storage sees them.</summary>
public static class RequestChecks
{
    /// <summary>Checks a commit's shape: projects, paths, sizes, field values.</summary>
    public static void CheckCommit(CommitRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Documents.Count + request.Tree.Count == 0)
            throw CloudException.Invalid("a commit needs at least one write");
        if (request.Documents.Count + request.Tree.Count > CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"a commit holds at most {CloudLimits.MaxBatchWrites} writes");
        if (request.CommitId is { } id && !IsCommitId(id))
            throw CloudException.Invalid("a commit id is 8-64 letters, digits, '-' or '_'");
        foreach (var w in request.Documents)
        {
            CloudNames.CheckProject(w.Project);
            CloudNames.CheckDocumentPath(w.Path);
            var needsFields = w.Kind is WriteKind.Set or WriteKind.Merge or WriteKind.Update;
            if (needsFields != (w.Fields is not null))
                throw CloudException.Invalid(needsFields ? $"a {w.Kind} write needs fields" : $"a {w.Kind} write takes no fields");
            if (w.Fields is not null)
            {
                if (w.Fields.Kind != CloudValueKind.Map)
                    throw CloudException.Invalid("document fields must be a map");
                CheckValue(w.Fields, 0);
            }
            if (w.Kind == WriteKind.Verify && w.Precondition == PreconditionKind.None)
                throw CloudException.Invalid("a verify write needs a precondition");
        }
        for (var i = 0; i < request.Tree.Count; i++)
        {
            var t = request.Tree[i];
            if (t.Path is null)
                throw CloudException.Invalid("tree path missing");
            var norm = CloudNames.NormalizeTreePath(t.Path);
            if (norm != t.Path)
                throw CloudException.Invalid($"tree path \"{t.Path}\" is not in normal form (\"{norm}\")");
            if (t.Value is not null)
                CheckTreeValue(t.Value, 0);
        }
    }

    /// <summary>True for a well-formed commit id: 8-64 letters, digits, '-' or '_', optionally in a caller's space
    /// (1-64 of the same, then '/').</summary>
    public static bool IsCommitId(string id)
    {
        var slash = id.IndexOf('/');
        return slash < 0 ? IsPlainId(id) : slash is >= 1 and <= 64 && id[..slash].All(IsIdChar) && IsPlainId(id[(slash + 1)..]);
    }

    private static bool IsPlainId(string id) => id.Length is >= 8 and <= 64 && id.All(IsIdChar);

    private static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_';

    /// <summary>Checks a query's shape.</summary>
    public static void CheckQuery(QuerySpec q)
    {
        ArgumentNullException.ThrowIfNull(q);
        CloudNames.CheckProject(q.Project);
        CloudNames.CheckCollectionPath(q.CollectionPath);
        if (q.Filters.Count > 16 || q.Orders.Count > 8)
            throw CloudException.Invalid("too many filters or orders");
        foreach (var f in q.Filters)
        {
            CloudNames.CheckFieldName(f.Field);
            CheckValue(f.Value, 0);
            if (f.Value.ContainsServerTimestamp())
                throw CloudException.Invalid("a filter cannot compare with a server-timestamp placeholder");
            if (f.Op == FilterOp.In && (f.Value.Kind != CloudValueKind.List || f.Value.AsList.Count is 0 or > CloudLimits.MaxInValues))
                throw CloudException.Invalid($"a membership filter takes 1 to {CloudLimits.MaxInValues} values");
        }
        foreach (var o in q.Orders)
            CloudNames.CheckFieldName(o.Field);
        if (q.Limit is { } n) CloudLimits.CheckQueryLimit(n);
        if (q.LimitToLast && (q.Limit is null || q.Orders.Count == 0))
            throw CloudException.Invalid("limit-to-last needs a limit and an order");
    }

    /// <summary>Checks a tree query: ordering by child needs a valid child key, and a limit cannot be negative.</summary>
    public static void CheckTreeQuery(TreeQuerySpec q)
    {
        ArgumentNullException.ThrowIfNull(q);
        if (q.Order == TreeOrder.Child)
        {
            if (q.ChildKey is null)
                throw CloudException.Invalid("ordering by child needs a child key");
            CloudNames.CheckTreeKey(q.ChildKey);
        }
        if (q.LimitToLast is < 0)
            throw CloudException.Invalid("limit-to-last cannot be negative");
        if (q.EqualTo is { } eq)
            CheckValue(eq, 0);
    }

    private static void CheckValue(CloudValue v, int depth)
    {
        CloudLimits.CheckDepth(depth);
        if (v.Kind == CloudValueKind.List)
            foreach (var x in v.AsList)
                CheckValue(x, depth + 1);
        else if (v.Kind == CloudValueKind.Map)
            foreach (var (k, x) in v.AsMap)
            {
                CloudNames.CheckFieldName(k);
                CheckValue(x, depth + 1);
            }
    }

    private static void CheckTreeValue(CloudValue v, int depth)
    {
        CloudLimits.CheckDepth(depth);
        switch (v.Kind)
        {
            case CloudValueKind.Map:
                foreach (var (k, x) in v.AsMap)
                {
                    CloudNames.CheckTreeKey(k);
                    CheckTreeValue(x, depth + 1);
                }
                break;
            case CloudValueKind.List or CloudValueKind.Timestamp or CloudValueKind.Null:
                throw CloudException.Invalid("tree values are texts, numbers, booleans and maps of them");
        }
    }
}

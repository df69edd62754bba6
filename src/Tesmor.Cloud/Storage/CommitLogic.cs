using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// What a commit does, independent of the database: preconditions, replace / merge / update / delete, server
/// timestamps, size limits, and the leaves a tree write leaves behind. Both storages run their commits through it,
/// so they agree to the byte.
/// </summary>
public static class CommitLogic
{
    /// <summary>Applies one document write to the document's current state; throws on a failed precondition or a
    /// document over the size limit. A verify write returns the current state unchanged.</summary>
    public static StoredDocument Apply(StoredDocument current, DocumentWrite w, long sequence, CloudTimestamp commitTime)
    {
        switch (w.Precondition)
        {
            case PreconditionKind.Exists when !current.Exists:
                throw new CloudException(CloudErrorCode.NotFound, $"document {w.Path} does not exist");
            case PreconditionKind.NotExists when current.Exists:
                throw new CloudException(CloudErrorCode.AlreadyExists, $"document {w.Path} already exists");
            case PreconditionKind.Version when current.Version != w.Version:
                throw new CloudException(CloudErrorCode.Aborted,
                    $"document {w.Path} changed (version {current.Version}, expected {w.Version})");
        }
        var stamp = CloudValue.Timestamp(commitTime);
        CloudValue? fields;
        switch (w.Kind)
        {
            case WriteKind.Verify:
                return current;
            case WriteKind.Delete:
                if (w.Keep is { } held && current.Exists && held.FirstOrDefault(current.Fields!.AsMap.ContainsKey) is { } kept)
                    throw new CloudException(CloudErrorCode.PermissionDenied, $"\"{w.Path}\": only the operator removes a record with \"{kept}\"");
                return current with { Fields = null, Version = sequence, UpdateTime = commitTime };
            case WriteKind.Set:
                fields = w.Fields!.ReplaceServerTimestamps(stamp);
                if (w.Keep is { Count: > 0 } keep && current.Exists)
                    fields = Carry(fields, current.Fields!, keep);
                break;
            case WriteKind.Merge:
                fields = current.Exists ? DeepMerge(current.Fields!, w.Fields!, stamp) : w.Fields!.ReplaceServerTimestamps(stamp);
                break;
            case WriteKind.Update:
                if (!current.Exists)
                    throw new CloudException(CloudErrorCode.NotFound, $"document {w.Path} does not exist");
                var merged = new Dictionary<string, CloudValue>(current.Fields!.AsMap, StringComparer.Ordinal);
                foreach (var (k, v) in w.Fields!.AsMap)
                    merged[k] = v.ReplaceServerTimestamps(stamp);
                fields = CloudValue.Map(merged);
                break;
            default:
                throw CloudException.Invalid("unknown write kind");
        }
        return new StoredDocument(w.Project, w.Path, fields, sequence, current.Exists ? current.CreateTime : commitTime, commitTime);
    }

    private static CloudValue Carry(CloudValue fields, CloudValue current, IReadOnlyList<string> keep)
    {
        var map = new Dictionary<string, CloudValue>(fields.AsMap, StringComparer.Ordinal);
        foreach (var k in keep)
        {
            if (current.AsMap.TryGetValue(k, out var v))
                map[k] = v;
        }
        return CloudValue.Map(map);
    }

    private static CloudValue DeepMerge(CloudValue into, CloudValue from, CloudValue stamp)
    {
        var merged = new Dictionary<string, CloudValue>(into.AsMap, StringComparer.Ordinal);
        foreach (var (k, v) in from.AsMap)
        {
            merged[k] = v.Kind == CloudValueKind.Map && merged.TryGetValue(k, out var old) && old.Kind == CloudValueKind.Map
                ? DeepMerge(old, v, stamp)
                : v.ReplaceServerTimestamps(stamp);
        }
        return CloudValue.Map(merged);
    }

    /// <summary>The encoded fields of a document, refused when over the size limit.</summary>
    public static byte[] EncodeDocument(StoredDocument doc)
    {
        var bytes = ValueJson.EncodeUtf8(doc.Fields!);
        if (bytes.Length > CloudLimits.MaxDocumentBytes)
            throw CloudException.TooLarge($"document {doc.Path} would be {bytes.Length} bytes; the limit is {CloudLimits.MaxDocumentBytes}");
        return bytes;
    }

    /// <summary>A tree write's value with server timestamps as milliseconds, refused when over the size limit.</summary>
    public static CloudValue? ResolveTree(TreeWrite w, CloudTimestamp commitTime)
    {
        if (w.Value is null)
            return null;
        var v = w.Value.ReplaceServerTimestamps(CloudValue.Integer(commitTime.ToUnixMilliseconds()));
        var size = ValueJson.EncodeUtf8(v).Length;
        if (size > CloudLimits.MaxTreeWriteBytes)
            throw CloudException.TooLarge($"tree value at {w.Path} is {size} bytes; the limit is {CloudLimits.MaxTreeWriteBytes}");
        return v;
    }

    /// <summary>The scalar leaves of a tree value at a path, as (path, encoded scalar).</summary>
    public static IEnumerable<(string Path, byte[] Value)> Leaves(string path, CloudValue? value)
    {
        if (value is null)
            yield break;
        if (value.Kind != CloudValueKind.Map)
        {
            yield return (path, ValueJson.EncodeUtf8(value));
            yield break;
        }
        foreach (var (k, v) in value.AsMap)
            foreach (var leaf in Leaves(path + "/" + k, v))
                yield return leaf;
    }

    /// <summary>The strict ancestors of a tree path ("/a/b/c" gives "", "/a", "/a/b").</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        if (path.Length == 0)
            yield break; // the root has none
        yield return "";
        for (var i = path.IndexOf('/', 1); i > 0; i = path.IndexOf('/', i + 1))
            yield return path[..i];
    }

    /// <summary>Rebuilds a node value from leaves under it, given as (path relative to the node, scalar).</summary>
    public static CloudValue? Assemble(string nodePath, IEnumerable<(string Path, byte[] Value)> leaves)
    {
        CloudValue? scalar = null;
        var root = new Node();
        var any = false;
        foreach (var (path, bytes) in leaves)
        {
            any = true;
            if (path == nodePath)
            {
                scalar = ValueJson.DecodeUtf8(bytes);
                continue;
            }
            var rel = path[(nodePath.Length + 1)..];
            var node = root;
            foreach (var key in rel.Split('/'))
            {
                node.Children ??= new Dictionary<string, Node>(StringComparer.Ordinal);
                if (!node.Children.TryGetValue(key, out var next))
                    node.Children[key] = next = new Node();
                node = next;
            }
            node.Scalar = ValueJson.DecodeUtf8(bytes);
        }
        if (!any)
            return null;
        return scalar ?? root.ToValue();
    }

    private sealed class Node
    {
        public Dictionary<string, Node>? Children;
        public CloudValue? Scalar;

        public CloudValue ToValue() => Children is null
            ? Scalar ?? CloudValue.EmptyMap
            : CloudValue.Map(Children.Select(kv => new KeyValuePair<string, CloudValue>(kv.Key, kv.Value.ToValue())));
    }

    /// <summary>The upper bound of the paths strictly under a tree path, for a range scan ("/a/b/" to "/a/b0").</summary>
    public static (string From, string To) SubtreeRange(string path) => (path + "/", path + "0");
}

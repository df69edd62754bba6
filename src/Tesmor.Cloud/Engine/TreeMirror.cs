using System.Collections.Immutable;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// The children of one tree node as a listener last saw them, kept up from the feed's tree writes alone, so a write
/// costs a listener a few map updates instead of a read of the whole node. A write at a path replaces the subtree
/// there and removes scalars at its ancestors, and empty maps hold nothing, as the storages store it.
/// </summary>
public sealed class TreeMirror
{
    private readonly string _path;
    // A builder, so that the children as they stand after a commit can be kept for later at no cost.
    private readonly ImmutableDictionary<string, CloudValue>.Builder _children = ImmutableDictionary.CreateBuilder<string, CloudValue>(StringComparer.Ordinal);

    /// <summary>A mirror of the node at a path, starting from its value as read.</summary>
    public TreeMirror(string path, CloudValue? value)
    {
        _path = path;
        Reset(value);
    }

    /// <summary>The current children (not to be changed).</summary>
    public IReadOnlyDictionary<string, CloudValue> Children => _children;

    /// <summary>The children as they stand now, unchanged by later writes.</summary>
    public ImmutableDictionary<string, CloudValue> Snapshot() => _children.ToImmutable();

    /// <summary>True when a write at this path can change the node.</summary>
    public bool Touches(string writePath) => TreeStore.IsAncestorOrSelf(_path, writePath) || TreeStore.IsAncestorOrSelf(writePath, _path);

    /// <summary>Applies one write; returns the keys of the children it may have changed (every key when the write
    /// replaced the node or something above it), or null when it does not touch the node.</summary>
    public IReadOnlyCollection<string>? Apply(string writePath, CloudValue? value)
    {
        if (TreeStore.IsAncestorOrSelf(writePath, _path))
        {
            // The node itself, or a node above it, was replaced.
            var old = _children.Keys.ToList();
            var node = value;
            if (writePath != _path)
            {
                var rel = writePath.Length == 0 ? _path[1..] : _path[(writePath.Length + 1)..];
                foreach (var key in rel.Split('/'))
                {
                    node = node is { Kind: CloudValueKind.Map } m && m.AsMap.TryGetValue(key, out var next) ? next : null;
                    if (node is null)
                        break;
                }
            }
            Reset(node);
            return old.Union(_children.Keys, StringComparer.Ordinal).ToList();
        }
        if (!TreeStore.IsAncestorOrSelf(_path, writePath))
            return null;
        var below = writePath[(_path.Length + 1)..].Split('/');
        var child = SetAt(_children.GetValueOrDefault(below[0]), below, 1, value);
        if (child is null)
            _children.Remove(below[0]);
        else
            _children[below[0]] = child;
        return [below[0]];
    }

    private void Reset(CloudValue? node)
    {
        _children.Clear();
        if (Prune(node) is { Kind: CloudValueKind.Map } map)
        {
            foreach (var (k, v) in map.AsMap)
                _children[k] = v;
        }
    }

    /// <summary>The value <paramref name="current"/> becomes when <paramref name="value"/> is written at the keys
    /// from <paramref name="at"/> on below it.</summary>
    private static CloudValue? SetAt(CloudValue? current, string[] keys, int at, CloudValue? value)
    {
        if (at == keys.Length)
            return Prune(value);
        // A scalar on the way down is removed by the write.
        var map = current is { Kind: CloudValueKind.Map } m ? new Dictionary<string, CloudValue>(m.AsMap, StringComparer.Ordinal) : new(StringComparer.Ordinal);
        var next = SetAt(map.GetValueOrDefault(keys[at]), keys, at + 1, value);
        if (next is null)
            map.Remove(keys[at]);
        else
            map[keys[at]] = next;
        return map.Count == 0 ? null : CloudValue.Map(map);
    }

    /// <summary>A value as stored: maps without their empty parts, nothing for a map with nothing in it.</summary>
    private static CloudValue? Prune(CloudValue? v)
    {
        if (v is null || v.Kind == CloudValueKind.Null)
            return null;
        if (v.Kind != CloudValueKind.Map)
            return v;
        if (v.AsMap.Values.All(x => x.Kind is not (CloudValueKind.Map or CloudValueKind.Null)))
            return v.AsMap.Count == 0 ? null : v;
        var kept = new List<KeyValuePair<string, CloudValue>>();
        foreach (var (k, x) in v.AsMap)
        {
            if (Prune(x) is { } p)
                kept.Add(new(k, p));
        }
        return kept.Count == 0 ? null : CloudValue.Map(kept);
    }
}

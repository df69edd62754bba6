using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>
/// One tree node as every listener on it sees it: a single mirror of its children, kept up from the feed once per
/// commit however many listeners watch it, and for each query shape among them the children that shape last
/// returned, worked out once per commit and shared by all its listeners. A listener joins at the view's sequence, so
/// it holds what every other listener of its shape holds and gets the same events from then on.
/// </summary>
internal sealed class TreeView(string path)
{
    private static readonly TreeQuerySpec AllByKey = new(TreeOrder.Key);
    private readonly Dictionary<TreeQuerySpec, Shape> _shapes = new();

    public string Path { get; } = path;

    /// <summary>Null until the first read has landed and the entries buffered meanwhile are applied.</summary>
    public TreeMirror? Mirror { get; set; }

    /// <summary>The sequence the mirror is at.</summary>
    public long AsOf { get; set; }

    /// <summary>Live entries that arrive while the first read is on its way (null once the view is live).</summary>
    public List<FeedEntry>? Buffer { get; set; } = [];

    /// <summary>Done when the view is live (or failed to start).</summary>
    public TaskCompletionSource Ready { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Listeners, live or waiting for the view.</summary>
    public int Listeners { get; set; }

    /// <summary>Every live listener, of every shape.</summary>
    public List<object> LiveListeners() => [.. _shapes.Values.SelectMany(shape => shape.Listeners)];

    /// <summary>Adds a live listener of a query shape and returns the children it starts with.</summary>
    public IReadOnlyList<TreeChild> Join(TreeQuerySpec? query, object listener)
    {
        var key = query ?? AllByKey;
        if (!_shapes.TryGetValue(key, out var shape))
        {
            shape = new Shape(key);
            shape.Start(Mirror!);
            _shapes[key] = shape;
        }
        shape.Listeners.Add(listener);
        return shape.Current(Mirror!);
    }

    public void Leave(TreeQuerySpec? query, object listener)
    {
        var key = query ?? AllByKey;
        if (_shapes.TryGetValue(key, out var shape) && shape.Listeners.Remove(listener) && shape.Listeners.Count == 0)
            _shapes.Remove(key);
    }

    /// <summary>Applies a commit's entries; returns, per shape that changed, its listeners and the children they
    /// gain (empty when nothing touched the node).</summary>
    public List<(List<object> Listeners, List<TreeChild> Added)> Apply(long sequence, IReadOnlyList<FeedEntry> entries)
    {
        var result = new List<(List<object>, List<TreeChild>)>();
        HashSet<string>? changed = null;
        foreach (var e in entries)
        {
            if (e.TreePath is { } p && Mirror!.Apply(p, e.TreeValue) is { } keys)
                (changed ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(keys);
        }
        AsOf = sequence;
        if (changed is null)
            return result;
        foreach (var shape in _shapes.Values)
            result.Add(([.. shape.Listeners], shape.Update(Mirror!, changed)));
        return result;
    }

    private sealed class Shape(TreeQuerySpec query)
    {
        private HashSet<string> _keys = new(StringComparer.Ordinal);

        public List<object> Listeners { get; } = [];

        // All children by key: a commit can add only the keys it changed, so nothing is sorted but those.
        private bool All => query is { Order: TreeOrder.Key, EqualTo: null, LimitToLast: null };

        public void Start(TreeMirror mirror) => _keys = Current(mirror).Select(c => c.Key).ToHashSet(StringComparer.Ordinal);

        public IReadOnlyList<TreeChild> Current(TreeMirror mirror) => TreeQueries.Apply(CloudValue.Map(mirror.Children), query);

        public List<TreeChild> Update(TreeMirror mirror, HashSet<string> changed)
        {
            List<TreeChild> added = [];
            if (All)
            {
                foreach (var key in changed)
                {
                    if (mirror.Children.TryGetValue(key, out var v))
                    {
                        if (_keys.Add(key))
                            added.Add(new TreeChild(key, v));
                    }
                    else
                    {
                        _keys.Remove(key);
                    }
                }
                added.Sort((a, b) => TreeKeyOrder.Compare(a.Key, b.Key));
                return added;
            }
            var children = Current(mirror);
            foreach (var c in children)
            {
                if (!_keys.Contains(c.Key))
                    added.Add(c);
            }
            _keys = children.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
            return added;
        }
    }
}

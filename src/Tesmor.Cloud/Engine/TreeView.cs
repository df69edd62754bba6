using System.Collections.Immutable;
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
            _shapes[key] = shape = new Shape(key);
            var current = shape.Current(Mirror!);
            shape.Start(current);
            shape.Listeners.Add(listener);
            return current;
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

    /// <summary>Applies a commit's entries to the mirror; returns, per shape, the step that works out what its
    /// listeners gain (none when nothing touched the node). A step is worked out when its first listener's turn comes,
    /// from the children as they stood at the commit.</summary>
    public List<Step> Apply(long sequence, IReadOnlyList<FeedEntry> entries)
    {
        var result = new List<Step>();
        HashSet<string>? changed = null;
        foreach (var e in entries)
        {
            if (e.TreePath is { } p && Mirror!.Apply(p, e.TreeValue) is { } keys)
                (changed ??= new HashSet<string>(StringComparer.Ordinal)).UnionWith(keys);
        }
        AsOf = sequence;
        if (changed is null)
            return result;
        var children = Mirror!.Snapshot();
        foreach (var shape in _shapes.Values)
            result.Add(shape.Next(sequence, children, changed));
        return result;
    }

    /// <summary>One commit's change to one shape: the children the shape's listeners gain, an event they all share.
    /// Each step needs the one before it, so working one out works out any earlier step of its shape still pending.
    /// Steps are worked out on the pump only.</summary>
    internal sealed class Step
    {
        private readonly Shape _shape;
        private Step? _previous;
        private ImmutableDictionary<string, CloudValue>? _children;
        private HashSet<string>? _changed;
        private ListenEvent? _event;
        private bool _done;

        internal Step(Shape shape, Step? previous, long sequence, ImmutableDictionary<string, CloudValue> children, HashSet<string> changed, List<object> listeners)
        {
            _shape = shape;
            _previous = previous;
            Sequence = sequence;
            _children = children;
            _changed = changed;
            Listeners = listeners;
        }

        public long Sequence { get; }

        /// <summary>True when working it out orders the node's children (any shape but all children by key).</summary>
        public bool Costly => !_shape.All;

        /// <summary>The shape's listeners when the commit was applied.</summary>
        public List<object> Listeners { get; }

        /// <summary>The listeners' event, or null when the commit added nothing they see.</summary>
        public ListenEvent? Event()
        {
            if (!_done)
            {
                var pending = new Stack<Step>();
                for (var s = this; s is { _done: false }; s = s._previous)
                    pending.Push(s);
                while (pending.TryPop(out var s))
                {
                    var added = s._shape.Update(s._children!, s._changed!);
                    s._event = added.Count == 0 ? null : new ListenEvent(s.Sequence, false, ListenEvent.NoDocuments, ListenEvent.NoPaths, added);
                    s._done = true;
                    s._previous = null;
                    s._children = null;
                    s._changed = null;
                }
            }
            return _event;
        }
    }

    internal sealed class Shape(TreeQuerySpec query)
    {
        private HashSet<string> _keys = new(StringComparer.Ordinal);
        private Step? _last;

        public List<object> Listeners { get; } = [];

        // All children by key: a commit can add only the keys it changed, so nothing is sorted but those.
        public bool All => query is { Order: TreeOrder.Key, EqualTo: null, LimitToLast: null };

        public void Start(IReadOnlyList<TreeChild> current) => _keys = current.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);

        public IReadOnlyList<TreeChild> Current(TreeMirror mirror) => TreeQueries.Apply(mirror.Children, query);

        public Step Next(long sequence, ImmutableDictionary<string, CloudValue> children, HashSet<string> changed)
            => _last = new Step(this, _last, sequence, children, changed, [.. Listeners]);

        public List<TreeChild> Update(IReadOnlyDictionary<string, CloudValue> children, HashSet<string> changed)
        {
            List<TreeChild> added = [];
            if (All)
            {
                foreach (var key in changed)
                {
                    if (children.TryGetValue(key, out var v))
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
            var window = TreeQueries.Apply(children, query);
            foreach (var c in window)
            {
                if (!_keys.Contains(c.Key))
                    added.Add(c);
            }
            _keys = window.Select(c => c.Key).ToHashSet(StringComparer.Ordinal);
            return added;
        }
    }
}

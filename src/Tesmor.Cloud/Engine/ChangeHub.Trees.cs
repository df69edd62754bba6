using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>Tree listeners: one shared view per listened node (see <see cref="TreeView"/>).</summary>
public sealed partial class ChangeHub
{
    /// <summary>
    /// A tree listener joins the view of its path: the first one reads the node (buffering live entries meanwhile),
    /// later ones start from the view as it stands, at the sequence the pump has delivered, and all of them follow
    /// it from there.
    /// </summary>
    private async Task StartTreeAsync(Sub sub, ListenTarget.TreeChildren t)
    {
        TreeView view;
        bool first = false;
        lock (_gate)
        {
            if (sub.Disposed)
                return;
            if (!_treeViews.TryGetValue(t.Path, out view!))
            {
                _treeViews[t.Path] = view = new TreeView(t.Path);
                _treePaths.Add(t.Path);
                first = true;
            }
            view.Listeners++;
            _treeSubCount++;
            sub.View = view;
        }
        if (first)
        {
            try
            {
                var r = await _storage.ReadTreeAsync(t.Path).ConfigureAwait(false);
                var mirror = new TreeMirror(t.Path, r.Value);
                while (true)
                {
                    List<FeedEntry> buffered;
                    lock (_gate)
                    {
                        if (view.Buffer!.Count == 0)
                        {
                            view.Mirror = mirror;
                            view.AsOf = Math.Max(r.AsOfSequence, view.AsOf);
                            view.Buffer = null;
                            break;
                        }
                        buffered = view.Buffer;
                        view.Buffer = [];
                    }
                    foreach (var e in buffered)
                    {
                        if (e.Sequence > r.AsOfSequence && e.TreePath is { } p)
                            mirror.Apply(p, e.TreeValue);
                        view.AsOf = Math.Max(view.AsOf, e.Sequence);
                    }
                }
                view.Ready.TrySetResult();
            }
            catch (Exception e)
            {
                lock (_gate)
                    DropView(view);
                view.Ready.TrySetException(e);
                throw;
            }
        }
        else
        {
            await view.Ready.Task.ConfigureAwait(false);
        }
        lock (_gate)
        {
            if (sub.Disposed)
                return;
            // A view dropped meanwhile is followed no more.
            if (!_treeViews.TryGetValue(t.Path, out var current) || current != view)
                throw new CloudException(CloudErrorCode.ResourceExhausted, $"{FellBehind} (the node's view was dropped while the listener started)");
            // Under the gate the view is exactly at what the pump has delivered: the pump's next commit reaches this
            // listener through the view, after the starting event.
            var children = view.Join(t.Spec, sub);
            sub.Joined = true;
            sub.Emit(new ListenEvent(view.AsOf, true, ListenEvent.NoDocuments, ListenEvent.NoPaths, children));
        }
    }

    private void DropView(TreeView view)
    {
        if (_treeViews.TryGetValue(view.Path, out var v) && v == view)
        {
            _treeViews.Remove(view.Path);
            _treePaths.Remove(view.Path);
        }
    }

    /// <summary>Under the gate: the commit's tree writes applied once to each view they touch (views at the written
    /// path or above it, found by walking up, and below it, by key range), or kept for a view still reading.</summary>
    private List<TreeView.Step> DispatchTree(long sequence, List<FeedEntry> entries)
    {
        var views = new HashSet<TreeView>();
        foreach (var e in entries)
        {
            if (e.TreePath is not { } path)
                continue;
            foreach (var up in CommitLogic.Ancestors(path).Append(path))
            {
                if (_treeViews.TryGetValue(up, out var at))
                    views.Add(at);
            }
            var (from, to) = CommitLogic.SubtreeRange(path);
            if (_treePaths.Count > 0 && string.CompareOrdinal(from, to) < 0)
            {
                foreach (var below in _treePaths.GetViewBetween(from, to))
                {
                    if (below != to)
                        views.Add(_treeViews[below]);
                }
            }
        }
        var events = new List<TreeView.Step>();
        foreach (var view in views)
        {
            if (view.Buffer is { } buffer)
            {
                buffer.AddRange(entries);
                continue;
            }
            try
            {
                events.AddRange(view.Apply(sequence, entries));
            }
            catch (Exception e)
            {
                // A view that cannot follow fails its own listeners; the pump goes on for everyone else.
                DropView(view);
                var error = new CloudException(CloudErrorCode.Internal, "listener failed: " + e.Message, e);
                foreach (Sub sub in view.LiveListeners())
                    _ = Task.Run(() => sub.Fail(error));
            }
        }
        return events;
    }
}

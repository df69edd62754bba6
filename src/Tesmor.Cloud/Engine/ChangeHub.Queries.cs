using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Engine;

/// <summary>Document and query listeners: what one commit changes in their target.</summary>
public sealed partial class ChangeHub
{
    /// <summary>What the listeners of one commit share, worked out for the first of them: a limited query shape's
    /// window read from the storage; one document's event; a limited query's outcome from a given window (so its
    /// event, and its encoding, is made once). The pump's turns and subscriptions replaying the commit as they go live
    /// use it at the same time, under its gate.</summary>
    private sealed class Shared
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, Task<QueryReadResult>> Windows = new(StringComparer.Ordinal);
        public readonly Dictionary<(string, string), ListenEvent?> DocumentEvents = new();
        public readonly Dictionary<string, (Dictionary<string, StoredDocument> Next, ListenEvent? Event, long? WindowAsOf, long Bytes)> QueryOutcomes = new(StringComparer.Ordinal);
    }

    /// <summary>Applies one commit's entries to a subscription and emits its event, if the commit changed its target.</summary>
    private async Task ApplyAsync(Sub sub, long sequence, List<FeedEntry> entries, Shared? shared = null)
    {
        if (sub.Disposed || sequence <= sub.LastSequence)
            return;
        switch (sub.Target)
        {
            case ListenTarget.Document d:
            {
                ListenEvent? ev = null;
                bool known = false;
                if (shared is not null)
                {
                    lock (shared.Gate)
                        known = shared.DocumentEvents.TryGetValue((d.Project, d.Path), out ev);
                }
                if (!known)
                {
                    var doc = entries.LastOrDefault(e => e.Document is { } x && x.Project == d.Project && x.Path == d.Path)?.Document;
                    ev = doc is null ? null : new ListenEvent(sequence, false, doc.Exists ? [doc] : ListenEvent.NoDocuments,
                        doc.Exists ? ListenEvent.NoPaths : [d.Path], ListenEvent.NoChildren);
                    if (shared is not null)
                    {
                        lock (shared.Gate)
                            shared.DocumentEvents[(d.Project, d.Path)] = ev;
                    }
                }
                if (ev is not null)
                    sub.Emit(ev);
                break;
            }
            case ListenTarget.Query q:
                await ApplyQueryAsync(sub, q.Spec, sequence, entries, shared).ConfigureAwait(false);
                break;
        }
    }

    private async Task ApplyQueryAsync(Sub sub, QuerySpec shape, long sequence, List<FeedEntry> entries, Shared? shared)
    {
        var members = sub.Members ??= new Dictionary<string, StoredDocument>(StringComparer.Ordinal);
        var changed = entries.Where(e => e.Document is { } x && x.Project == shape.Project && x.CollectionPath == shape.CollectionPath)
            .Select(e => e.Document!).ToList();
        if (changed.Count == 0)
            return;
        var upserts = new List<StoredDocument>();
        var removed = new List<string>();
        if (shape.Limit is null)
        {
            var held = sub.Held;
            foreach (var doc in changed)
            {
                if (members.Remove(doc.Path, out var old))
                    held -= HeldBytes(old);
                if (QueryMatcher.Matches(doc, shape))
                {
                    members[doc.Path] = doc;
                    held += HeldBytes(doc);
                    upserts.Add(doc);
                }
                else if (old is not null || sub.Blind)
                {
                    removed.Add(doc.Path);
                }
            }
            if (!sub.Hold(held))
                return;
        }
        else
        {
            if (sequence <= sub.WindowAsOf)
            {
                // The window was last read from the storage after this commit: it already holds it.
                sub.LastSequence = sequence;
                return;
            }
            // A listener of the shape holding the same window as one already worked out gets the same outcome.
            string? outcomeKey = null;
            if (shared is not null)
            {
                outcomeKey = Fingerprint(sub.ShapeKey ??= ShapeKey(shape), members);
                bool known;
                (Dictionary<string, StoredDocument> Next, ListenEvent? Event, long? WindowAsOf, long Bytes) done;
                lock (shared.Gate)
                    known = shared.QueryOutcomes.TryGetValue(outcomeKey, out done);
                if (known)
                {
                    if (!sub.Hold(done.Bytes))
                        return;
                    sub.Members = done.Next;
                    if (done.WindowAsOf is { } asOf)
                        sub.WindowAsOf = asOf;
                    if (done.Event is null)
                        sub.LastSequence = sequence;
                    else
                        sub.Emit(done.Event);
                    return;
                }
            }
            long? readAsOf = null;
            var window = LimitedWindow(members, changed, shape);
            if (window is null)
            {
                // A read made for another listener of the shape during this commit is as good: it is at or after it.
                Task<QueryReadResult> read;
                if (shared is null)
                    read = _storage.QueryAsync(shape);
                else
                {
                    lock (shared.Gate)
                    {
                        if (!shared.Windows.TryGetValue(sub.ShapeKey!, out read!))
                            shared.Windows[sub.ShapeKey!] = read = _storage.QueryAsync(shape);
                    }
                }
                var r = await read.ConfigureAwait(false);
                window = r.Documents.ToList();
                sub.WindowAsOf = r.AsOfSequence;
                readAsOf = r.AsOfSequence;
            }
            var next = window.ToDictionary(d => d.Path, StringComparer.Ordinal);
            foreach (var path in members.Keys)
            {
                if (!next.ContainsKey(path))
                    removed.Add(path);
            }
            foreach (var d in window)
            {
                if (!members.TryGetValue(d.Path, out var old) || old.Version != d.Version)
                    upserts.Add(d);
            }
            var bytes = window.Sum(HeldBytes);
            var outcome = upserts.Count == 0 && removed.Count == 0 ? null : new ListenEvent(sequence, false, upserts, removed, ListenEvent.NoChildren);
            if (outcomeKey is not null)
            {
                lock (shared!.Gate)
                    shared.QueryOutcomes[outcomeKey] = (next, outcome, readAsOf, bytes);
            }
            if (!sub.Hold(bytes))
                return;
            sub.Members = next;
            if (outcome is null)
                sub.LastSequence = sequence;
            else
                sub.Emit(outcome);
            return;
        }
        if (upserts.Count == 0 && removed.Count == 0)
        {
            sub.LastSequence = sequence;
            return;
        }
        sub.Emit(new ListenEvent(sequence, false, upserts, removed, ListenEvent.NoChildren));
    }

    /// <summary>What a document of a query's answer is counted as (its path and its fields as stored).</summary>
    private static long HeldBytes(StoredDocument d) => d.Path.Length + CloudValue.StoredSize(d.Fields);

    // A limited window as text: its shape and each member's path and version, in the window's order.
    private static string Fingerprint(string shapeKey, Dictionary<string, StoredDocument> members)
    {
        var sb = new System.Text.StringBuilder(shapeKey);
        foreach (var (path, doc) in members)
            sb.Append('\n').Append(path).Append('@').Append(doc.Version);
        return sb.ToString();
    }

    private static string ShapeKey(QuerySpec shape)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
            Remote.WireCodec.WriteQuery(w, shape);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// A limited query's window after some of its collection's documents changed, worked out from the old window and
    /// the changes alone; null when only the storage can say (a member left or moved past the window's edge, so an
    /// outside document may come in). Documents outside a full window all sort beyond its edge, so the new window is
    /// known whenever enough known documents stay on the near side of that edge.
    /// </summary>
    private static List<StoredDocument>? LimitedWindow(Dictionary<string, StoredDocument> members, List<StoredDocument> changed, QuerySpec shape)
    {
        var limit = shape.Limit!.Value;
        var unlimited = shape with { Limit = null };
        var pool = new Dictionary<string, StoredDocument>(members, StringComparer.Ordinal);
        foreach (var d in changed)
        {
            if (QueryMatcher.Matches(d, shape))
                pool[d.Path] = d;
            else
                pool.Remove(d.Path);
        }
        var sorted = QueryMatcher.Sort(pool.Values, unlimited);
        // A window that was not full held every matching document, so nothing lies outside it.
        if (members.Count < limit)
            return Take(sorted);
        if (sorted.Count < limit)
            return null;
        var old = QueryMatcher.Sort(members.Values, unlimited);
        var fits = shape.LimitToLast
            ? QueryMatcher.Compare(sorted[^limit], old[0], shape) >= 0
            : QueryMatcher.Compare(sorted[limit - 1], old[^1], shape) <= 0;
        return fits ? Take(sorted) : null;

        List<StoredDocument> Take(List<StoredDocument> all) => all.Count <= limit ? all
            : shape.LimitToLast ? all.GetRange(all.Count - limit, limit) : all.GetRange(0, limit);
    }
}

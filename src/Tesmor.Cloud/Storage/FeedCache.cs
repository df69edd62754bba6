namespace Tesmor.Cloud.Storage;

/// <summary>
/// The feed entries of this process's recent commits, so the listeners' pump need not read back what was just
/// written. It answers only a run of consecutive sequences that starts right after the asked one; a sequence it does
/// not hold (another node's commit, or one it has dropped) sends the reader to the database.
/// </summary>
public sealed class FeedCache(int capacity = 4096)
{
    private readonly Dictionary<long, List<FeedEntry>> _bySequence = new();
    private readonly Queue<long> _order = new();

    /// <summary>Keeps the entries of a planned group once it is durable (every sequence, even one with no entries).</summary>
    public void Add(long firstSequence, long lastSequence, IEnumerable<FeedEntry> entries)
    {
        lock (_bySequence)
        {
            for (var s = firstSequence; s <= lastSequence; s++)
            {
                if (_bySequence.TryAdd(s, []))
                    _order.Enqueue(s);
            }
            foreach (var e in entries)
                _bySequence[e.Sequence].Add(e);
            while (_order.Count > capacity)
                _bySequence.Remove(_order.Dequeue());
        }
    }

    /// <summary>Entries of up to <paramref name="max"/> commits with entries after a sequence, through the last held
    /// sequence looked at (empty commits are passed over, so a run of them never holds the reader back); null when
    /// the next sequence is not held.</summary>
    public FeedRead? TryRead(long afterSequence, int max)
    {
        lock (_bySequence)
        {
            if (!_bySequence.ContainsKey(afterSequence + 1))
                return null;
            var list = new List<FeedEntry>();
            var through = afterSequence;
            for (var commits = 0; commits < max && _bySequence.TryGetValue(through + 1, out var entries); through++)
            {
                if (entries.Count > 0)
                {
                    list.AddRange(entries);
                    commits++;
                }
            }
            return new FeedRead(list, through);
        }
    }
}

using System.Collections.Concurrent;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Bounds what one player's records hold: every record whose owner segment names one of the writer's identities
/// (documents of the app's two projects and the tree, as the access table's rows name them) counts against that
/// identity's <see cref="Limit"/>. A device's write that would grow an identity's records past it is refused with a
/// clear error (413); a write that shrinks them or leaves them as they are always goes through. What a node measured
/// of an identity serves its next writes (each counted as growth) until they could have reached the limit, or for
/// <see cref="Refresh"/>, so a match's messages cost no measure each; several nodes together may pass the limit by
/// what each let through since it last measured. What other players add to an identity's friend list
/// (<see cref="AccessPolicy.OthersAdd"/>, bounded per writer) counts against nobody, so no other player's writes
/// make an identity's own refused.
/// </summary>
public sealed class StorageQuota(ICloudStorage storage, long limit)
{
    /// <summary>How long a measure serves.</summary>
    public static readonly TimeSpan Refresh = TimeSpan.FromMinutes(10);

    /// <summary>The projects a device writes.</summary>
    public static readonly IReadOnlyList<string> Projects = [CloudProjects.Secondary, CloudProjects.Third];

    private const int MaxKept = 100_000;

    private readonly ConcurrentDictionary<string, Held> _held = new(StringComparer.Ordinal);

    private sealed class Held(long measured, long at)
    {
        public long Measured = measured;
        public long Since;
        public readonly long At = at;
    }

    /// <summary>Most bytes one identity's records may hold.</summary>
    public long Limit => limit;

    /// <summary>Most entries one player keeps in the replay feed, which has no owner segment (see
    /// <see cref="Records.FeedRules.BoundAsync"/>).</summary>
    public int MaxFeedUploads { get; init; } = int.MaxValue;

    /// <summary>Most comments one entry of the replay feed holds.</summary>
    public int MaxComments { get; init; } = int.MaxValue;

    /// <summary>Most friend gifts one sender has waiting in one receiver's list (see
    /// <see cref="Social.SocialRules.BoundGiftsAsync"/>).</summary>
    public int MaxPendingGifts { get; init; } = int.MaxValue;

    // The record roots of an owner: the segments of each row up to its owner segment.
    private static readonly (RecordStore Store, string Root)[] Roots = [.. AccessPolicy.Rules
        .Where(r => r.OwnerIndex == 1)
        .Select(r => (r.Store, r.Segments[0]))
        .Distinct()];

    /// <summary>Refuses (413) a device's commit that would grow one of its identities' records past the limit.</summary>
    public async Task CheckAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        if (caller.Kind == CallerKind.Operator) return;
        var incoming = new Dictionary<string, long>(StringComparer.Ordinal);
        var replaced = new Dictionary<string, List<MeasuredSpan>>(StringComparer.Ordinal);
        void Add(string owner, long bytes, MeasuredSpan? replacing)
        {
            incoming[owner] = incoming.GetValueOrDefault(owner) + bytes;
            if (replacing is not null)
            {
                if (!replaced.TryGetValue(owner, out var list)) replaced[owner] = list = [];
                list.Add(replacing);
            }
        }
        foreach (var d in request.Documents)
        {
            if (d.Kind is WriteKind.Delete or WriteKind.Verify || Owner(caller, RecordStore.Document, d.Path) is not { } owner) continue;
            Add(owner, d.Path.Length + CloudValue.StoredSize(d.Fields), d.Kind == WriteKind.Set ? new MeasuredSpan(d.Project, d.Path, Below: false) : null);
        }
        foreach (var t in request.Tree)
        {
            if (t.Value is null || Owner(caller, RecordStore.Tree, t.Path) is not { } owner) continue;
            Add(owner, t.Path.Length + CloudValue.StoredSize(t.Value), new MeasuredSpan(null, t.Path));
        }
        var now = CloudClock.Milliseconds;
        foreach (var (owner, bytes) in incoming)
        {
            if (_held.TryGetValue(owner, out var held) && now - held.At < Refresh.TotalMilliseconds)
            {
                lock (held)
                {
                    if (held.Measured + held.Since + bytes <= limit)
                    {
                        held.Since += bytes;
                        continue;
                    }
                }
            }
            long holding = Math.Max(0, await storage.MeasureAsync(Spans(owner), ct).ConfigureAwait(false)
                - await storage.MeasureAsync(OthersSpans(owner), ct).ConfigureAwait(false));
            long freed = replaced.TryGetValue(owner, out var spans) ? await storage.MeasureAsync(Outermost(spans), ct).ConfigureAwait(false) : 0;
            long after = Math.Max(0, holding - freed) + bytes;
            if (after > limit && after > holding)
                throw new ServiceError(413, "ResourceExhausted",
                    $"the records of \"{owner}\" would hold {after >> 10} KiB, past their {limit >> 20} MiB: delete some first");
            if (_held.Count >= MaxKept) _held.Clear();
            _held[owner] = new Held(after, now);
        }
    }

    /// <summary>Forgets what was measured of an identity (its records were deleted, or changed by another node).</summary>
    public void Forget(string owner) => _held.TryRemove(owner, out _);

    // The replaced spans with each record in one only: a path written twice, or under another written tree path,
    // frees what it holds once.
    private static List<MeasuredSpan> Outermost(List<MeasuredSpan> spans)
    {
        var kept = new List<MeasuredSpan>(spans.Count);
        foreach (var s in spans
            .Select(s => s.Project is null ? s with { Path = CloudNames.NormalizeTreePath(s.Path) } : s)
            .OrderBy(s => s.Path.Length))
        {
            if (!kept.Any(k => k.Project == s.Project && (k.Path == s.Path || (k.Below && s.Path.StartsWith(k.Path + "/", StringComparison.Ordinal)))))
                kept.Add(s);
        }
        return kept;
    }

    private static IReadOnlyList<MeasuredSpan> Spans(string owner) =>
        [.. Roots.SelectMany(r => r.Store == RecordStore.Tree
            ? [new MeasuredSpan(null, "/" + r.Root + "/" + owner)]
            : Projects.Select(p => new MeasuredSpan(p, r.Root + "/" + owner)))];

    // What others add to an owner's friend list, within its spans.
    private static IReadOnlyList<MeasuredSpan> OthersSpans(string owner) =>
        [.. AccessPolicy.OthersAdd.SelectMany(sub => Projects.Select(p => new MeasuredSpan(p, OthersRoot + "/" + owner + "/" + sub)))];

    private const string OthersRoot = "users_friend";

    // The identity of the caller's that owns the record at a path, or null when it is nobody's, another's, or one
    // that others add to its list.
    private static string? Owner(Caller caller, RecordStore store, string path)
    {
        var segs = path.Trim('/').Split('/');
        var rule = AccessPolicy.RuleFor(store, path);
        int i = rule.OwnerIndex;
        if (store == RecordStore.Document && segs is [OthersRoot, _, var sub, _] && AccessPolicy.OthersAdd.Contains(sub)) return null;
        return i == 1 && i < segs.Length && caller.Is(segs[i]) ? segs[i] : null;
    }
}

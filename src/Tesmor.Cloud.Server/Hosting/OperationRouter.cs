using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Runs one call of POST /v1/call after the access policy allows it. Operations ("op"): "get" {project, paths},
/// "commit" {documents, tree, commitId?} (a commit id makes a resent commit apply once), "query" {query}, "ensureIndex" {project, collection, field} (operator),
/// "readTree" {path, query?}, "whoami", "claimDevice" {device}, "claimHolder" {device} and "moveClaim" {device, to?, next?} (operator), "time" (the service's clock), "pushToken", "log" {events}. Every read and write
/// passes the <see cref="AccessPolicy"/> with the caller's identities. Answers are the backend's results in the
/// <see cref="WireCodec"/> forms; a refusal is {"error":{"code","message"}} with a matching HTTP status.
/// </summary>
public sealed class OperationRouter(ServiceNode node, Authenticator? auth = null, TimeProvider? time = null, StorageQuota? quota = null)
{
    private readonly TimeProvider _time = time ?? CloudClock.System;

    private const int MaxEventsPerCall = 200;

    /// <summary>Runs the call and returns the writer of its answer.</summary>
    public async Task<Action<Utf8JsonWriter>> CallAsync(Caller caller, JsonElement body, CancellationToken ct)
    {
        try
        {
            return await RunAsync(caller, body, ct).ConfigureAwait(false);
        }
        catch (ServiceError e) when (e.Status == 403 && caller.Kind == CallerKind.Device && auth is not null)
        {
            // The device may have signed in through another node since this one read it: read it again, once.
            // Nothing was applied: every refusal comes before the commit.
            var fresh = await auth.RefreshAsync(caller, ct).ConfigureAwait(false);
            if (fresh is null || (fresh = fresh with { Address = caller.Address }) == caller) throw;
            return await RunAsync(fresh, body, ct).ConfigureAwait(false);
        }
    }

    private async Task<Action<Utf8JsonWriter>> RunAsync(Caller caller, JsonElement body, CancellationToken ct)
    {
        try
        {
            string op = WireCodec.Text(body, "op");
            switch (op)
            {
                case "get":
                {
                    string project = CheckProject(WireCodec.Text(body, "project"));
                    var paths = WireCodec.TextArray(body, "paths");
                    foreach (var p in paths)
                        if ((await MemberReads.CheckAsync(caller, node.Backend, project, p, collection: false, ct).ConfigureAwait(false)).Refused is { } why)
                            throw ServiceError.Denied($"\"{p}\": {why}");
                    var r = await node.Backend.GetDocumentsAsync(project, paths, ct).ConfigureAwait(false);
                    return w => { w.WriteStartObject(); WireCodec.WriteDocuments(w, "documents", r.Documents); w.WriteNumber("asOf", r.AsOfSequence); w.WriteEndObject(); };
                }
                case "commit":
                {
                    var request = WireCodec.ReadCommit(body);
                    var r = await CommitAsync(caller, request, ct).ConfigureAwait(false);
                    return w => WireCodec.WriteCommitResult(w, r);
                }
                case "query":
                {
                    var q = WireCodec.ReadQuery(WireCodec.Property(body, "query"));
                    CheckProject(q.Project);
                    if ((await MemberReads.CheckAsync(caller, node.Backend, q.Project, q.CollectionPath, collection: true, ct).ConfigureAwait(false)).Refused is { } why)
                        throw ServiceError.Denied($"\"{q.CollectionPath}\": {why}");
                    var r = await node.Backend.QueryAsync(q, ct).ConfigureAwait(false);
                    return w => { w.WriteStartObject(); WireCodec.WriteDocuments(w, "documents", r.Documents); w.WriteNumber("asOf", r.AsOfSequence); w.WriteEndObject(); };
                }
                case "ensureIndex":
                {
                    if (caller.Kind != CallerKind.Operator) throw ServiceError.Denied("only the operator declares indexes (ordered queries make their own)");
                    await node.Backend.EnsureIndexAsync(CheckProject(WireCodec.Text(body, "project")), WireCodec.Text(body, "collection"),
                        WireCodec.Text(body, "field"), ct).ConfigureAwait(false);
                    return Empty;
                }
                case "readTree":
                {
                    string path = WireCodec.Text(body, "path");
                    if (AccessPolicy.RefuseTreeRead(caller, path) is { } why) throw ServiceError.Denied($"\"{path}\": {why}");
                    var query = body.TryGetProperty("query", out var q) && q.ValueKind != JsonValueKind.Null ? WireCodec.ReadTreeQuery(q) : null;
                    var r = await node.Backend.ReadTreeAsync(path, query, ct).ConfigureAwait(false);
                    return w => WireCodec.WriteTreeRead(w, r);
                }
                case "whoami":
                    return w =>
                    {
                        w.WriteStartObject();
                        w.WriteString("userId", caller.DeviceId);
                        w.WriteBoolean("operator", caller.Kind == CallerKind.Operator);
                        if (caller.DeviceIdentity is { } player) w.WriteString("player", player);
                        if (caller.SignedIn is { } signedIn) w.WriteString("signedIn", signedIn);
                        w.WriteEndObject();
                    };
                case "claimDevice":
                {
                    if (auth is null) throw ServiceError.BadRequest("this node takes no device claims");
                    try
                    {
                        await auth.ClaimDeviceAsync(caller, WireCodec.Text(body, "device"), ct).ConfigureAwait(false);
                    }
                    catch (UnauthorizedAccessException e) { throw ServiceError.Denied(e.Message); }
                    catch (InvalidOperationException e) { throw new ServiceError(409, "AlreadyExists", e.Message); }
                    return Empty;
                }
                case "claimHolder" or "moveClaim":
                {
                    if (caller.Kind != CallerKind.Operator) throw ServiceError.Denied("only the operator moves device claims");
                    if (auth is null) throw ServiceError.BadRequest("this node takes no device claims");
                    string local = WireCodec.Text(body, "device");
                    string? holder;
                    try
                    {
                        holder = op == "claimHolder" ? await auth.ClaimHolderAsync(local, ct).ConfigureAwait(false)
                            : await auth.MoveClaimAsync(local, body.TryGetProperty("to", out var to) && to.ValueKind == JsonValueKind.String ? to.GetString() : null, ct,
                                body.TryGetProperty("next", out var next) && next.ValueKind == JsonValueKind.String ? next.GetString() : null).ConfigureAwait(false);
                    }
                    catch (InvalidOperationException e) { throw new ServiceError(409, "AlreadyExists", e.Message); }
                    return w =>
                    {
                        w.WriteStartObject();
                        if (holder is null) w.WriteNull("holder");
                        else w.WriteString("holder", holder);
                        w.WriteEndObject();
                    };
                }
                case "time":
                {
                    long now = CloudTimestamp.FromDateTimeOffset(_time.GetUtcNow()).Microseconds;
                    return w => { w.WriteStartObject(); w.WriteNumber("now", now); w.WriteEndObject(); };
                }
                case "pushToken":
                    // A push token is the address messages are sent to, not a secret: the device id serves.
                    return w => { w.WriteStartObject(); w.WriteString("token", "push-" + caller.DeviceId); w.WriteEndObject(); };
                case "log":
                {
                    var events = WireCodec.Array(body, "events").Take(MaxEventsPerCall + 1).Select(ReadEvent).ToList();
                    if (events.Count > MaxEventsPerCall) throw ServiceError.BadRequest($"at most {MaxEventsPerCall} events a call");
                    node.AnalyticsRate.Take(caller.DeviceId, events.Count);
                    await node.Backend.LogEventsAsync(events, ct).ConfigureAwait(false);
                    return Empty;
                }
                default:
                    throw ServiceError.BadRequest($"unknown operation \"{op}\"");
            }
        }
        catch (CloudException e)
        {
            throw Translate(e);
        }
        catch (System.Data.Common.DbException e)
        {
            // The database failed under a read (the writer answers its own faults): the caller may try again.
            node.Log.StorageCallFailed(e);
            throw new ServiceError(503, nameof(CloudErrorCode.Unavailable), "the storage cannot be reached now; try again");
        }
        catch (ArgumentException e)
        {
            throw ServiceError.BadRequest(e.Message);
        }
    }

    /// <summary>A commit after the policy has seen every write, with the writes as the policy shaped them.</summary>
    private async Task<CommitResult> CommitAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        // Before any guard reads for it: a commit past the store's bound would cost a read per write for nothing.
        if (request.Documents.Count + request.Tree.Count > CloudLimits.MaxBatchWrites)
            throw new ServiceError(413, "ResourceExhausted", $"a commit holds at most {CloudLimits.MaxBatchWrites} writes");
        foreach (var d in request.Documents) CheckProject(d.Project);
        // The feed's own shaping first (its uploaders shown from their own records, its counter updates the
        // service's to make), then the table decides.
        request = await Records.FeedRules.ShowPostersAsync(caller, request, node.Backend, ct).ConfigureAwait(false);
        (request, var raise) = Records.FeedRules.Apply(caller, request);
        if (raise.Count > 0) await Records.FeedRules.CheckMarksAsync(caller, request, node.Backend, ct).ConfigureAwait(false);
        Members? members = null;
        if (caller.Kind == CallerKind.Device)
        {
            if (request.Documents.FirstOrDefault(d => !StorageQuota.Projects.Contains(d.Project)) is { } other)
                throw ServiceError.Denied($"\"{other.Project}\": a device writes only the app's projects ({string.Join(", ", StorageQuota.Projects)})");
            members = await MembersAsync(caller, request, ct).ConfigureAwait(false);
            var now = _time.GetUtcNow();
            var shaped = new List<DocumentWrite>(request.Documents.Count);
            foreach (var d in request.Documents)
            {
                var (write, why) = AccessPolicy.CheckDocWrite(caller, d, members, now);
                if (why is not null) throw ServiceError.Denied($"\"{d.Path}\": {why}");
                shaped.Add(members.Created.Contains((d.Project, d.Path)) ? write! with { Precondition = PreconditionKind.NotExists } : write!);
            }
            request = request with { Documents = shaped };
        }
        foreach (var t in request.Tree)
        {
            bool isDelete = t.Value is null || (t.Value.Kind == CloudValueKind.Map && t.Value.AsMap.Count == 0);
            if (AccessPolicy.RefuseTreeWrite(caller, t.Path, isDelete) is { } why)
                throw ServiceError.Denied($"\"{t.Path}\": {why}");
        }
        (request, var refused) = await Matchmaking.MatchGuard.CheckAsync(caller, request, node.Backend, _time, ct, members, node.Beats).ConfigureAwait(false);
        if (refused is not null) throw ServiceError.Denied(refused);
        var (offer, noted) = await Matchmaking.OfferGuard.CheckAsync(caller, request, node.Backend, ServiceNode.ServiceProject, _time.GetUtcNow(), ct).ConfigureAwait(false);
        if (offer is not null) throw ServiceError.Denied(offer);
        if (noted.Count > 0) request = request with { Documents = [.. request.Documents, .. noted] };
        // A commit sent again under a recorded id is answered as its first send: the rules do not hold it to what
        // that send changed.
        var sent = request;
        Func<CommitRequest, Task<bool>>? resent = caller.Kind == CallerKind.Device && request.CommitId is not null
            ? async writes => await node.Backend.FindCommitAsync(Tesmor.Cloud.Engine.CommitIds.Scoped(sent, caller.DeviceId).CommitId!, ct).ConfigureAwait(false)
                is { Length: > 0 } digest && Tesmor.Cloud.Storage.CommitGroup.Digest(writes).AsSpan().SequenceEqual(digest)
            : null;
        request = await new Social.SocialRules(node.Backend, _time).CheckAsync(caller, request, ct, resent).ConfigureAwait(false);
        request = await Social.FriendSignals.CheckAsync(caller, request, node.Backend, ct).ConfigureAwait(false);
        request = await Social.SocialRules.BoundNameClaimsAsync(caller, request, node.Backend, ct).ConfigureAwait(false);
        if (quota is not null)
        {
            request = await Records.FeedRules.BoundAsync(caller, request, node.Backend, quota.MaxFeedUploads, quota.MaxComments, ct).ConfigureAwait(false);
            try
            {
                request = await Social.SocialRules.BoundGiftsAsync(caller, request, node.Backend, quota.MaxPendingGifts, ct).ConfigureAwait(false);
                await quota.CheckAsync(caller, request, ct).ConfigureAwait(false);
            }
            catch (ServiceError e) when (e.Status == 413 && resent is not null)
            {
                // The same writes as a commit on record: the store answers it as that send, and nothing grows.
                if (!await resent(request).ConfigureAwait(false)) throw;
            }
        }
        CommitResult result;
        try
        {
            result = await node.Backend.CommitAsync(Tesmor.Cloud.Engine.CommitIds.Scoped(request, caller.DeviceId), ct).ConfigureAwait(false);
        }
        finally
        {
            // A failed call does not mean the commit did not land: a cancelled wait for the disk still writes.
            foreach (var d in request.Documents)
            {
                if (AccessPolicy.MembersDocument(d.Path) != d.Path) continue;
                Interlocked.Increment(ref MembersWrites((d.Project, d.Path)));
                _members.TryRemove((d.Project, d.Path), out _);
            }
        }
        await Records.FeedRules.RaiseAsync(node.Backend, raise, ct).ConfigureAwait(false);
        return Readable(caller, result, members);
    }

    /// <summary>The answer with every document the caller may not read withheld (it reads as absent): a record of
    /// another player's it may only write into (a signal, a gift), which a commit sent again under its id answers
    /// as it stands now, and what the rules added for the service's own use.</summary>
    private static CommitResult Readable(Caller caller, CommitResult result, Members? members)
    {
        if (caller.Kind == CallerKind.Operator) return result;
        List<StoredDocument>? shown = null;
        for (int i = 0; i < result.Documents.Count; i++)
        {
            var d = result.Documents[i];
            if (!d.Exists || MayRead(caller, d, members)) continue;
            shown ??= [.. result.Documents];
            shown[i] = StoredDocument.Missing(d.Project, d.Path);
        }
        return shown is null ? result : result with { Documents = shown };
    }

    // A match's documents by the members it lists as the commit left it (a match document the commit wrote) or as read for it.
    private static bool MayRead(Caller caller, StoredDocument d, Members? members)
    {
        if (AccessPolicy.IsReservedProject(d.Project)) return false;
        IReadOnlyList<string>? listed = null;
        if (AccessPolicy.MembersToRead(d.Path) is { } match)
            listed = match == d.Path ? Listed(d.Fields!.Fields.GetValueOrDefault(AccessPolicy.MembersField)) : members?.MembersOf(d.Project, match);
        return AccessPolicy.RefuseDocRead(caller, d.Path, listed) is null;
    }

    /// <summary>The members of every match document the writes touch, and the records whose counters another player
    /// raises, read before the commit.</summary>
    private async Task<Members> MembersAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        var lookup = new Members();
        long now = _time.GetTimestamp();
        var wanted = request.Documents.Select(d => (d.Project, Doc: AccessPolicy.MembersDocument(d.Path))).Where(p => p.Doc is not null)
            .Select(p => (p.Project, Doc: p.Doc!)).Distinct().ToList();
        // A match document's own write always reads it afresh; the inbox writes of a match use what was read lately.
        var own = request.Documents.Select(d => (d.Project, d.Path)).ToHashSet();
        foreach (var key in wanted.ToList())
        {
            if (!own.Contains(key) && _members.TryGetValue(key, out var known) && known.Writes == Volatile.Read(ref MembersWrites(key))
                && _time.GetElapsedTime(known.At, now) is var age && age < MembersKept)
            {
                lookup.Found[key] = known.Members;
                wanted.Remove(key);
                if (age >= MembersRefreshed) RefreshMembers(key);
            }
        }
        foreach (var group in wanted.GroupBy(p => p.Project))
        {
            var writes = group.ToDictionary(p => p.Doc, p => Volatile.Read(ref MembersWrites(p)));
            var r = await node.Backend.GetDocumentsAsync(group.Key, [.. group.Select(p => p.Doc)], ct).ConfigureAwait(false);
            foreach (var doc in r.Documents)
            {
                if (doc.Fields is null) continue;
                var listed = Listed(doc.Fields.Fields.GetValueOrDefault(AccessPolicy.MembersField));
                lookup.Found[(group.Key, doc.Path)] = listed;
                if (writes.TryGetValue(doc.Path, out var seen)) KeepMembers((group.Key, doc.Path), listed, now, seen);
            }
        }
        foreach (var group in request.Documents.SelectMany(d => AccessPolicy.StoredFor(caller, d).Select(p => (d.Project, Path: p))).Distinct().GroupBy(p => p.Project))
        {
            var r = await node.Backend.GetDocumentsAsync(group.Key, [.. group.Select(p => p.Path)], ct).ConfigureAwait(false);
            foreach (var doc in r.Documents) lookup.Records[(group.Key, doc.Path)] = doc;
        }
        // A match document created by this very commit counts for the writes under it (its own write is checked
        // against what it lists either way).
        foreach (var d in request.Documents)
        {
            if (d.Kind == WriteKind.Set && AccessPolicy.MembersDocument(d.Path) == d.Path && !lookup.Found.ContainsKey((d.Project, d.Path)))
            {
                lookup.Found[(d.Project, d.Path)] = Listed(d.Fields?.Fields.GetValueOrDefault(AccessPolicy.MembersField));
                lookup.Created.Add((d.Project, d.Path));
            }
        }
        return lookup;
    }

    /// <summary>How long a node decides a match's inbox writes on the members it read (another node's change of a
    /// match document shows within this; a write of the document itself through this node shows at once).</summary>
    private static readonly TimeSpan MembersKept = TimeSpan.FromSeconds(5);

    /// <summary>How old a kept list may grow before a use of it reads it again behind the commit, so that a match
    /// in play never waits for that read.</summary>
    private static readonly TimeSpan MembersRefreshed = TimeSpan.FromSeconds(4);

    private const int MaxMembersKept = 100_000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), (IReadOnlyList<string> Members, long At, long Writes)> _members = new();

    // Match documents whose list is being read again behind the commits using it.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string), byte> _refreshing = new();

    // Writes of match documents through this node, counted in slots by document: a list read while its slot moved
    // may be the older one and is not kept. Slots, not one counter, so that the matches being made in a burst do not
    // throw away every list read in the while.
    private readonly long[] _membersWrites = new long[4096];

    private ref long MembersWrites((string, string) key) => ref _membersWrites[key.GetHashCode() & (4096 - 1)];

    private void KeepMembers((string, string) key, IReadOnlyList<string> listed, long readAt, long writesSeen)
    {
        if (_members.Count >= MaxMembersKept) _members.Clear();
        // Kept with the count of writes its read began after: a use of it checks that count, so a list read while a
        // write of the document went through this node is never used, not even before it is dropped here.
        _members[key] = (listed, readAt, writesSeen);
        // A write of the document through this node during the read: the list read may be the older one.
        if (Volatile.Read(ref MembersWrites(key)) != writesSeen) _members.TryRemove(key, out _);
    }

    private void RefreshMembers((string Project, string Doc) key)
    {
        if (!_refreshing.TryAdd(key, 0)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                long at = _time.GetTimestamp(), writesSeen = Volatile.Read(ref MembersWrites(key));
                var r = await node.Backend.GetDocumentsAsync(key.Project, [key.Doc]).ConfigureAwait(false);
                if (r.Documents is [{ Fields: { } fields }])
                    KeepMembers(key, Listed(fields.Fields.GetValueOrDefault(AccessPolicy.MembersField)), at, writesSeen);
                else
                    _members.TryRemove(key, out _);
            }
            catch (Exception)
            {
                // Kept as it was: past its age the next commit reads it itself.
            }
            finally
            {
                _refreshing.TryRemove(key, out _);
            }
        });
    }

    private static IReadOnlyList<string> Listed(CloudValue? members) => members is { Kind: CloudValueKind.List } l
        ? [.. l.AsList.Where(v => v.Kind == CloudValueKind.Text).Select(v => v.AsText)] : [];

    private sealed class Members : IMemberLookup
    {
        public Dictionary<(string, string), IReadOnlyList<string>> Found { get; } = [];

        /// <summary>Match documents the commit creates: they must still not exist when it applies.</summary>
        public HashSet<(string, string)> Created { get; } = [];

        public Dictionary<(string, string), StoredDocument> Records { get; } = [];

        public IReadOnlyList<string>? MembersOf(string project, string path) => Found.GetValueOrDefault((project, path));

        public StoredDocument? Stored(string project, string path) => Records.GetValueOrDefault((project, path));
    }

    private static AnalyticsEvent ReadEvent(JsonElement e)
    {
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        var given = WireCodec.Property(e, "parameters");
        if (given.ValueKind != JsonValueKind.Object) throw ServiceError.BadRequest("event parameters are a map of texts");
        foreach (var p in given.EnumerateObject())
            parameters[WireCodec.Name(p)] = p.Value.ValueKind == JsonValueKind.String ? WireCodec.String(p.Value, "parameters") : throw ServiceError.BadRequest("event parameters are text");
        string name = WireCodec.Text(e, "name");
        if (name.Length is 0 or > 100 || parameters.Count > 25) throw ServiceError.BadRequest("an event has a name of 1-100 characters and at most 25 parameters");
        var time = new CloudTimestamp(WireCodec.Long(e, "time"));
        if (!time.IsSupported) throw ServiceError.BadRequest("event time outside the supported range (years 1 to 9999)");
        return new AnalyticsEvent(name, parameters, time);
    }

    /// <summary>Refuses the service's own project and malformed names.</summary>
    internal static string CheckProject(string project)
    {
        CloudNames.CheckProject(project);
        if (AccessPolicy.IsReservedProject(project)) throw ServiceError.Denied("this project is reserved to the service");
        return project;
    }

    /// <summary>The HTTP form of a backend failure.</summary>
    internal static ServiceError Translate(CloudException e) => e.Code switch
    {
        CloudErrorCode.InvalidArgument => new ServiceError(400, e.Code.ToString(), e.Message),
        CloudErrorCode.ResourceExhausted => new ServiceError(413, e.Code.ToString(), e.Message),
        CloudErrorCode.NotFound => new ServiceError(404, e.Code.ToString(), e.Message),
        CloudErrorCode.AlreadyExists or CloudErrorCode.Aborted or CloudErrorCode.FailedPrecondition => new ServiceError(409, e.Code.ToString(), e.Message),
        CloudErrorCode.PermissionDenied => new ServiceError(403, e.Code.ToString(), e.Message),
        CloudErrorCode.Unauthenticated => new ServiceError(401, e.Code.ToString(), e.Message),
        CloudErrorCode.Unavailable => new ServiceError(503, e.Code.ToString(), e.Message),
        _ => new ServiceError(500, e.Code.ToString(), e.Message),
    };

    private static readonly Action<Utf8JsonWriter> Empty = w => { w.WriteStartObject(); w.WriteEndObject(); };
}

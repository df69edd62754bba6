using System.Text.Json;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// Runs one call of POST /v1/call after the access policy allows it. Operations ("op"): "get" {project, paths},
/// "commit" {documents, tree, commitId?} (a commit id makes a resent commit apply once), "query" {query}, "ensureIndex" {project, collection, field} (operator),
/// "readTree" {path, query?}, "whoami", "pushToken", "log" {events}. Answers are the backend's results in the
/// <see cref="WireCodec"/> forms; a refusal is {"error":{"code","message"}} with a matching HTTP status.
/// </summary>
public sealed class OperationRouter(ServiceNode node)
{
    private const int MaxEventsPerCall = 200;

    /// <summary>Runs the call and returns the writer of its answer.</summary>
    public async Task<Action<Utf8JsonWriter>> CallAsync(Caller caller, JsonElement body, CancellationToken ct)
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
                    var query = body.TryGetProperty("query", out var q) && q.ValueKind != JsonValueKind.Null ? WireCodec.ReadTreeQuery(q) : null;
                    var r = await node.Backend.ReadTreeAsync(path, query, ct).ConfigureAwait(false);
                    return w => WireCodec.WriteTreeRead(w, r);
                }
                case "whoami":
                    return w => { w.WriteStartObject(); w.WriteString("userId", caller.DeviceId); w.WriteBoolean("operator", caller.Kind == CallerKind.Operator); w.WriteEndObject(); };
                case "pushToken":
                    // A push token is the address messages are sent to, not a secret: the device id serves.
                    return w => { w.WriteStartObject(); w.WriteString("token", "push-" + caller.DeviceId); w.WriteEndObject(); };
                case "log":
                {
                    var events = WireCodec.Array(body, "events").Take(MaxEventsPerCall + 1).Select(ReadEvent).ToList();
                    if (events.Count > MaxEventsPerCall) throw ServiceError.BadRequest($"at most {MaxEventsPerCall} events a call");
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
        catch (ArgumentException e)
        {
            throw ServiceError.BadRequest(e.Message);
        }
    }

    /// <summary>A commit after the policy has seen every write. A device's replace or delete of a "Users" record
    /// keeps the operator's "LimitDate".</summary>
    private async Task<CommitResult> CommitAsync(Caller caller, CommitRequest request, CancellationToken ct)
    {
        foreach (var d in request.Documents)
        {
            CheckProject(d.Project);
            var fields = d.Fields?.Fields.Keys;
            long? player = d.Fields is not null && d.Fields.Fields.TryGetValue("player", out var pv) && pv.Kind == CloudValueKind.Integer ? pv.AsInteger : null;
            if (AccessPolicy.RefuseDocWrite(caller.Kind, d.Path, d.Kind == WriteKind.Delete ? null : fields, player) is { } why)
                throw ServiceError.Denied($"\"{d.Path}\": {why}");
        }
        foreach (var t in request.Tree)
        {
            bool isDelete = t.Value is null || (t.Value.Kind == CloudValueKind.Map && t.Value.AsMap.Count == 0);
            if (AccessPolicy.RefuseTreeWrite(caller.Kind, t.Path, isDelete) is { } why)
                throw ServiceError.Denied($"\"{t.Path}\": {why}");
        }
        if (caller.Kind == CallerKind.Device && request.Documents.Any(d => AccessPolicy.IsInquiryMessage(d.Path)))
        {
            // A player's inquiry message is only ever added: pin it to "must not exist" so no reply is overwritten.
            request = request with
            {
                Documents = [.. request.Documents.Select(d => AccessPolicy.IsInquiryMessage(d.Path)
                    ? d.Kind == WriteKind.Set ? d with { Precondition = PreconditionKind.NotExists }
                        : throw ServiceError.Denied($"\"{d.Path}\": a player adds inquiry messages and does not change them")
                    : d)],
            };
        }
        if (caller.Kind == CallerKind.Device && request.Documents.Any(IsUserRecordReplace))
        {
            // The operator's play limit stays with the record: carried over by a replace and blocking a delete,
            // decided inside the commit, so a plain replace never fails for contention.
            request = request with { Documents = [.. request.Documents.Select(d => IsUserRecordReplace(d) ? d with { Keep = OperatorUserFields } : d)] };
        }
        (request, var raise) = Records.FeedRules.Apply(caller, request);
        var result = await node.Backend.CommitAsync(request, ct).ConfigureAwait(false);
        await Records.FeedRules.RaiseAsync(node.Backend, raise, ct).ConfigureAwait(false);
        return result;
    }

    private static readonly string[] OperatorUserFields = ["LimitDate"];

    private static bool IsUserRecordReplace(DocumentWrite d) =>
        d.Kind is WriteKind.Set or WriteKind.Delete && d.Path.StartsWith("Users/", StringComparison.Ordinal) && d.Path.Count(c => c == '/') == 1;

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

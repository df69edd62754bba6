using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Remote;

/// <summary>
/// The backend operations over the network to a cloud service: calls as HTTP POSTs to /v1/call, subscriptions over
/// one WebSocket (<see cref="RemoteListenConnection"/>) that notices a dead connection by its heartbeat, reconnects by
/// itself and resumes every subscription from the last change it delivered. A service of several nodes
/// (<see cref="ServiceNodes"/>) is used one node at a time; the backend moves to the next when its node stops
/// answering.
/// </summary>
public sealed class RemoteBackend : ICloudBackend
{
    private readonly HttpClient _http;
    private readonly RemoteListenConnection _listen;
    private readonly string _authorization;
    private readonly RemoteOptions _options;

    private RemoteBackend(ServiceNodes nodes, string authorization, RemoteOptions options)
    {
        Nodes = nodes;
        _authorization = authorization;
        _options = options;
        _http = NewHttpClient(options);
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", authorization);
        _listen = new RemoteListenConnection(nodes, authorization, options);
    }

    /// <summary>The address of the node in use.</summary>
    public Uri Service => Nodes.Current;

    /// <summary>The service's nodes.</summary>
    public ServiceNodes Nodes { get; }

    /// <summary>The connection carrying the subscriptions (for its state and, in tests, to drop it).</summary>
    public RemoteListenConnection Listening => _listen;

    /// <summary>
    /// A device's backend: uses the credential kept in <paramref name="dataDirectory"/>, registering the device with
    /// the service first when it has none. With <paramref name="deviceId"/> (the app's own device id, 32 hex digits)
    /// the registered device claims it, so the service knows the player records of that id as this device's; a
    /// device id another registered device holds is refused (<see cref="CloudErrorCode.AlreadyExists"/>).
    /// </summary>
    public static Task<RemoteBackend> ConnectDeviceAsync(Uri service, string dataDirectory, RemoteOptions? options = null,
        CancellationToken ct = default, string? deviceId = null) =>
        ConnectDeviceAsync(new ServiceNodes(service), dataDirectory, options, ct, deviceId);

    /// <inheritdoc cref="ConnectDeviceAsync(Uri, string, RemoteOptions?, CancellationToken, string?)"/>
    public static async Task<RemoteBackend> ConnectDeviceAsync(ServiceNodes service, string dataDirectory, RemoteOptions? options = null,
        CancellationToken ct = default, string? deviceId = null)
    {
        options ??= new RemoteOptions();
        string credential = DeviceCredential.Load(dataDirectory, service.All) ?? await RegisterAsync(service, options, ct).ConfigureAwait(false);
        // Every node it was given is remembered with the credential, so any of them alone finds it later. A credential
        // another start saved meanwhile is the one used.
        credential = DeviceCredential.Save(dataDirectory, service.All, credential);
        var backend = new RemoteBackend(service, "Bearer " + credential, options);
        if (deviceId is not null)
        {
            try
            {
                using var _ = await backend.Call("claimDevice", w => w.WriteString("device", deviceId), ct).ConfigureAwait(false);
            }
            catch
            {
                await backend.DisposeAsync().ConfigureAwait(false);
                throw;
            }
        }
        return backend;
    }

    /// <summary>
    /// The app's connection to a service: the device backend of <see cref="ConnectDeviceAsync"/> behind the same
    /// client API as the embedded store, delivering through <paramref name="dispatcher"/>.
    /// </summary>
    public static Task<CloudConnection> OpenConnectionAsync(Uri service, string dataDirectory, CloudDispatcher? dispatcher = null,
        CancellationToken ct = default, string? deviceId = null) =>
        OpenConnectionAsync(new ServiceNodes(service), dataDirectory, dispatcher, ct, deviceId);

    /// <inheritdoc cref="OpenConnectionAsync(Uri, string, CloudDispatcher?, CancellationToken, string?)"/>
    public static async Task<CloudConnection> OpenConnectionAsync(ServiceNodes service, string dataDirectory, CloudDispatcher? dispatcher = null,
        CancellationToken ct = default, string? deviceId = null) =>
        new(await ConnectDeviceAsync(service, dataDirectory, null, ct, deviceId).ConfigureAwait(false), dispatcher);

    /// <summary>A backend holding a device credential obtained elsewhere ("DEVICE.SECRET").</summary>
    public static RemoteBackend WithDeviceCredential(Uri service, string credential, RemoteOptions? options = null) =>
        WithDeviceCredential(new ServiceNodes(service), credential, options);

    /// <inheritdoc cref="WithDeviceCredential(Uri, string, RemoteOptions?)"/>
    public static RemoteBackend WithDeviceCredential(ServiceNodes service, string credential, RemoteOptions? options = null) =>
        new(service, "Bearer " + credential, options ?? new RemoteOptions());

    /// <summary>The operator's backend, for maintenance commands.</summary>
    public static RemoteBackend ForOperator(Uri service, string operatorKey, RemoteOptions? options = null) =>
        ForOperator(new ServiceNodes(service), operatorKey, options);

    /// <inheritdoc cref="ForOperator(Uri, string, RemoteOptions?)"/>
    public static RemoteBackend ForOperator(ServiceNodes service, string operatorKey, RemoteOptions? options = null) =>
        new(service, "Operator " + operatorKey, options ?? new RemoteOptions());

    /// <summary>Registers a new device with the service and returns its credential ("DEVICE.SECRET").</summary>
    public static Task<string> RegisterAsync(Uri service, RemoteOptions? options = null, CancellationToken ct = default) =>
        RegisterAsync(new ServiceNodes(service), options, ct);

    /// <inheritdoc cref="RegisterAsync(Uri, RemoteOptions?, CancellationToken)"/>
    public static async Task<string> RegisterAsync(ServiceNodes service, RemoteOptions? options = null, CancellationToken ct = default)
    {
        using var http = NewHttpClient(options ?? new RemoteOptions());
        using var answer = await Send(http, service, "v1/devices", (Action<Utf8JsonWriter>?)null, resend: false, ct).ConfigureAwait(false);
        return WireCodec.Text(answer.RootElement, "credential");
    }

    /// <inheritdoc />
    public async Task<DocumentReadResult> GetDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default)
    {
        using var r = await Call("get", w =>
        {
            w.WriteString("project", project);
            w.WriteStartArray("paths");
            foreach (var p in paths) w.WriteStringValue(p);
            w.WriteEndArray();
        }, ct).ConfigureAwait(false);
        return new DocumentReadResult(WireCodec.ReadDocuments(r.RootElement, "documents"), WireCodec.Long(r.RootElement, "asOf"));
    }

    /// <inheritdoc />
    public async Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default)
    {
        // With an id the service applies a commit once however often it is sent, so one whose answer was lost is
        // sent again.
        request = request.CommitId is null ? request with { CommitId = Engine.CommitIds.New() } : request;
        // Over the listener connection when it is open: one frame each way instead of a request.
        byte[] body = Body(w =>
        {
            w.WriteString("op", "commit");
            WireCodec.WriteCommit(w, request);
        });
        int attempt = 0;
        // Whether a send may have reached the service: only then may the commit have been applied.
        bool reached = false;
        if (_listen.TryCall(body, _options.CallTimeout, ct) is { } onSocket)
        {
            reached = true;
            if (await onSocket.ConfigureAwait(false) is { } answer)
            {
                using (answer)
                {
                    var refused = WireCodec.ReadError(answer.RootElement);
                    if (refused is null) return WireCodec.ReadCommitResult(answer.RootElement);
                    // Unavailable leaves the outcome unknown: the commit goes again under its id, as a refused request does.
                    if (refused.Code != CloudErrorCode.Unavailable) throw refused;
                }
                await Task.Delay(RetryPause(attempt++), ct).ConfigureAwait(false);
            }
        }
        for (; ; attempt++)
        {
            try
            {
                using var r = await Send(_http, Nodes, "v1/call", body, resend: true, ct).ConfigureAwait(false);
                return WireCodec.ReadCommitResult(r.RootElement);
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Unavailable && !ct.IsCancellationRequested)
            {
                reached |= !e.NotSent;
                if (attempt < 2)
                {
                    await Task.Delay(RetryPause(attempt), ct).ConfigureAwait(false);
                    continue;
                }
                if (!reached) throw;
                // The service may have applied it after all: only a resend under the same id can tell.
                throw new CloudException(CloudErrorCode.Unavailable,
                    $"{e.Message}; the commit may have been applied: send it again with commit id {request.CommitId} to know", e);
            }
        }
    }

    // The wait before a commit answered Unavailable goes again: 100 ms, then 200.
    private static TimeSpan RetryPause(int attempt) => TimeSpan.FromMilliseconds(100 * (attempt + 1));

    /// <inheritdoc />
    public async Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default)
    {
        using var r = await Call("query", w =>
        {
            w.WritePropertyName("query");
            WireCodec.WriteQuery(w, query);
        }, ct).ConfigureAwait(false);
        return new QueryReadResult(WireCodec.ReadDocuments(r.RootElement, "documents"), WireCodec.Long(r.RootElement, "asOf"));
    }

    /// <inheritdoc />
    public async Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default)
    {
        using var _ = await Call("ensureIndex", w =>
        {
            w.WriteString("project", project);
            w.WriteString("collection", collectionPath);
            w.WriteString("field", field);
        }, ct).ConfigureAwait(false);
    }

    /// <inheritdoc />
    public async Task<TreeReadResult> ReadTreeAsync(string path, TreeQuerySpec? query = null, CancellationToken ct = default)
    {
        using var r = await Call("readTree", w =>
        {
            w.WriteString("path", path);
            if (query is not null)
            {
                w.WritePropertyName("query");
                WireCodec.WriteTreeQuery(w, query);
            }
        }, ct).ConfigureAwait(false);
        return WireCodec.ReadTreeRead(r.RootElement);
    }

    /// <inheritdoc />
    public IBackendSubscription Subscribe(ListenTarget target, long afterSequence, IListenSink sink) => _listen.Subscribe(target, afterSequence, sink);

    /// <summary>
    /// Signs in. A device or operator backend is already signed in by its credential, so "device", "email" and
    /// "operator" answer with the session it has; "messenger" signs in to a messenger identity (account name and
    /// password) and answers with its messenger id as the user id.
    /// </summary>
    public async Task<CloudSession> SignInAsync(CloudCredentials credentials, CancellationToken ct = default)
    {
        if (credentials.Kind == "messenger")
            return new CloudSession(await MessengerAsync("signin", credentials.Id, credentials.Secret, ct).ConfigureAwait(false), false);
        using var r = await Call("whoami", _ => { }, ct).ConfigureAwait(false);
        return new CloudSession(WireCodec.Text(r.RootElement, "userId"), WireCodec.Bool(r.RootElement, "operator"));
    }

    /// <summary>Creates a messenger identity (account name 4-32 of letters, digits, '.', '_', '-'; password 8-128)
    /// and returns its messenger id; fails with <see cref="CloudErrorCode.AlreadyExists"/> when the name is taken.</summary>
    public async Task<string> CreateMessengerIdentityAsync(string account, string password, CancellationToken ct = default) =>
        await MessengerAsync("create", account, password, ct).ConfigureAwait(false);

    private async Task<string> MessengerAsync(string action, string account, string password, CancellationToken ct)
    {
        using var r = await Send(_http, Nodes, "v1/messenger/" + action, w =>
        {
            w.WriteString("account", account);
            w.WriteString("password", password);
        }, resend: false, ct).ConfigureAwait(false);
        return WireCodec.Long(r.RootElement, "messengerId").ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The operator's look-up of the registered device holding a device id, or null.</summary>
    public async Task<string?> ClaimHolderAsync(string deviceId, CancellationToken ct = default)
    {
        using var r = await Call("claimHolder", w => w.WriteString("device", deviceId), ct).ConfigureAwait(false);
        return Holder(r);
    }

    /// <summary>The operator's move of a device id to a registered device (<paramref name="to"/>), or its release
    /// (null) to the one registered device that may claim it next (<paramref name="next"/>; none: only a move gives it
    /// again); answers the device that held it.</summary>
    public async Task<string?> MoveClaimAsync(string deviceId, string? to, CancellationToken ct = default, string? next = null)
    {
        using var r = await Call("moveClaim", w =>
        {
            w.WriteString("device", deviceId);
            if (to is null) w.WriteNull("to");
            else w.WriteString("to", to);
            if (next is not null) w.WriteString("next", next);
        }, ct).ConfigureAwait(false);
        return Holder(r);
    }

    private static string? Holder(JsonDocument r) =>
        r.RootElement.TryGetProperty("holder", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;

    /// <inheritdoc />
    public bool HasServiceClock => true;

    /// <inheritdoc />
    public async Task<CloudTimestamp> GetTimeAsync(CancellationToken ct = default)
    {
        using var r = await Call("time", _ => { }, ct).ConfigureAwait(false);
        return new CloudTimestamp(WireCodec.Long(r.RootElement, "now"));
    }

    /// <inheritdoc />
    public async Task<string> GetPushTokenAsync(CancellationToken ct = default)
    {
        using var r = await Call("pushToken", _ => { }, ct).ConfigureAwait(false);
        return WireCodec.Text(r.RootElement, "token");
    }

    /// <inheritdoc />
    public async Task LogEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default)
    {
        try
        {
            using var _ = await Call("log", w =>
            {
                w.WriteStartArray("events");
                foreach (var e in events)
                {
                    w.WriteStartObject();
                    w.WriteString("name", e.Name);
                    w.WriteNumber("time", e.Time.Microseconds);
                    w.WriteStartObject("parameters");
                    foreach (var (k, v) in e.Parameters) w.WriteString(k, v);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }, ct).ConfigureAwait(false);
        }
        catch (CloudException)
        {
            // Analytics never fail the game.
        }
    }

    private async Task<JsonDocument> Call(string op, Action<Utf8JsonWriter> args, CancellationToken ct)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            return await Send(_http, Nodes, "v1/call", w =>
            {
                w.WriteString("op", op);
                args(w);
            }, Resent.Contains(op), ct).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    /// <summary>Calls sent to the service and not answered yet (an answer may still come of them).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);
    private int _inFlight;

    /// <summary>Calls that may be sent again when a node may have taken them without answering: reads, and commits,
    /// which carry their id.</summary>
    private static readonly HashSet<string> Resent = ["get", "commit", "query", "readTree", "whoami", "time", "pushToken", "ensureIndex"];

    /// <summary>POSTs a JSON object to the node in use and parses the answer; refusals become
    /// <see cref="CloudException"/>s with the service's code, and a service that cannot be reached becomes
    /// <see cref="CloudErrorCode.Unavailable"/>. A node that refuses the connection, or (with <paramref name="resend"/>)
    /// stops answering, is given up for the next one, where the call goes again.</summary>
    private static Task<JsonDocument> Send(HttpClient http, ServiceNodes nodes, string path, Action<Utf8JsonWriter>? body, bool resend,
        CancellationToken ct) => Send(http, nodes, path, Body(body), resend, ct);

    // A call's body: one JSON object.
    private static byte[] Body(Action<Utf8JsonWriter>? fields) => JsonScratch.Encode(fields, static (w, fields) =>
    {
        w.WriteStartObject();
        fields?.Invoke(w);
        w.WriteEndObject();
    });

    private static async Task<JsonDocument> Send(HttpClient http, ServiceNodes nodes, string path, byte[] payload, bool resend,
        CancellationToken ct)
    {
        // A refused connection sent nothing, so trying again (on the next node, or on this one) cannot apply a write
        // twice; this rides over a restart.
        int attempt = 0, moved = 0;
        // Whether a node may have taken the call (anything but a refused connection).
        bool sent = false;
        while (true)
        {
            var (node, down) = nodes.Take();
            using var call = CancellationTokenSource.CreateLinkedTokenSource(ct, down);
            using var content = new ByteArrayContent(payload);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            HttpResponseMessage response;
            try
            {
                response = await http.PostAsync(new Uri(node, path), content, call.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException e) when (IsRefused(e) && !ct.IsCancellationRequested)
            {
                if ((nodes.GiveUp(node) || down.IsCancellationRequested) && ++moved < nodes.All.Count) continue;
                if (++attempt >= 20) throw new CloudException(CloudErrorCode.Unavailable, "the cloud service cannot be reached: " + e.Message, e) { NotSent = !sent };
                moved = 0;
                await Task.Delay(Math.Min(50 * attempt, 250), ct).ConfigureAwait(false);
                continue;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !ct.IsCancellationRequested)
            {
                // The node may have taken the call: the next one gets it again where that is safe.
                sent = true;
                if ((down.IsCancellationRequested || nodes.GiveUp(node)) && resend && ++moved < nodes.All.Count) continue;
                throw e is HttpRequestException
                    ? new CloudException(CloudErrorCode.Unavailable, "the cloud service cannot be reached: " + e.Message, e)
                    : new CloudException(CloudErrorCode.Unavailable, "the cloud service did not answer in time", e);
            }
            using (response)
            {
                byte[] bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
                }
                catch (JsonException e)
                {
                    throw new CloudException(response.IsSuccessStatusCode ? CloudErrorCode.Internal : CodeOf(response.StatusCode),
                        $"the cloud service answered {(int)response.StatusCode} without JSON", e);
                }
                var error = WireCodec.ReadError(doc.RootElement);
                if (error is not null || !response.IsSuccessStatusCode)
                {
                    doc.Dispose();
                    throw error ?? new CloudException(CodeOf(response.StatusCode), $"the cloud service answered {(int)response.StatusCode}");
                }
                return doc;
            }
        }
    }

    private static bool IsRefused(HttpRequestException e) =>
        e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused }
        || e.HttpRequestError == HttpRequestError.ConnectionError && e.InnerException is SocketException;

    private static CloudErrorCode CodeOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.BadRequest => CloudErrorCode.InvalidArgument,
        HttpStatusCode.Unauthorized => CloudErrorCode.Unauthenticated,
        HttpStatusCode.Forbidden => CloudErrorCode.PermissionDenied,
        HttpStatusCode.NotFound => CloudErrorCode.NotFound,
        HttpStatusCode.Conflict => CloudErrorCode.AlreadyExists,
        HttpStatusCode.RequestEntityTooLarge => CloudErrorCode.ResourceExhausted,
        HttpStatusCode.ServiceUnavailable => CloudErrorCode.Unavailable,
        _ => CloudErrorCode.Internal,
    };

    private static HttpClient NewHttpClient(RemoteOptions options) => new(new SocketsHttpHandler
    {
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = options.ConnectTimeout,
        MaxConnectionsPerServer = 64,
        AutomaticDecompression = DecompressionMethods.None,
        UseProxy = false,
    })
    {
        Timeout = options.CallTimeout,
    };

    public async ValueTask DisposeAsync()
    {
        await _listen.DisposeAsync().ConfigureAwait(false);
        _http.Dispose();
    }
}

/// <summary>Timings of a remote backend.</summary>
public sealed record RemoteOptions
{
    /// <summary>How long one call may take.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the listener connection may stay silent before it counts as dead (the service sends a
    /// heartbeat every second).</summary>
    public TimeSpan HeartbeatTimeout { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The longest wait between reconnection attempts.</summary>
    public TimeSpan MaxReconnectDelay { get; init; } = TimeSpan.FromSeconds(2);
}

using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Storage;

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>
/// One node of the cloud service on Kestrel. HTTP endpoints (all JSON):
/// <list type="bullet">
/// <item>GET or POST /v1/health: the reachability probe, no credential.</item>
/// <item>POST /pages/{page}: the probe of the app's three lobby pages (drawn by the app itself): 200 for a page the
/// app has, 404 for any other path, no credential.</item>
/// <item>POST /v1/devices: registers a device and returns its own credential, once.</item>
/// <item>POST /v1/messenger/create and /v1/messenger/signin {"account","password"}: a messenger identity.</item>
/// <item>POST /v1/call {"op": NAME, ...}: one store operation (see <see cref="OperationRouter"/>).</item>
/// <item>GET /v1/listen: the WebSocket for listeners, the heartbeat and the commits of a device that listens (see
/// <see cref="ListenSession"/>).</item>
/// </list>
/// Bodies and frames are strict JSON: a duplicate key or a text that is not well-formed Unicode is refused with 400.
/// Registration and messenger calls past their limits get 429 with Retry-After.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ServiceNode _backend;
    private NodeHealth? _health;
    private int _stopped;
    private readonly Matchmaking.Matchmaker _matchmaker;
    private readonly MemoryTrim _trim;

    private ServiceHost(WebApplication app, ServiceNode backend, CallShare share, ServiceSettings settings)
    {
        _app = app;
        _backend = backend;
        Share = share;
        _trim = new MemoryTrim(share);
        _matchmaker = new Matchmaking.Matchmaker(backend.Backend, ServiceNode.ServiceProject, settings.Matchmaking, backend.Log);
    }

    /// <summary>Each device's share of this node's calls.</summary>
    public CallShare Share { get; }

    /// <summary>What this node reports on its storage and change pump (null until it listens).</summary>
    public NodeHealth? Health => _health;

    /// <summary>The storage this node writes to (for its writer's timings).</summary>
    public ICloudStorage Storage => _backend.Backend.Storage;

    /// <summary>The timings of this node's storage writer, if its storage keeps them.</summary>
    public WriterTimings? WriterTimings => Storage switch
    {
        Tesmor.Cloud.Server.Storage.PostgresCloudStorage pg => pg.Timings,
        SqliteCloudStorage lite => lite.Timings,
        _ => null,
    };

    /// <summary>Looks this node's matchmaker took (each after a change of what it follows, or at a deadline of its own).</summary>
    public long MatchmakerLooks => _matchmaker.Looks;

    /// <summary>Live listener subscriptions on this node (for its status).</summary>
    public int SubscriptionCount => _backend.Backend.Hub.SubscriptionCount - _matchmaker.Subscriptions;

    /// <summary>Listeners waiting for their first read (for the benchmarks' progress).</summary>
    public int ListenersStarting => _backend.Backend.Hub.StartsWaiting;

    /// <summary>The addresses Kestrel bound (with the real port when the settings asked for port 0).</summary>
    public IReadOnlyList<Uri> Addresses { get; private set; } = [];

    /// <summary>The first bound address, for a client.</summary>
    public Uri Address => Addresses[0];

    /// <summary>Opens the database and starts listening.</summary>
    public static async Task<ServiceHost> StartAsync(ServiceSettings settings, CancellationToken ct = default)
    {
        var node = await ServiceNode.OpenAsync(settings.Database, ct, settings).ConfigureAwait(false);
        try
        {
            // The settings are the node's whole configuration: the web host's own sources (an appsettings.json in the
            // working directory, the environment's unprefixed variables) do not reach it. Nor does the host watch
            // them for changes: its watcher follows every file written under the working directory (a SQLite
            // database kept there, its journal, its analytics) on a thread of its own.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
            builder.Configuration.Sources.Clear();
            builder.Configuration.AddInMemoryCollection();
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.UseUtcTimestamp = true;
                o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            });
            // A failed start (a taken port) reaches the caller as the exception; the host's own record of it, a
            // stack trace in one line, says nothing more. A level in the settings for this category still holds.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
            foreach (var (category, level) in settings.LogLevels)
            {
                if (category.Equals("Default", StringComparison.OrdinalIgnoreCase)) builder.Logging.SetMinimumLevel(level);
                else builder.Logging.AddFilter(category, level);
            }
            if (settings.LogTo is { } extra)
                builder.Logging.AddProvider(extra);
            builder.WebHost.UseUrls(settings.Urls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            });
            node.Beats = new NodeBeats(node.Backend, ServiceNode.ServiceProject, settings.Time);
            var auth = new Authenticator(node.Credentials, settings.OperatorKey, new SignInLimiter(settings.SignInLimits, settings.Time), settings.Time, settings.PasswordIterations);
            var router = new OperationRouter(node, auth, settings.Time, new StorageQuota(node.Backend.Storage, settings.MaxBytesPerPlayer)
            {
                MaxFeedUploads = settings.MaxFeedUploadsPerPlayer, MaxComments = settings.MaxCommentsPerFeedEntry, MaxPendingGifts = settings.MaxPendingGiftsPerSender,
            });
            var share = new CallShare(settings.CallShare);
            builder.Services.AddSingleton(auth);
            var app = builder.Build();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            Map(app, settings, auth, router, node, share);
            node.Log = new ServiceLog(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ServiceLog.Category));
            if (settings.Prepare is { } prepare)
                await prepare(node.Backend, ct).ConfigureAwait(false);
            var service = new ServiceHost(app, node, share, settings);
            // The operator's health question (states only); /v1/health stays the clients' reachability probe.
            app.MapGet("/health", (RequestDelegate)(async http =>
            {
                var (status, body) = service._health?.Answer() ?? (503, "{\"status\":\"starting\"}"u8.ToArray());
                http.Response.StatusCode = status;
                http.Response.ContentType = "application/json";
                await http.Response.Body.WriteAsync(body, http.RequestAborted).ConfigureAwait(false);
            }));
            await node.Beats.StartAsync(ct).ConfigureAwait(false);
            await app.StartAsync(ct).ConfigureAwait(false);
            service._health = new NodeHealth(node.Backend.Storage, node.Backend.Hub, node.Log);
            service._matchmaker.Start();
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            service.Addresses = [.. addresses.Select(a => new Uri(a.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")))];
            node.Log.Started(addresses.Select(a => new Uri(a)), ServiceLog.Describe(settings.Database));
            return service;
        }
        catch
        {
            if (node.Beats is { } beats) await beats.DisposeAsync().ConfigureAwait(false);
            await node.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The lobby pages the app draws natively; the app probes them here before it opens one.</summary>
    private static readonly HashSet<string> LobbyPages = new(StringComparer.Ordinal)
    {
        "noticeBoard/noticeDovelBoard.html", "ranking/scoreRankingV3.html", "friend/friendsV3.html",
    };

    private static void Map(WebApplication app, ServiceSettings settings, Authenticator auth, OperationRouter router, ServiceNode node, CallShare share)
    {
        var admission = new ListenAdmission(settings);
        // The reachability probe: pages probe with an empty POST, tools with a GET.
        app.MapMethods("/v1/health", ["GET", "POST"], () => Results.Text("ok"));
        app.MapPost("/pages/{**page}", (string? page) => page is not null && LobbyPages.Contains(page) ? Results.Ok() : Results.NotFound());

        app.MapPost("/v1/devices", async (HttpContext http) =>
        {
            try
            {
                var (id, credential) = await auth.RegisterDeviceAsync(ClientAddress(http, settings), http.RequestAborted).ConfigureAwait(false);
                return Results.Json(new Dictionary<string, string> { ["device"] = id, ["credential"] = credential });
            }
            catch (RateLimitedException e)
            {
                node.Log.Limited("device registration", ClientAddress(http, settings), null, e.RetryAfter);
                http.Response.Headers.RetryAfter = RetryAfter(e);
                return Results.Json(new Dictionary<string, Dictionary<string, string>> { ["error"] = new() { ["code"] = "ResourceExhausted", ["message"] = e.Message } },
                    statusCode: 429);
            }
        });

        app.MapPost("/v1/messenger/{action}", (HttpContext http, string action) => Guarded(http, auth, async (caller, body, _) =>
        {
            if (caller.Kind != CallerKind.Device) throw ServiceError.Denied("a messenger identity belongs to a device's player");
            string account = RequireText(body, "account"), password = RequireText(body, "password");
            string address = ClientAddress(http, settings);
            long? id;
            try
            {
                id = action switch
                {
                    "create" => await auth.CreateMessengerAsync(caller, account, password, address, http.RequestAborted).ConfigureAwait(false),
                    "signin" => await auth.SignInMessengerAsync(caller, account, password, address, http.RequestAborted).ConfigureAwait(false),
                    _ => throw new ServiceError(404, "NotFound", "unknown messenger action"),
                };
            }
            catch (ArgumentException e) { throw ServiceError.BadRequest(e.Message); }
            catch (RateLimitedException e)
            {
                node.Log.Limited("messenger " + (action == "create" ? "account creation" : "sign-in"), address, account, e.RetryAfter);
                http.Response.Headers.RetryAfter = RetryAfter(e);
                throw new ServiceError(429, "ResourceExhausted", e.Message);
            }
            if (id is null)
                throw action == "create"
                    ? new ServiceError(409, "AlreadyExists", "this account name is taken")
                    : new ServiceError(401, "Unauthenticated", "wrong account name or password");
            return w => { w.WriteStartObject(); w.WriteNumber("messengerId", id.Value); w.WriteEndObject(); };
        }));

        app.MapPost("/v1/call", (RequestDelegate)(http => Guarded(http, auth, Calls(router, ClientAddress(http, settings)), share)));

        app.Map("/v1/listen", async (HttpContext http) =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = 400;
                return;
            }
            var caller = await auth.CheckAsync(http.Request.Headers.Authorization.ToString(), http.RequestAborted).ConfigureAwait(false);
            if (caller is null)
            {
                http.Response.StatusCode = 401;
                return;
            }
            if (admission.TryConnect(caller.DeviceId) is { } refused)
            {
                node.Log.Refused(caller.DeviceId, "connection", refused);
                await WriteError(http, 429, "ResourceExhausted", refused).ConfigureAwait(false);
                return;
            }
            try
            {
                using var ws = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
                await using var session = Session(ws, caller, http.Request.Headers.Authorization.ToString(), node, settings, admission, auth,
                    Shared(Calls(router, ClientAddress(http, settings)), share));
                // A stopping node drops its listener connections at once; their clients resume on the next node.
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, app.Lifetime.ApplicationStopping);
                await session.RunAsync(ended.Token).ConfigureAwait(false);
            }
            finally
            {
                admission.Disconnect(caller.DeviceId);
            }
        });
    }

    // A listener connection whose commits are checked and run as the requests of its credential are.
    private static ListenSession Session(System.Net.WebSockets.WebSocket ws, Caller caller, string authorization, ServiceNode node,
        ServiceSettings settings, ListenAdmission admission, Authenticator auth,
        Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>> call) =>
        new(ws, caller, node, settings, admission, auth.RefreshAsync, ct => auth.CheckAsync(authorization, ct), call, auth.CurrentAsync);

    // Calls that wait for their device's turn in the node's share, as its requests do.
    private static Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>> Shared(
        Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>> call, CallShare share) =>
        async (caller, body, ct) =>
        {
            using var ticket = await share.EnterAsync(caller.DeviceId, ct).ConfigureAwait(false);
            return await call(caller, body, ct).ConfigureAwait(false);
        };

    // The router's calls, each caller carrying the address its call came from.
    private static Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>> Calls(OperationRouter router, string address) =>
        (caller, body, ct) => router.CallAsync(caller with { Address = address }, body, ct);

    /// <summary>The key the limits count a request's client by (behind a trusted proxy, the client it forwards for).</summary>
    private static string ClientAddress(HttpContext http, ServiceSettings settings) =>
        SignInLimiter.AddressKey(http.Connection.RemoteIpAddress, http.Request.Headers["X-Forwarded-For"].ToString(), settings.TrustedProxies);

    /// <summary>Checks the credential, reads the JSON body, runs the handler and turns refusals into error answers;
    /// with a <paramref name="share"/> the call waits for its device's turn first, a read for its read turn, and its
    /// answer counts against the device's share until it is written.</summary>
    private static async Task Guarded(HttpContext http, Authenticator auth,
        Func<Caller, JsonElement, CancellationToken, Task<Action<Utf8JsonWriter>>> handler, CallShare? share = null)
    {
        CallShare.Ticket? ticket = null;
        try
        {
            var caller = await auth.CheckAsync(http.Request.Headers.Authorization.ToString(), http.RequestAborted).ConfigureAwait(false)
                ?? throw ServiceError.Unauthenticated();
            if (http.Request.ContentLength is null or 0 && !http.Request.Headers.TransferEncoding.Any())
                throw ServiceError.BadRequest("a JSON body is required");
            if (share is not null)
            {
                ticket = await share.EnterAsync(caller.DeviceId, http.RequestAborted).ConfigureAwait(false);
                if (http.Request.ContentLength is > LargeRequest and var length) share.Moved(length);
            }
            JsonDocument doc;
            try
            {
                doc = await JsonDocument.ParseAsync(http.Request.Body, Remote.WireCodec.RequestOptions, http.RequestAborted).ConfigureAwait(false);
            }
            catch (JsonException e) { throw ServiceError.BadRequest("the body is not JSON: " + e.Message); }
            // Refusing duplicate keys compares them as text, which a key that is not well-formed Unicode cannot be.
            catch (InvalidOperationException) { throw ServiceError.BadRequest("the body holds a key that is not well-formed Unicode text"); }
            catch (BadHttpRequestException e) when (e.StatusCode == 413) { throw new ServiceError(413, "ResourceExhausted", "the request is too large"); }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw ServiceError.BadRequest("the body must be a JSON object");
                if (ticket is not null && IsRead(doc.RootElement)) await ticket.ReadAsync(http.RequestAborted).ConfigureAwait(false);
                var write = await handler(caller, doc.RootElement, http.RequestAborted).ConfigureAwait(false);
                http.Response.ContentType = "application/json";
                var answer = new System.Buffers.ArrayBufferWriter<byte>(256);
                using (var w = new Utf8JsonWriter(answer))
                    write(w);
                // The answer is held until the client has taken it. It goes out a piece at a time, each waiting for the
                // connection to take the one before: the server's buffers then hold a piece, not the whole answer.
                if (ticket is not null) await ticket.Hold(answer.WrittenCount).ConfigureAwait(false);
                http.Response.ContentLength = answer.WrittenCount;
                for (int at = 0; at < answer.WrittenCount; at += AnswerPiece)
                    await http.Response.Body.WriteAsync(answer.WrittenMemory[at..Math.Min(answer.WrittenCount, at + AnswerPiece)], http.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (ServiceError e)
        {
            await WriteError(http, e.Status, e.Code, e.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            await WriteError(http, e.StatusCode, e.StatusCode == 413 ? "ResourceExhausted" : "InvalidArgument", e.Message).ConfigureAwait(false);
        }
        catch (CloudException e) when (e.Code == CloudErrorCode.InvalidArgument)
        {
            await WriteError(http, 400, e.Code.ToString(), e.Message).ConfigureAwait(false);
        }
        finally
        {
            ticket?.Dispose();
        }
    }

    /// <summary>The piece of an answer written at a time.</summary>
    private const int AnswerPiece = 64 << 10;

    /// <summary>A request body counted as large for <see cref="MemoryTrim"/>.</summary>
    private const long LargeRequest = 64 << 10;

    /// <summary>True for the calls whose answer may be large: document reads, queries and tree reads (an operation
    /// that is no text is the router's to refuse).</summary>
    private static bool IsRead(JsonElement body)
    {
        if (!body.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String) return false;
        try
        {
            return op.ValueEquals("get"u8) || op.ValueEquals("query"u8) || op.ValueEquals("readTree"u8);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    internal static async Task WriteError(HttpContext http, int status, string code, string message)
    {
        if (http.Response.HasStarted) return;
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json";
        await using var w = new Utf8JsonWriter(http.Response.Body);
        w.WriteStartObject();
        w.WriteStartObject("error");
        w.WriteString("code", code);
        w.WriteString("message", Remote.WireCodec.Printable(message));
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static string RetryAfter(RateLimitedException e) =>
        Math.Max(1, (long)Math.Ceiling(e.RetryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static string RequireText(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var v)) throw ServiceError.BadRequest($"\"{name}\" must be text");
        try
        {
            return Remote.WireCodec.String(v, name);
        }
        catch (CloudException e)
        {
            throw ServiceError.BadRequest(e.Message);
        }
    }

    /// <summary>Stops listening and closes the database; open listener connections are dropped.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 0) _backend.Log.Stopping();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _matchmaker.DisposeAsync().ConfigureAwait(false);
        await _trim.DisposeAsync().ConfigureAwait(false);
        if (_backend.Beats is { } beats) await beats.DisposeAsync().ConfigureAwait(false);
        if (_health is not null) await _health.DisposeAsync().ConfigureAwait(false);
        await _backend.DisposeAsync().ConfigureAwait(false);
        _backend.Log.Stopped();
        // Last: the console log writes its queued lines out as it closes.
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}

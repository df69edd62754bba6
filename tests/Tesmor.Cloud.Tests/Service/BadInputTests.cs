/*
 * Sends malformed calls, listener frames and page probes to a running service and checks how each
 * is turned away. InitializeAsync registers a device and learns its player id, which Own writes
 * into the request bodies, so it has to finish before a test builds one. The table-driven test
 * sends a row through Own and then Body, checks the status and error message, and reads the
 * device's Bad records back as operator. The WebSocket tests connect to /v1/listen with the
 * device's authorization header and judge the service by its answer frames, its close status or a
 * later health request.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Malformed requests get a clear refusal and store nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// These three are set in InitializeAsync before a test body runs; null! only satisfies the
    /// nullable checks until then.
    /// </summary>
    private ServiceFixture _f = null!;
    private HttpClient _http = null!;
    private string _me = null!;

    /// <summary>
    /// xunit builds a new instance of the class for each case and awaits this first, so each case
    /// has a device and player id of its own and cannot find records left by another.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        _f = await ServiceFixture.StartAsync();
        string credential = await RemoteBackend.RegisterAsync(_f.Address);
        _http = new HttpClient { BaseAddress = _f.Address };
        // The value is stored without parsing, so the credential goes out exactly as RegisterAsync
        // returned it.
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + credential);
        // Only the service can say which player the new credential stands for, so the id is asked
        // for rather than computed here.
        using var whoami = await _http.PostAsync(Call, new StringContent("""{"op":"whoami"}""", Encoding.UTF8, "application/json"));
        using var answer = JsonDocument.Parse(await whoami.Content.ReadAsStringAsync());
        // Own puts this id in by plain text match: with id p1, "path":"Bad/a" becomes
        // user_Data/p1/Bad/a, and "path":"/Bad" becomes /users/p1/Bad. A space after the colon, or
        // another key such as "paths" or "collection", leaves the text unchanged.
        _me = answer.RootElement.GetProperty("player").GetString()!;
    }

    // The requests name "Bad" for the device's own records: "user_Data/{me}/Bad…" and the tree's "/users/{me}/Bad…".
    private string Own(string body) => body
        .Replace("\"path\":\"/Bad", $"\"path\":\"/users/{_me}/Bad", StringComparison.Ordinal)
        .Replace("\"path\":\"Bad", $"\"path\":\"user_Data/{_me}/Bad", StringComparison.Ordinal);

    /// <summary>
    /// The client goes first, so its connections are given up before the fixture behind them is
    /// disposed.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _f.DisposeAsync();
    }

    /// <summary>
    /// Both arguments are spliced in as raw JSON, so the caller supplies the quotes around the path
    /// and may pass an array where a map belongs. The path key is written without a space after its
    /// colon because Own looks for exactly that text.
    /// </summary>
    private static string Commit(string path, string fields) =>
        $$"""{"op":"commit","documents":[{"project":"Secondary","path":{{path}},"kind":"Set","fields":{{fields}}}],"tree":[]}""";

    private const string Call = "v1/call";
    private const string Messenger = "v1/messenger/create";

    /// <summary>Stands for a byte that is not UTF-8 anywhere in a body.</summary>
    private const string BadByte = "<FF>";

    /// <summary>
    /// Takes one event as raw JSON and wraps it in a one-element list, so a row can break any part
    /// of the event while the envelope stays well formed.
    /// </summary>
    private static string Log(string eventJson) => $$"""{"op":"log","events":[{{eventJson}}]}""";

    /// <summary>
    /// Each row is the reason shown on failure, the endpoint, the body before Own and Body have
    /// worked on it, and the expected status. Lone surrogates are written as six-character JSON
    /// escapes; a real one in a C# string would be replaced during UTF-8 encoding and never reach
    /// the service. The early timestamp is one microsecond before year 1, and the late one is the
    /// largest 64-bit integer. The row with MaxBatchWrites + 1 writes expects the size status
    /// although its first write is refusable too, so the count has to win. The blobs are 2 MiB and
    /// 9 MiB of text.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> Requests => new()
    {
        { "unknown operation", Call, """{"op":"frobnicate"}""", HttpStatusCode.BadRequest },
        { "no operation", Call, """{"path":"Users/a"}""", HttpStatusCode.BadRequest },
        { "not JSON", Call, """{"op":"commit",""", HttpStatusCode.BadRequest },
        { "not an object", Call, """["commit"]""", HttpStatusCode.BadRequest },
        { "malformed timestamp", Call, Commit("\"Bad/a\"", """{"t":{"$ts":"soon"}}"""), HttpStatusCode.BadRequest },
        { "timestamp past year 9999", Call, Commit("\"Bad/a\"", """{"t":{"$ts":9223372036854775807}}"""), HttpStatusCode.BadRequest },
        { "timestamp before year 1", Call, Commit("\"Bad/a\"", """{"t":{"$ts":-62135596800000001}}"""), HttpStatusCode.BadRequest },
        { "integer out of range", Call, Commit("\"Bad/a\"", """{"n":123456789012345678901234567890}"""), HttpStatusCode.BadRequest },
        { "fields not a map", Call, Commit("\"Bad/a\"", "[1,2]"), HttpStatusCode.BadRequest },
        { "unknown write kind", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"Explode","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "numeric write kind", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"7","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "write kinds as a flag list", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"Merge,Update"}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "preconditions as a flag list", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"Set","fields":{},"precondition":"Exists,NotExists","version":0}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "duplicate key in the envelope", Call, """{"op":"get","op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"Set","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "duplicate key in a write", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","path":"Bad/b","kind":"Set","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "control character in an id", Call, Commit("\"Bad/a\\u0001b\"", "{}"), HttpStatusCode.BadRequest },
        { "dot-dot id", Call, Commit("\"Bad/..\"", "{}"), HttpStatusCode.BadRequest },
        { "collection path for a document", Call, Commit("\"Bad/a/b\"", "{}"), HttpStatusCode.BadRequest },
        { "empty segment", Call, Commit("\"Bad//a\"", "{}"), HttpStatusCode.BadRequest },
        { "tree key with a dot", Call, """{"op":"commit","documents":[],"tree":[{"path":"/Bad/a.b","value":1}]}""", HttpStatusCode.BadRequest },
        { "malformed commit id", Call, """{"op":"commit","commitId":"x y","documents":[{"project":"Secondary","path":"Bad/a","kind":"Set","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "bad project", Call, """{"op":"get","project":"Sec ondary","paths":["Bad/a"]}""", HttpStatusCode.BadRequest },
        { "lone surrogate in the operation", Call, """{"op":"\ud800"}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a project", Call, """{"op":"get","project":"\ud800","paths":["Bad/a"]}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a path", Call, Commit("\"Bad/\\udc00\"", "{}"), HttpStatusCode.BadRequest },
        { "lone surrogate in a write kind", Call, """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"\ud800","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a tree path", Call, """{"op":"readTree","path":"/Bad/\ud800"}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a collection", Call, """{"op":"query","query":{"project":"Secondary","collection":"\ud800","filters":[],"orders":[]}}""", HttpStatusCode.BadRequest },
        { "lone surrogate in an event name", Call, Log("""{"name":"\ud800","parameters":{},"time":0}"""), HttpStatusCode.BadRequest },
        { "lone surrogate in an event parameter", Call, Log("""{"name":"e","parameters":{"\ud800":"x"},"time":0}"""), HttpStatusCode.BadRequest },
        { "event time past year 9999", Call, Log("""{"name":"e","parameters":{},"time":9223372036854775807}"""), HttpStatusCode.BadRequest },
        { "invalid UTF-8 in a path", Call, Commit("\"Bad/" + BadByte + "\"", "{}"), HttpStatusCode.BadRequest },
        { "invalid UTF-8 in the operation", Call, "{\"op\":\"" + BadByte + "\"}", HttpStatusCode.BadRequest },
        { "tree read by child without a child key", Call, """{"op":"readTree","path":"/Bad","query":{"order":"Child"}}""", HttpStatusCode.BadRequest },
        { "tree read with a negative limit", Call, """{"op":"readTree","path":"/Bad","query":{"order":"Key","limitToLast":-1}}""", HttpStatusCode.BadRequest },
        { "messenger account of underscores", Messenger, """{"account":"____","password":"hwatu-2026"}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a messenger account", Messenger, """{"account":"ab\ud800cd","password":"hwatu-2026"}""", HttpStatusCode.BadRequest },
        { "lone surrogate in a messenger password", Messenger, """{"account":"player.x","password":"hwatu-\ud800-2026"}""", HttpStatusCode.BadRequest },
        { "document over its size limit", Call, Commit("\"Bad/a\"", "{\"blob\":\"" + new string('x', 2 << 20) + "\"}"), HttpStatusCode.RequestEntityTooLarge },
        { "more writes than a commit holds, the first of them refused", Call,
            $$"""{"op":"commit","documents":[{{string.Join(',', Enumerable.Repeat("""{"project":"Secondary","path":"Users/someone","kind":"Set","fields":{}}""", CloudLimits.MaxBatchWrites + 1))}}],"tree":[]}""",
            HttpStatusCode.RequestEntityTooLarge },
        { "request over the body limit", Call, Commit("\"Bad/a\"", "{\"blob\":\"" + new string('x', 9 << 20) + "\"}"), HttpStatusCode.RequestEntityTooLarge },
    };

    /// <summary>
    /// Turns the text into bytes last, after Own has done its string replacements, because a body
    /// holding a raw 0xFF byte can no longer be handled as a string.
    /// </summary>
    private static ByteArrayContent Body(string body)
    {
        // Encoding a C# string never yields the byte 0xFF, so the text is cut at each marker and
        // the pieces are encoded separately.
        var parts = body.Split(BadByte).Select(Encoding.UTF8.GetBytes);
        // The pieces are joined with one 0xFF between neighbours: "a<FF>b" becomes 61 FF 62. Split
        // returns at least one piece, so Aggregate has a seed, and a body without the marker
        // passes through unchanged.
        var content = new ByteArrayContent([.. parts.Aggregate((a, b) => [.. a, 0xFF, .. b])]);
        // ByteArrayContent sets no media type itself; declaring JSON keeps the body the only thing
        // wrong with the request.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    /// <summary>
    /// A case passes only if the status matches, the error carries a readable message and neither
    /// store holds a Bad record afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_bad_request_is_refused_clearly_and_stores_nothing(string why, string endpoint, string body, HttpStatusCode status)
    {
        // Stays null when the connection breaks before an answer is read, which only the
        // RequestEntityTooLarge rows may do; for other rows the exception fails the test.
        HttpResponseMessage? answer = null;
        try
        {
            answer = await _http.PostAsync(endpoint, Body(Own(body)));
        }
        catch (HttpRequestException) when (status == HttpStatusCode.RequestEntityTooLarge)
        {
            // Kestrel answers an over-long body at once and closes; the client may still be uploading and see only that.
        }
        if (answer is not null)
        {
            using (answer)
            {
                Assert.True(status == answer.StatusCode, $"{why}: {answer.StatusCode}");
                using var error = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
                // The refusal itself must be JSON with a non-blank error.message; an empty or
                // plain-text body makes the parse throw.
                Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("error").GetProperty("message").GetString()));
            }
        }

        // The storage check also runs when no answer arrived, since a lost answer says nothing
        // about what was written. It looks in the two places Own points to: the document
        // collection here and the tree branch below.
        await using var op = RemoteBackend.ForOperator(_f.Address, _f.OperatorKey);
        var stored = await op.QueryAsync(new Backend.QuerySpec(CloudProjects.Secondary, $"user_Data/{_me}/Bad", [], []));
        Assert.Empty(stored.Documents);
        Assert.False((await op.ReadTreeAsync($"/users/{_me}/Bad")).Value is not null);
    }

    /// <summary>
    /// Sends two bad subscriptions and then a good one on the same socket. The event for the third
    /// shows that the refusals ended neither the connection nor its reading of later frames.
    /// </summary>
    [Fact]
    public async Task A_bad_string_in_a_listener_frame_is_refused_and_the_connection_stays()
    {
        using var ws = await ListenSocketAsync();
        await SendFrame(ws, Own("""{"t":"sub","id":1,"after":0,"target":{"kind":"doc","project":"Secondary","path":"Bad/\ud800"}}"""));
        // Ordering by child without naming the child key is refused here just as it is in the
        // readTree row of the table.
        await SendFrame(ws, Own("""{"t":"sub","id":2,"after":0,"target":{"kind":"tree","path":"/Bad","query":{"order":"Child"}}}"""));
        await SendFrame(ws, Own("""{"t":"sub","id":3,"after":0,"target":{"kind":"doc","project":"Secondary","path":"Bad/ok"}}"""));
        // Keyed by subscription id, so answers may arrive in any order and a second frame for one
        // id does not count towards the three.
        var frames = new Dictionary<long, string>();
        var buffer = new byte[64 * 1024];
        while (frames.Count < 3)
        {
            // The time limit turns a missing answer into a failure instead of a hang.
            var r = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(ServiceFixture.SafetyNet);
            // A close from the service arrives as a Close message, so this is the check that the
            // connection stays.
            Assert.Equal(System.Net.WebSockets.WebSocketMessageType.Text, r.MessageType);
            using var frame = JsonDocument.Parse(buffer.AsMemory(0, r.Count));
            var t = frame.RootElement.GetProperty("t").GetString()!;
            // Pings may come between answers and are skipped before the id is read, as they answer
            // no subscription.
            if (t != "ping") frames[frame.RootElement.GetProperty("id").GetInt64()] = t;
        }
        Assert.Equal(["err", "err", "ev"], frames.OrderBy(f => f.Key).Select(f => f.Value));
    }

    /// <summary>
    /// The caller owns the returned socket and disposes it. The header is copied from the HTTP
    /// client, so frames come from the same device whose id Own writes into them.
    /// </summary>
    private async Task<System.Net.WebSockets.ClientWebSocket> ListenSocketAsync()
    {
        var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", string.Join(' ', _http.DefaultRequestHeaders.GetValues("Authorization")));
        // UriBuilder keeps the fixture's host and port and swaps only the scheme and path.
        await ws.ConnectAsync(new UriBuilder(_f.Address) { Scheme = "ws", Path = "/v1/listen" }.Uri, CancellationToken.None);
        return ws;
    }

    /// <summary>
    /// Passing true for the end-of-message flag makes each call one complete text message.
    /// </summary>
    private static Task SendFrame(System.Net.WebSockets.ClientWebSocket ws, string json) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(json), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// The oversized frame may end its own connection by a close or a reset, but the service must
    /// still answer others.
    /// </summary>
    [Fact]
    public async Task An_oversized_listener_frame_closes_only_that_connection()
    {
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", _http.DefaultRequestHeaders.Authorization?.ToString()
            ?? string.Join(' ', _http.DefaultRequestHeaders.GetValues("Authorization")));
        var uri = new UriBuilder(_f.Address) { Scheme = "ws", Path = "/v1/listen" }.Uri;
        await ws.ConnectAsync(uri, CancellationToken.None);
        // The padding alone is twice the limit, so the frame is over it whatever the JSON around
        // it adds.
        var huge = Encoding.UTF8.GetBytes("{\"t\":\"sub\",\"pad\":\"" + new string('x', FrameSocket.ClientFrameLimit * 2) + "\"}");
        await ws.SendAsync(huge, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        try
        {
            System.Net.WebSockets.WebSocketReceiveResult r;
            // Frames sent before the close are read and dropped, because CloseStatus is filled in
            // only once the Close message has been received.
            do r = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(ServiceFixture.SafetyNet);
            while (r.MessageType != System.Net.WebSockets.WebSocketMessageType.Close);
            Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.ProtocolError, ws.CloseStatus);
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // The service closed while the rest of the frame was unread, so the close can arrive as a reset.
        }

        // This goes over HTTP rather than the closed socket, so an OK shows the service outlived
        // the bad frame.
        using var health = await _http.GetAsync("v1/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    /// <summary>
    /// The path has to match in full: another page in the same folder, or a known page with /x
    /// after it, gives 404, while a known page asked for with GET gives 405.
    /// </summary>
    [Theory]
    [InlineData("POST", "pages/noticeBoard/noticeDovelBoard.html", HttpStatusCode.OK)]
    [InlineData("POST", "pages/ranking/scoreRankingV3.html", HttpStatusCode.OK)]
    [InlineData("POST", "pages/friend/friendsV3.html", HttpStatusCode.OK)]
    [InlineData("POST", "pages/friend/other.html", HttpStatusCode.NotFound)]
    [InlineData("POST", "pages/ranking/scoreRankingV3.html/x", HttpStatusCode.NotFound)]
    [InlineData("GET", "pages/friend/friendsV3.html", HttpStatusCode.MethodNotAllowed)]
    public async Task The_lobby_page_probe_answers_only_the_app_pages(string method, string path, HttpStatusCode expected)
    {
        // A separate client is used because _http would add the device's Authorization header, and
        // the pages must answer without one.
        using var anonymous = new HttpClient { BaseAddress = _f.Address };
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = method == "POST" ? new FormUrlEncodedContent([]) : null };
        using var answer = await anonymous.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
    }
}

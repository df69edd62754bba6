using System.Net;
using System.Text;
using System.Text.Json;
using Tesmor.Cloud.Remote;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Malformed requests get a clear refusal and store nothing.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private ServiceFixture _f = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        _f = await ServiceFixture.StartAsync();
        string credential = await RemoteBackend.RegisterAsync(_f.Address);
        _http = new HttpClient { BaseAddress = _f.Address };
        _http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Bearer " + credential);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _f.DisposeAsync();
    }

    private static string Commit(string path, string fields) =>
        $$"""{"op":"commit","documents":[{"project":"Secondary","path":{{path}},"kind":"Set","fields":{{fields}}}],"tree":[]}""";

    public static TheoryData<string, string, HttpStatusCode> Requests => new()
    {
        { "unknown operation", """{"op":"frobnicate"}""", HttpStatusCode.BadRequest },
        { "no operation", """{"path":"Users/a"}""", HttpStatusCode.BadRequest },
        { "not JSON", """{"op":"commit",""", HttpStatusCode.BadRequest },
        { "not an object", """["commit"]""", HttpStatusCode.BadRequest },
        { "malformed timestamp", Commit("\"Bad/a\"", """{"t":{"$ts":"soon"}}"""), HttpStatusCode.BadRequest },
        { "integer out of range", Commit("\"Bad/a\"", """{"n":123456789012345678901234567890}"""), HttpStatusCode.BadRequest },
        { "fields not a map", Commit("\"Bad/a\"", "[1,2]"), HttpStatusCode.BadRequest },
        { "unknown write kind", """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"Explode","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "numeric write kind", """{"op":"commit","documents":[{"project":"Secondary","path":"Bad/a","kind":"7","fields":{}}],"tree":[]}""", HttpStatusCode.BadRequest },
        { "control character in an id", Commit("\"Bad/a\\u0001b\"", "{}"), HttpStatusCode.BadRequest },
        { "dot-dot id", Commit("\"Bad/..\"", "{}"), HttpStatusCode.BadRequest },
        { "collection path for a document", Commit("\"Bad/a/b\"", "{}"), HttpStatusCode.BadRequest },
        { "empty segment", Commit("\"Bad//a\"", "{}"), HttpStatusCode.BadRequest },
        { "tree key with a dot", """{"op":"commit","documents":[],"tree":[{"path":"/Bad/a.b","value":1}]}""", HttpStatusCode.BadRequest },
        { "bad project", """{"op":"get","project":"Sec ondary","paths":["Bad/a"]}""", HttpStatusCode.BadRequest },
        { "document over its size limit", Commit("\"Bad/a\"", "{\"blob\":\"" + new string('x', 2 << 20) + "\"}"), HttpStatusCode.RequestEntityTooLarge },
        { "request over the body limit", Commit("\"Bad/a\"", "{\"blob\":\"" + new string('x', 9 << 20) + "\"}"), HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task A_bad_request_is_refused_clearly_and_stores_nothing(string why, string body, HttpStatusCode status)
    {
        HttpResponseMessage? answer = null;
        try
        {
            answer = await _http.PostAsync("v1/call", new StringContent(body, Encoding.UTF8, "application/json"));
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
                Assert.False(string.IsNullOrWhiteSpace(error.RootElement.GetProperty("error").GetProperty("message").GetString()));
            }
        }

        await using var op = RemoteBackend.ForOperator(_f.Address, _f.OperatorKey);
        var stored = await op.QueryAsync(new Backend.QuerySpec(CloudProjects.Secondary, "Bad", [], []));
        Assert.Empty(stored.Documents);
        Assert.False((await op.ReadTreeAsync("/Bad")).Value is not null);
    }

    [Fact]
    public async Task An_oversized_listener_frame_closes_only_that_connection()
    {
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", _http.DefaultRequestHeaders.Authorization?.ToString()
            ?? string.Join(' ', _http.DefaultRequestHeaders.GetValues("Authorization")));
        var uri = new UriBuilder(_f.Address) { Scheme = "ws", Path = "/v1/listen" }.Uri;
        await ws.ConnectAsync(uri, CancellationToken.None);
        var huge = Encoding.UTF8.GetBytes("{\"t\":\"sub\",\"pad\":\"" + new string('x', FrameSocket.ClientFrameLimit * 2) + "\"}");
        await ws.SendAsync(huge, System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        try
        {
            System.Net.WebSockets.WebSocketReceiveResult r;
            do r = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(ServiceFixture.SafetyNet);
            while (r.MessageType != System.Net.WebSockets.WebSocketMessageType.Close);
            Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.ProtocolError, ws.CloseStatus);
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // The service closed while the rest of the frame was unread, so the close can arrive as a reset.
        }

        using var health = await _http.GetAsync("v1/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}

using System.Text.Json;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Foundation.Regions;

namespace Tesmor.Desktop.Tests;

public sealed class FeedTwoDevicesTests : IDisposable
{
    private readonly string _dir = TestTemp.NewDirectory("feed-devices");

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // An autoplay run of a device on the service, off the test's own context (as the program runs). The service answers
    // in real time while the headless frames run as fast as they can, so the stall time is long.
    private async Task<Dictionary<string, JsonElement>> Run(Uri service, string device, int games, ulong seed, string visit)
    {
        var lines = new StringWriter();
        var settings = new Autoplay.AutoplaySettings(games, seed, visit.Split(','), null);
        var run = new Autoplay.AutoplayRun(lines, TextWriter.Null, new Commands.Progress(null)) { StallSeconds = 3600 };
        var result = await Task.Run(() => run.Run(Path.Combine(_dir, device), service, settings));
        var parsed = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.True(result == Autoplay.AutoplayResult.Ok, parsed[^1].GetRawText());
        return parsed.Where(l => l.GetProperty("event").GetString() == "visit").ToDictionary(l => l.GetProperty("page").GetString()!);
    }

    [Fact]
    public async Task A_second_device_sees_the_upload_and_the_first_sees_the_view_heart_and_comment()
    {
        var key = Secrets.NewCredential();
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", OperatorKey = key });
        await using (var op = RemoteBackend.ForOperator(service.Address, key))
            await RegionSeeding.LoadAsync(op);

        var a = await Run(service.Address, "a", 1, 3, "myplay");
        Assert.Equal("영상을 올렸습니다.", a["myplay"].GetProperty("upload").GetString());

        var b = await Run(service.Address, "b", 1, 4, "feed,replay");
        var seen = b["feed"].GetProperty("tabs").GetProperty("time").EnumerateArray().Single();
        Assert.Equal("자동 재생 테스트 판", seen.GetProperty("title").GetString());
        Assert.False(seen.GetProperty("own").GetBoolean());
        Assert.Equal("하트를 보냈습니다.", b["replay"].GetProperty("heart").GetString());
        // The run ends once the view and the entry's heart are in the store: the first device's next run sees them.
        Assert.Equal(("Done", "Done"), (b["replay"].GetProperty("view").GetString(), b["replay"].GetProperty("entry_heart").GetString()));

        var again = await Run(service.Address, "a", 0, 5, "feed,replay");
        var mine = again["feed"].GetProperty("tabs").GetProperty("my").EnumerateArray().Single();
        Assert.Equal(("1", 1), (mine.GetProperty("views").GetString(), mine.GetProperty("hearts").GetInt32()));
        Assert.Contains(again["replay"].GetProperty("comments").EnumerateArray(), c => c.GetString()!.EndsWith(": 좋은 판이네요", StringComparison.Ordinal));
    }
}

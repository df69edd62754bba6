/*
 * Checks that an analytics event lands in the store of the engine that is current when it is
 * raised. NewDevice gives a headless engine its own directory and embedded cloud; a test makes
 * that engine current, raises events through analytics.Instance and connects the cloud with
 * AppCloud.Attach before or after them. Logged closes the cloud and parses analytics.jsonl, so it
 * has to be the last step for a device.
 */
using System.Text.Json;
using Tesmor.Cloud;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;

namespace Tesmor.App.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tesmor-analytics").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Device(HeadlessHost Host, CloudConnection Cloud, string Dir);

    private Device NewDevice(string name)
    {
        string dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 });
        return new Device(host, CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db")), dir);
    }

    private static List<(string Name, Dictionary<string, string> Params)> Logged(Device d)
    {
        // The connection is shut down before the file is read; read earlier, the file could lack
        // events still on their way to disk.
        d.Cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        string file = Path.Combine(d.Dir, "analytics.jsonl");
        if (!File.Exists(file)) return [];
        return File.ReadAllLines(file).Select(l =>
        {
            var e = JsonDocument.Parse(l).RootElement;
            return (e.GetProperty("name").GetString()!, e.GetProperty("params").Deserialize<Dictionary<string, string>>()!);
        }).ToList();
    }

    [Fact]
    public void Events_go_to_the_raising_engines_own_store_those_raised_before_it_opened_included_and_chat_text_never()
    {
        var a = NewDevice("a");
        var b = NewDevice("b");
        analytics.Instance.attach(AppAnalytics.Shared);

        a.Host.Engine.MakeCurrent();
        // No cloud is attached to this engine yet, so the event has to wait, and it must still
        // come first in the file.
        analytics.Instance.Log("Login");
        AppCloud.Attach(a.Host.Engine, a.Cloud);
        analytics.Instance.EventLog("LimitUseWord", "Name", "꽃님");
        analytics.Instance.EventLog("SendChat", "chat", "my phone is 010-1234");

        b.Host.Engine.MakeCurrent();
        AppCloud.Attach(b.Host.Engine, b.Cloud);
        analytics.Instance.EventLog("Invite_Friend", "MapName", "사직동");

        var fromA = Logged(a);
        Assert.Equal(["Login", "LimitUseWord", "SendChat"], fromA.Select(e => e.Name));
        Assert.Empty(fromA[0].Params);
        Assert.Equal(new Dictionary<string, string> { ["Name"] = "꽃님" }, fromA[1].Params);
        // The event itself is kept but its chat parameter is dropped, unlike Name in the event
        // before it.
        Assert.Empty(fromA[2].Params);
        var fromB = Logged(b);
        Assert.Equal([("Invite_Friend", "MapName", "사직동")], fromB.Select(e => (e.Name, e.Params.Single().Key, e.Params.Single().Value)));
    }

    [Fact]
    public void An_engine_that_never_opens_its_cloud_keeps_only_the_latest_events_waiting()
    {
        var a = NewDevice("late");
        analytics.Instance.attach(AppAnalytics.Shared);
        a.Host.Engine.MakeCurrent();
        // Five events more than the limit are raised, numbered from 0, so 0 to 4 are lost and the
        // oldest one left carries "5".
        for (int i = 0; i < AppAnalytics.MaxWaiting + 5; i++)
            analytics.Instance.EventLog("Matching", "AcceptMessage", i.ToString());
        AppCloud.Attach(a.Host.Engine, a.Cloud);
        var logged = Logged(a);
        Assert.Equal(AppAnalytics.MaxWaiting, logged.Count);
        Assert.Equal("5", logged[0].Params["AcceptMessage"]);
    }
}

using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;

namespace Tesmor.Table.Tests;

/// <summary>A headless host whose replay screen reaches an embedded store, through a test store when one wraps it: the
/// player "7o" ("봇"), the records cloud logging into <see cref="Log"/>.</summary>
internal sealed class ReplayWorld : IAsyncDisposable
{
    public HeadlessHost Host { get; }
    public CloudConnection Conn { get; }
    public List<string> Log { get; } = new();

    /// <param name="name">The temporary directory's name.</param>
    /// <param name="wrap">The test store around the embedded one.</param>
    /// <param name="post">How the records cloud hands its answers to the main thread (the engine's dispatcher by
    /// default).</param>
    public ReplayWorld(string name, Func<ICloudBackend, ICloudBackend>? wrap = null, Func<HeadlessHost, Action<Action>>? post = null)
    {
        string dir = TestTemp.NewPath(name);
        Directory.CreateDirectory(dir);
        Host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 });
        Host.Engine.MakeCurrent();
        (save.instance.kakao_Id, save.instance.id) = ("7o", "봇");
        ICloudBackend store = new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db")));
        Conn = new CloudConnection(wrap?.Invoke(store) ?? store, new CloudDispatcher(Host.Engine.Dispatcher.Post));
        AppCloud.Attach(Host.Engine, Conn);
        RecodePlayManager.Ensure(Host.Engine, dir).cloud = new RecodeCloud(Conn.UserStore, Conn.Tree, () => save.instance,
            l => { lock (Log) Log.Add(l); }, () => Conn.SignInAsync(new CloudCredentials("device", "", "")),
            post?.Invoke(Host) ?? Host.Engine.Dispatcher.Post);
    }

    public ValueTask DisposeAsync() => Conn.DisposeAsync();

    /// <summary>A store call run to its end on the host's frames (its answers come through the engine's dispatcher).</summary>
    public T Run<T>(Task<T> call, string what)
    {
        Host.RunUntil(() => call.IsCompleted, 10_000, what);
        return call.GetAwaiter().GetResult();
    }

    /// <summary>Writes the feed entry "d1" of <paramref name="uploader"/> (no views, no hearts) and answers its row.</summary>
    public VistrelRecodeData Entry(string uploader)
    {
        Run(Conn.UserStore.Collection("Vistrel").Document("d1")
            .SetAsync(new Dictionary<string, object?> { ["user"] = uploader, ["title"] = "한 판", ["heart"] = 0L, ["view"] = 0L })
            .ContinueWith(_ => true, TaskContinuationOptions.ExecuteSynchronously), "the entry");
        return new VistrelRecodeData(RecordVisualScenes.Sample(), "d1", uploader, "한 판", "2026-12-18 11:00:00", "남", "부산 해운대구", "AI", "", 0);
    }

    /// <summary>Loads the replay screen on the player's own sample record, or on <paramref name="entry"/>.</summary>
    public ShowReplay Load(VistrelRecodeData? entry)
    {
        Host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, entry is null ? RecordVisualScenes.Sample() : null, entry));
        Host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        Host.Step();
        return ShowReplay.instance!;
    }

    /// <summary>The replay of the player's own record (null), or of an entry of <paramref name="uploader"/> once its
    /// view is counted (opening an entry counts it, once the player is signed in).</summary>
    public ShowReplay Open(string? uploader)
    {
        var screen = Load(uploader is null ? null : Entry(uploader));
        if (uploader is not null) Host.RunUntil(() => screen.view_counted is not null, 10_000, "the entry's view");
        return screen;
    }
}

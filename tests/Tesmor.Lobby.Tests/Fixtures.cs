using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Start;

namespace Tesmor.Lobby.Tests;

/// <summary>Answers every probe with a fixed code and counts the probes.</summary>
public sealed class FixedProbe(int code) : IWebProbe
{
    public int Code { get; set; } = code;
    public List<string> Addresses { get; } = new();
    public TaskCompletionSource<int>? Hold { get; set; }

    public Task<int> PostAsync(string address)
    {
        Addresses.Add(address);
        return Hold?.Task ?? Task.FromResult(Code);
    }
}

/// <summary>
/// One app context for the lobby on the headless host: a data directory, the local clock, the player state, an
/// embedded cloud store delivering on the main thread, the hub, and the "play" objects (account page, ranking
/// board) on a lobby root. The ports are fresh stand-ins that record their calls.
/// </summary>
public sealed class Lobby : IAsyncDisposable
{
    public HeadlessHost Host { get; }
    public Engine.Engine Engine => Host.Engine;
    public string DataDir { get; }
    public CloudConnection Cloud { get; }
    public save Player { get; }
    public ManagerPage Hub { get; }
    public LoggedMatching Matching { get; } = new();
    public LoggedSocial Social { get; } = new();
    public LoggedTable Table { get; } = new();
    public FixedProbe Probe { get; } = new(200);

    public Lobby(Action<save>? setup = null, bool play = true, Action<Lobby>? beforeStart = null, string? cloudFile = null, string? dataDir = null,
        string? appVersion = null, Func<CloudDispatcher, CloudConnection>? connect = null)
    {
        DataDir = dataDir ?? TestTemp.NewPath("lobby");
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new EngineOptions { DataDirectory = DataDir, RandomSeed = 1, AppVersion = appVersion ?? EngineOptions.ProgramVersion });
        Engine.MakeCurrent();
        WallClock.Install(Engine, new DateTime(2026, 3, 5, 3, 0, 0, DateTimeKind.Utc), TimeZoneInfo.CreateCustomTimeZone("t+9", TimeSpan.FromHours(9), "t", "t"));
        LobbyPorts.Matching = Matching;
        LobbyPorts.Social = Social;
        LobbyPorts.Table = Table;
        LobbyPorts.Messenger = new SavedMessenger();
        LobbyServices.Probe = Probe;
        LobbyServices.PresenceWrites = 0;
        ManagerPage.out_lisk = false;
        // A second app context may share the first's store (two devices on one cloud).
        // Or a device on a service.
        var dispatcher = new CloudDispatcher(Engine.Dispatcher.Post);
        Cloud = connect?.Invoke(dispatcher) ?? CloudConnection.OpenEmbedded(cloudFile ?? Path.Combine(DataDir, "cloud.db"), dispatcher);
        AppCloud.Attach(Engine, Cloud);
        Player = save.instance;
        Player.userId = "dev1o";
        Player.kakao_Id = "123o";
        Player.id = "나";
        Player.heart = 20;
        setup?.Invoke(Player);
        Hub = ManagerPage.instance;
        Hub.settings.PageBase = "http://127.0.0.1:1/pages/";
        if (play)
        {
            LobbyScene.AddTo(Engine);
        }
        beforeStart?.Invoke(this);
        Host.Step();
    }

    public Acount Account => Acount.instance!;

    /// <summary>Frames until a condition holds (cloud answers arrive through the dispatcher).</summary>
    public void Until(Func<bool> condition, string what)
    {
        // Frames carry the answers in; between frames with nothing delivered the host waits for the next answer.
        var limit = Waiting.Start(what);
        while (!condition())
        {
            Host.Step();
            if (Engine.Dispatcher.Pending == 0) Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
            limit.Check();
        }
    }

    /// <summary>Runs a wait in frames that take no game time: answers from other threads come in real time, so the
    /// clocks read after it are the ones before it however long the machine took.</summary>
    public void Still(Action wait)
    {
        var step = Host.FrameStep;
        Host.FrameStep = 0;
        try
        {
            wait();
        }
        finally
        {
            Host.FrameStep = step;
        }
    }

    /// <summary>Frames until a task ends.</summary>
    public T Wait<T>(Task<T> task)
    {
        Until(() => task.IsCompleted, "a cloud answer");
        return task.GetAwaiter().GetResult();
    }

    public void Wait(Task task) => Until(() => task.IsCompleted, "a cloud write");

    /// <summary>Delivers a task's answer without running a frame (before the first frame).</summary>
    public void Drain(Task task)
    {
        var limit = Waiting.Start("a cloud answer");
        while (!task.IsCompleted)
        {
            if (Engine.Dispatcher.Drain() == 0) Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(5));
            limit.Check();
        }
        Engine.Dispatcher.Drain();
        Assert.True(task.IsCompletedSuccessfully);
    }

    public List<string> Log => Host.HeadlessPlatform.Log.Select(l => l.Message).ToList();

    public static Dictionary<string, object?> Fields(params (string k, object? v)[] f) => f.ToDictionary(x => x.k, x => x.v);

    public async ValueTask DisposeAsync()
    {
        AppCloud.Detach(Engine);
        await Cloud.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A cloud service of its own in a temporary folder (started on first use) and devices registered on it, each with
/// its credential in its own folder; everything it made is closed when it is disposed, the devices' connections first.
/// </summary>
public sealed class ServiceDevices(string name, Func<Tesmor.Cloud.Server.Hosting.ServiceSettings, Tesmor.Cloud.Server.Hosting.ServiceSettings>? configure = null)
    : IAsyncDisposable
{
    private readonly string _dir = TestTemp.NewPath(name);
    private Tesmor.Cloud.Server.Hosting.ServiceHost? _service;
    private readonly List<IAsyncDisposable> _owned = new();

    /// <summary>A folder of its own for <paramref name="part"/>.</summary>
    public string Dir(string part) => Path.Combine(_dir, part);

    /// <summary>A new device on the service.</summary>
    public async Task<Tesmor.Cloud.Remote.RemoteBackend> DeviceAsync(string device)
    {
        var settings = new Tesmor.Cloud.Server.Hosting.ServiceSettings
        {
            Database = "sqlite:" + Path.Combine(_dir, "s.db"), Urls = "http://127.0.0.1:0", PasswordIterations = 1_000,
        };
        _service ??= await Tesmor.Cloud.Server.Hosting.ServiceHost.StartAsync(configure?.Invoke(settings) ?? settings);
        return await Tesmor.Cloud.Remote.RemoteBackend.ConnectDeviceAsync(_service.Address, Path.Combine(_dir, device, "cloud"));
    }

    /// <summary>Closes <paramref name="thing"/> with the service, before it.</summary>
    public T Own<T>(T thing) where T : IAsyncDisposable
    {
        _owned.Add(thing);
        return thing;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var o in Enumerable.Reverse(_owned)) await o.DisposeAsync();
        if (_service is not null) await _service.DisposeAsync();
    }
}

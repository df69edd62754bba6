using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Auth;
using Tesmor.Cloud.Server.Hosting;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>
/// A service node in-process on a free loopback port over a SQLite file in a scratch directory, and devices with
/// their own data directories. Waits are on events; the long timeout is only a safety net for a hung test.
/// </summary>
public sealed class ServiceFixture : IAsyncDisposable
{
    /// <summary>How long a test waits for an event before it fails instead of hanging.</summary>
    public static readonly TimeSpan SafetyNet = Waiting.SafetyNet;

    private readonly List<IAsyncDisposable> _owned = [];

    private readonly Func<ServiceSettings, ServiceSettings> _configure;

    private ServiceFixture(string dir, string database, ServiceHost service, Func<ServiceSettings, ServiceSettings>? configure)
    {
        _configure = configure ?? (s => s);
        Directory = dir;
        Database = database;
        Service = service;
    }

    /// <summary>The scratch directory (removed at the end).</summary>
    public string Directory { get; }

    /// <summary>The node's database setting.</summary>
    public string Database { get; }

    /// <summary>The operator credential of this service.</summary>
    public string OperatorKey { get; } = Secrets.NewCredential();

    /// <summary>The running node.</summary>
    public ServiceHost Service { get; private set; }

    /// <summary>The service address (stays the same across <see cref="RestartAsync"/>).</summary>
    public Uri Address => Service.Address;

    /// <summary>Starts a node over a fresh SQLite file, or over <paramref name="database"/> when given; its settings
    /// pass through <paramref name="configure"/>.</summary>
    public static async Task<ServiceFixture> StartAsync(string? database = null, string urls = "http://127.0.0.1:0",
        Func<ServiceSettings, ServiceSettings>? configure = null)
    {
        string dir = TestTemp.NewPath("service");
        System.IO.Directory.CreateDirectory(dir);
        database ??= "sqlite:" + Path.Combine(dir, "service.db");
        var f = new ServiceFixture(dir, database, null!, configure);
        f.Service = await ServiceHost.StartAsync(f.Settings(urls));
        return f;
    }

    /// <summary>Settings of a node of this fixture.</summary>
    public ServiceSettings Settings(string urls) => _configure(new() { Database = Database, Urls = urls, OperatorKey = OperatorKey, PasswordIterations = 1_000 });

    /// <summary>Another node on the same database (for PostgreSQL), owned by the fixture.</summary>
    public async Task<ServiceHost> StartSecondNodeAsync()
    {
        var node = await ServiceHost.StartAsync(Settings("http://127.0.0.1:0"));
        _owned.Add(node);
        return node;
    }

    /// <summary>A registered device with its own data directory, through the client API.</summary>
    public async Task<(CloudConnection Cloud, RemoteBackend Backend)> DeviceAsync(Uri? address = null)
    {
        string data = Path.Combine(Directory, "device-" + Guid.NewGuid().ToString("N"));
        var backend = await RemoteBackend.ConnectDeviceAsync(address ?? Address, data);
        var cloud = new CloudConnection(backend);
        _owned.Add(cloud);
        return (cloud, backend);
    }

    /// <summary>The player id a device's calls own records as (a device that claimed no device id: its registered id + "o").</summary>
    public static async Task<string> PlayerIdAsync(RemoteBackend device) =>
        (await device.SignInAsync(new Backend.CloudCredentials("device", "", ""))).UserId + "o";

    /// <summary>Signs a device in to a new messenger identity; its identity ("…o").</summary>
    public static async Task<string> SignInAsync(RemoteBackend device) =>
        await device.CreateMessengerIdentityAsync("m" + Guid.NewGuid().ToString("N")[..20], "password-" + Guid.NewGuid().ToString("N")) + "o";

    /// <summary>Opens a match channel "MultiRoom/{room}" (matching project) for these devices, as the operator.</summary>
    public async Task OpenMatchAsync(string room, params RemoteBackend[] players)
    {
        var members = new List<CloudValue>();
        foreach (var p in players) members.Add(CloudValue.Text(await PlayerIdAsync(p)));
        await using var op = RemoteBackend.ForOperator(Address, OperatorKey);
        await op.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Third, "MultiRoom/" + room, Backend.WriteKind.Set,
            CloudValue.Map([KeyValuePair.Create("members", CloudValue.List(members))]))));
    }

    /// <summary>A friend match (one that counts no walk-out) hosted by <paramref name="host"/> with
    /// <paramref name="guest"/>, as the operator writes it; its path, "MultiRoom/{host}". Either player replaces its
    /// side document "{path}/Emoticon/protocol" at will: the shared document of a test about delivery.</summary>
    public async Task<string> FriendMatchAsync(RemoteBackend host, RemoteBackend guest)
    {
        string h = await PlayerIdAsync(host), g = await PlayerIdAsync(guest);
        await using var op = RemoteBackend.ForOperator(Address, OperatorKey);
        await op.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Third, "MultiRoom/" + h, Backend.WriteKind.Set,
            CloudValue.FromFields(new Dictionary<string, object?>
            {
                ["members"] = new List<object?> { h, g }, ["guest"] = g, ["token"] = Guid.NewGuid().ToString("N"), ["kind"] = "Friend",
            }))));
        return "MultiRoom/" + h;
    }

    /// <summary>Documents under "MultiRoom/<paramref name="room"/>" (the match project) are written and read by
    /// <paramref name="writers"/> (and by those <see cref="AdmitAsync"/> lets in): a match of theirs; the path of the
    /// room.</summary>
    public async Task<string> SharedAsync(string room, params RemoteBackend[] writers)
    {
        await OpenMatchAsync(room, writers);
        return "MultiRoom/" + room;
    }

    /// <summary>Lists more identities (a device's player id, or the registered id of a bare credential) in the match
    /// "MultiRoom/<paramref name="room"/>", so they read and write under it; creates it when it does not exist.</summary>
    public async Task AdmitAsync(string room, params string[] ids)
    {
        await using var op = RemoteBackend.ForOperator(Address, OperatorKey);
        var doc = (await op.GetDocumentsAsync(CloudProjects.Third, ["MultiRoom/" + room])).Documents[0];
        var members = doc.Fields?.Fields.GetValueOrDefault("members") is { Kind: CloudValueKind.List } l ? l.AsList.ToList() : [];
        members.AddRange(ids.Select(CloudValue.Text));
        await op.CommitAsync(Backend.CommitRequest.Of(new Backend.DocumentWrite(CloudProjects.Third, "MultiRoom/" + room, Backend.WriteKind.Merge,
            CloudValue.Map([KeyValuePair.Create("members", CloudValue.List(members))]))));
    }

    /// <summary>The registered device id of a bare credential ("DEVICE.SECRET").</summary>
    public static string DeviceOf(string credential) => credential[..credential.IndexOf('.')];

    /// <summary>The operator's backend.</summary>
    public RemoteBackend Operator()
    {
        var backend = RemoteBackend.ForOperator(Address, OperatorKey);
        _owned.Add(backend);
        return backend;
    }

    /// <summary>Stops the node and runs <paramref name="whileDown"/> before starting it again on the same port and file.</summary>
    public async Task RestartAsync(Func<Task>? whileDown = null)
    {
        var address = Address;
        await Service.DisposeAsync();
        if (whileDown is not null) await whileDown();
        Service = await ServiceHost.StartAsync(Settings(address.GetLeftPart(UriPartial.Authority)));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var d in Enumerable.Reverse(_owned)) await d.DisposeAsync();
        await Service.DisposeAsync();
        try { System.IO.Directory.Delete(Directory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects a listener's values in arrival order and lets a test wait for a given one.</summary>
public sealed class Arrivals<T>
{
    private readonly List<T> _items = [];
    private readonly List<(Func<IReadOnlyList<T>, bool> Until, TaskCompletionSource Done)> _waits = [];

    /// <summary>Adds a value (from any thread).</summary>
    public void Add(T item)
    {
        lock (_items)
        {
            _items.Add(item);
            foreach (var w in _waits.Where(w => w.Until(_items)).ToList())
            {
                w.Done.TrySetResult();
                _waits.Remove(w);
            }
        }
    }

    /// <summary>A copy of what arrived so far.</summary>
    public List<T> Items
    {
        get { lock (_items) return [.. _items]; }
    }

    /// <summary>Completes once the arrivals satisfy the condition.</summary>
    public Task WaitAsync(Func<IReadOnlyList<T>, bool> until)
    {
        lock (_items)
        {
            if (until(_items)) return Task.CompletedTask;
            var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waits.Add((until, tcs));
            return tcs.Task.WaitAsync(ServiceFixture.SafetyNet);
        }
    }
}

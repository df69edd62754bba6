using Tesmor.Cloud;
using Tesmor.Cloud.Remote;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Foundation.Cloud;

/// <summary>Where the app's cloud lives: a service address, or none for the embedded store in the data directory.</summary>
public sealed record CloudSettings(Uri? ServiceUrl = null)
{
    /// <summary>An opened connection to use as it is (a second app context in one process, tests).</summary>
    public CloudConnection? Connection { get; init; }

    /// <summary>PBKDF2 rounds of the local account book (lowered only by tests).</summary>
    public int LocalAccountIterations { get; init; } = PasswordHasher.Iterations;

    /// <summary>The embedded store's file name in the data directory.</summary>
    public const string EmbeddedFileName = "cloud.db";
}

/// <summary>
/// Opens the cloud once per run and keeps the two document projects ("Secondary" user records, "Third" matching)
/// for everyone. No credential is built in: the embedded store trusts the local player, and a service is reached with
/// this device's own credential, registered once and kept in the data directory. Survives scene loads.
/// </summary>
public sealed class CloudInstance : CSceneSingleton<CloudInstance>
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine.Engine, CloudSettings> settings = new();

    /// <summary>The user-records project of the current engine.</summary>
    public static DocumentStore user_store => Connection.UserStore;

    /// <summary>The matching project of the current engine.</summary>
    public static DocumentStore match_store => Connection.MatchStore;

    private static CloudConnection Connection =>
        AppCloud.Of(global::Tesmor.Engine.Engine.Current ?? throw new InvalidOperationException("no engine")) ?? throw new CloudException(CloudErrorCode.Unavailable, "the cloud is not open");

    /// <summary>True once the connection is open.</summary>
    public bool available => AppCloud.Of(Engine) is not null;

    /// <summary>True while the connection is being opened.</summary>
    public bool opening { get; private set; }

    /// <summary>The last failure to open, or null.</summary>
    public string? open_error { get; private set; }

    /// <summary>The id and password accounts and messenger identities.</summary>
    public IAccountBook? accounts { get; private set; }

    /// <summary>Sets where an engine's cloud lives (before its first scene starts).</summary>
    public static void Configure(Engine.Engine engine, CloudSettings value) => settings.AddOrUpdate(engine, value);

    /// <summary>Opens the connection and survives scene loads.</summary>
    protected override void Awake()
    {
        if (GameObject.Parent is null) DontDestroyOnLoad(GameObject);
        if (GameObject.GetComponent<OfflineMark>() is null) GameObject.AddComponent<OfflineMark>();
        Open();
    }

    /// <summary>Opens the connection unless it is open or opening; a failure is kept in <see cref="open_error"/>.</summary>
    public void Open()
    {
        if (available || opening) return;
        var engine = Engine;
        var dir = engine.App.PersistentDataPath;
        var dispatcher = new CloudDispatcher(engine.Dispatcher.Post);
        var configured = Configured(engine);
        var url = configured.ServiceUrl;
        open_error = null;
        if (Handed(engine, configured) is { } handed)
        {
            accounts ??= handed.Backend is RemoteBackend service ? new ServiceAccountBook(service) : new LocalAccountBook(dir, configured.LocalAccountIterations, engine.Log);
            AppCloud.Attach(engine, handed);
            return;
        }
        if (url is null)
        {
            try
            {
                Directory.CreateDirectory(dir);
                var connection = CloudConnection.OpenEmbedded(Path.Combine(dir, CloudSettings.EmbeddedFileName), dispatcher);
                accounts ??= new LocalAccountBook(dir, configured.LocalAccountIterations, engine.Log);
                AppCloud.Attach(engine, connection);

            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CloudException or InvalidOperationException)
            {
                open_error = e.Message;
                engine.Log.LogWarning("The cloud store could not be opened: " + e.Message);
            }
            return;
        }
        opening = true;
        var device = engine.App.DeviceUniqueId;
        Task.Run(() => RemoteBackend.OpenConnectionAsync(url, dir, dispatcher, default, device)).ContinueWith(t => engine.Dispatcher.Post(() =>
        {
            opening = false;
            if (t.IsCompletedSuccessfully)
            {
                if (t.Finished().Backend is RemoteBackend remote) accounts = new ServiceAccountBook(remote);
                AppCloud.Attach(engine, t.Finished());

            }
            else
            {
                open_error = t.Exception?.GetBaseException().Message ?? "cancelled";
                engine.Log.LogWarning("The cloud service could not be reached: " + open_error);
            }
        }), TaskScheduler.Default);
    }

    /// <summary>True when the engine's cloud is (or will be) a service whose clock is not this machine's: an attached
    /// or configured connection whose backend says so, the program's service, or a service address.</summary>
    public static bool HasServiceClock(Engine.Engine engine)
    {
        if (AppCloud.Of(engine) is { } open) return open.Backend.HasServiceClock;
        var configured = Configured(engine);
        return Handed(engine, configured)?.Backend.HasServiceClock ?? configured.ServiceUrl is not null;
    }

    private static CloudSettings Configured(Engine.Engine engine) => settings.TryGetValue(engine, out var s) ? s : new CloudSettings();

    // The connection handed to the engine: one configured for it, else the one the program opened before the first
    // scene (embedded or a service) for the same data directory; null when the engine opens its own.
    private static CloudConnection? Handed(Engine.Engine engine, CloudSettings configured) =>
        configured.Connection ?? (GameContext.Current is { } given && SameDirectory(given.DataDirectory, engine.App.PersistentDataPath) ? given.Cloud : null);

    private static bool SameDirectory(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal);

    /// <summary>Uses an open connection (tests, a second app context in one process).</summary>
    public void Use(CloudConnection connection, IAccountBook book)
    {
        accounts = book;
        AppCloud.Attach(Engine, connection);
    }
}

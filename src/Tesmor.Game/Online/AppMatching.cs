using Tesmor.Cloud.Remote;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby;
using Tesmor.Game.Social;

namespace Tesmor.Game.Online;

/// <summary>
/// The app's matching device for the run: a <see cref="DeviceContext"/> over the app's cloud connection and
/// <see cref="save"/>, made once the connection is open and the player has an id, and pumped every frame (its
/// waits, and the match while one runs). Online play needs the service: on the embedded store no device is made,
/// and the lobby's match controls say so. Survives scene loads. A move into a match loads "MultiRoom".
/// </summary>
public sealed class AppMatching : Component
{
    /// <summary>The notice on the embedded store, and while the device is not ready yet.</summary>
    public const string ServiceOnly = "사용자 대전은 서버에 접속해야 이용할 수 있습니다.", NotReady = "서버에 연결하는 중입니다.\n잠시 후 다시 시도해 주세요.";

    /// <summary>The scene a move into a match loads (the online table's).</summary>
    public const string MatchScene = "MultiRoom";

    /// <summary>The lobby's and the first scene's view of every engine's matching device.</summary>
    public static readonly AppMatchingPorts Ports = new();

    /// <summary>The device, once made.</summary>
    public DeviceContext? device { get; private set; }

    /// <summary>True on the embedded store: online play is not offered.</summary>
    public bool embedded { get; private set; }

    /// <summary>A notice for the matching pages to show (then cleared by them).</summary>
    public string? notice;

    // What the first scene and the lobby asked for before the device was made.
    internal bool want_random, want_friend, auto_reject, auto_reject_;
    internal string game_set = "";

    /// <summary>The engine's matching device component, if any.</summary>
    public static AppMatching? Of(Engine.Engine engine) => engine.FindObjectOfType<AppMatching>();

    /// <summary>The engine's component, made when missing.</summary>
    public static AppMatching Ensure(Engine.Engine engine) =>
        Of(engine) ?? engine.CreateObject(nameof(AppMatching)).AddComponent<AppMatching>();

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        Open();
    }

    protected override void Update()
    {
        if (device is null)
        {
            if (!embedded) Open();
            return;
        }
        // While the forced rename holds the match identity busy, offers and invitations are refused.
        bool renaming = Neighbours.Of(Engine).MultiID_on;
        if (renaming && !held_busy && !device.id.on) (device.id.on, held_busy) = (true, true);
        else if (!renaming && held_busy) (device.id.on, held_busy) = (false, false);
        device.Pump();
    }

    private bool held_busy;

    /// <summary>Makes the device when the cloud is a service and the player has an id; notes the embedded store.</summary>
    public void Open()
    {
        if (device is not null || embedded || AppCloud.Of(Engine) is not { } cloud) return;
        if (cloud.Backend is not RemoteBackend)
        {
            embedded = true;
            return;
        }
        if (Engine.FindObjectOfType<save>() is not { } s || !Identity.IsValid(s.userId)) return;
        // The player's id ("…o") is the device's own identity at the service: presence, searches, friend signals and
        // the match record are all keyed by it, as the player record "Users" is.
        var wall = WallClock.Of(Engine);
        var d = new DeviceContext(cloud, s.userId, new SaveMatchPlayer(s), MatchClock.Real(), log: Engine.Log.Log) { utc_now = () => wall.UtcNow };
        d.random.version = Engine.App.Version;
        d.random.auto_reject = auto_reject;
        d.random.auto_reject_ = auto_reject_;
        d.id.GameSet = game_set;
        d.MoveToMatch += _ => Engine.Scenes.LoadScene(MatchScene);
        d.matching.Invited += CloseWebPages;
        // The hub outlives the match scene: its popup is there when the lobby comes back.
        d.OnErrorMultiGame = name => FindObjectOfType<ManagerPage>()?.OnErrorMultiGame(name);
        d.OnInternetErrorMultiGame = name => FindObjectOfType<ManagerPage>()?.OnInternetErrorMultiGame(name);
        device = d;
        if (want_random) d.random.Initialize();
        if (want_friend) d.matching.Initialize();
    }

    // An invitation closes whichever web page is open or still being opened (the friends page, the ranking, the
    // notice board), so its popup is what the player sees and answers. The pages are looked up in this engine, which
    // need not be the current one when the invitation arrives.
    private void CloseWebPages()
    {
        Engine.FindObjectOfType<Acount>()?.close_friend_page();
        Engine.FindObjectOfType<RankingManager>()?.close_ranking_page();
        Engine.FindObjectOfType<ManagerPage>()?.close_ranking_page();
    }

    /// <summary>Uses a device made elsewhere (sample scenes of the pages).</summary>
    public void Use(DeviceContext d) => device = d;

    protected override void OnApplicationPause(bool paused)
    {
        if (device?.match is not { } m) return;
        if (paused) m.ReddyMultiScene();
        else m.ReMultiScene();
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    private void Close()
    {
        if (device is not { } d) return;
        d.match?.DestroyGameRoom();
        d.random.Stop();
        d.matching.Stop();
        // Nobody is offered a device that is gone, and its search goes with it.
        d.random.Withdraw();
    }
}

/// <summary>
/// The lobby's matching port and the first scene's matchmakers over the current engine's <see cref="AppMatching"/>
/// (one object serves every app context of the process).
/// </summary>
public sealed class AppMatchingPorts : ILobbyMatching, IMatchmakers
{
    private static AppMatching? Current => Engine.Engine.Current is { } e ? AppMatching.Of(e) : null;

    /// <inheritdoc/>
    public string GameSet
    {
        get => Current is { } a ? a.device?.id.GameSet ?? a.game_set : "";
        set
        {
            if (Current is not { } a) return;
            a.game_set = value;
            if (a.device is { } d) d.id.GameSet = value;
        }
    }

    /// <inheritdoc cref="ILobbyMatching.auto_reject"/>
    public bool auto_reject
    {
        get => Current is { } a && (a.device?.random.auto_reject ?? a.auto_reject);
        set
        {
            if (Current is not { } a) return;
            a.auto_reject = value;
            if (a.device is { } d) d.random.auto_reject = value;
        }
    }

    /// <inheritdoc/>
    public bool auto_reject_
    {
        get => Current is { } a && (a.device?.random.auto_reject_ ?? a.auto_reject_);
        set
        {
            if (Current is not { } a) return;
            a.auto_reject_ = value;
            if (a.device is { } d) d.random.auto_reject_ = value;
        }
    }

    /// <inheritdoc/>
    public bool Presence(bool on)
    {
        // Before the device is made the caller writes it.
        if (Current?.device is not { } d) return false;
        if (on) d.random.OnPresence();
        else d.random.OffPresence();
        return true;
    }

    /// <inheritdoc/>
    public void UseHeartAnswer()
    {
        if (Ready() is { } d) d.random.UseHeartAnswer();
    }

    /// <inheritdoc/>
    public void CreateRoom(string kakao, string userId, string name, string region, string tierName)
    {
        if (Engine.Engine.Current?.FindObjectOfType<Acount>() is { } account) account.onClick = false;
        if (Ready() is not { } d) return;
        if (!d.matching.CreateRoom(userId, name, region, tierName))
            Current!.notice = "지금은 대전을 신청할 수 없습니다.";
    }

    // The device, or null with the notice why there is none.
    private static DeviceContext? Ready()
    {
        if (Current is not { } a) return null;
        if (a.device is { } d) return d;
        a.notice = a.embedded ? AppMatching.ServiceOnly : AppMatching.NotReady;
        return null;
    }

    /// <inheritdoc/>
    public void RandomMatchingInitialize()
    {
        if (Current is not { } a) return;
        a.want_random = true;
        a.device?.random.Initialize();
    }

    /// <inheritdoc/>
    public void MatchingInitialize()
    {
        if (Current is not { } a) return;
        a.want_friend = true;
        a.device?.matching.Initialize();
    }
}

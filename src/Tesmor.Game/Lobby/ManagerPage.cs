using System.Collections;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The lobby hub: created in the first scene and alive for the whole run. It reads the walk-out threshold, shows the
/// version, checks the published version and notice version, applies operator corrections (the step queue
/// <see cref="script_controll"/>), answers the nickname question, and owns the hub canvas: the menu, the shared
/// popups, the inquiry chat and the notice board. Partial files hold each job.
/// </summary>
public sealed partial class ManagerPage : CSceneSingleton<ManagerPage>
{
    private ILobbyPlayer? attached_player;
    private CloudConnection? attached_cloud, subscribed;

    /// <summary>The player state: the one attached, else the run's `save` (none in a bare hub).</summary>
    public ILobbyPlayer? player
    {
        get
        {
            if (attached_player is null && FindObjectOfType<save>() is { } s) attached_player = new SavePlayer(s);
            return attached_player;
        }
    }

    /// <summary>The cloud connection: the one attached, else the engine's (none while offline).</summary>
    public CloudConnection? cloud => attached_cloud ?? AppCloud.Of(Engine) ?? GameContext.Current?.Cloud;

    /// <summary>Settings of the app the hub reads (page base address, store ids).</summary>
    public LobbySettings settings = new();

    /// <summary>The hub canvas, built on creation.</summary>
    public HubCanvas canvas = null!;

    /// <summary>The text that shows the app version.</summary>
    public UIText version_text = null!;

    /// <summary>The menu page (notice board, inquiry).</summary>
    public GameObject select_page = null!;

    /// <summary>Builds the hub canvas and keeps the hub across loads.</summary>
    protected override void Awake()
    {
        if (GameObject.Parent is null) DontDestroyOnLoad(GameObject);
        canvas = HubCanvas.Build(this);
        version_text = canvas.version_text;
        select_page = canvas.select_page;
    }

    /// <summary>
    /// Gives the hub its player and cloud connection (the first scene calls it right after creating the hub) and
    /// registers for push. No shared service account is signed in: each device has its own credential.
    /// </summary>
    public void Attach(ILobbyPlayer? player, CloudConnection? cloud)
    {
        attached_player = player;
        if (player is SavePlayer sp) sp.Save.hub = this;
        attached_cloud = cloud;
        Subscribe();
    }

    private void Subscribe()
    {
        var c = cloud;
        if (ReferenceEquals(c, subscribed)) return;
        if (subscribed is not null) { subscribed.Push.TokenReceived -= OnTokenReceived; subscribed.Push.MessageReceived -= OnMessageReceived; }
        subscribed = c;
        if (c is null) return;
        c.Push.TokenReceived += OnTokenReceived;
        c.Push.MessageReceived += OnMessageReceived;
    }

    private void OnMessageReceived(PushMessage m) => Engine.Log.Log("Received a new message from: " + m.From + " " + m.MessageId);

    private void OnTokenReceived(string token)
    {
        // The token may come before the player exists; it is written again at the next start.
        if (cloud is null || player is null || player.userId.Length == 0) return;
        _ = cloud.UserStore.Collection("Users").Document(player.userId)
            .SetAsync([KeyValuePair.Create<string, object?>("NoticeToken", token)], merge: true);
    }

    /// <summary>Scene start: threshold, version text, then (online) the version check and the corrections.</summary>
    protected override void Start()
    {
        LoadEventData();
        version_text.Value = EngineOptions.Shown(Engine.App.Version);
        Subscribe();
        if (player is SavePlayer sp) sp.Save.hub = this;
        if (Engine.App.InternetReachability == InternetReachability.NotReachable) return;
        steps = StartCoroutine(ScriptController());
        StartCoroutine(DependencyCheck());
    }

    /// <summary>Seconds of real time the hub waits for the cloud connection to open at start.</summary>
    public const float CloudWaitSeconds = 30f;

    // The cloud client's readiness stands for its dependency check: usable once the connection is open.
    private IEnumerator DependencyCheck()
    {
        var until = Engine.Clock.RealTime + CloudWaitSeconds;
        while (cloud is null && Engine.Clock.RealTime < until && FindObjectOfType<CloudInstance>() is not { open_error: not null }) yield return null;
        if (cloud is null) { Enqueue("stop"); yield break; }
        Subscribe();
        VersionCheck();
        Enqueue("ChangeDataPush");
    }

    /// <summary>The step routine of this start (none offline).</summary>
    public Coroutine? steps;

    /// <summary>
    /// The pages' base address: the settings', else for a remote store the "/pages/" of the service node the device
    /// uses now (it moves on when a node stops answering), for the embedded one its in-process pages; none without a
    /// store.
    /// </summary>
    public string PageBase =>
        settings.PageBase.Length > 0 || cloud is not { } c ? settings.PageBase
        : c.Backend is Tesmor.Cloud.Remote.RemoteBackend r ? WebPageAddress.Join(r.Service.GetLeftPart(UriPartial.Authority), "pages/")
        : EmbeddedPages.PageBase;

    /// <summary>Reads "LiskData.data" into the walk-out threshold (10 when missing, empty or unreadable).</summary>
    public void LoadEventData()
    {
        liskData = LiskFile.Read(Engine.App.PersistentDataPath, Engine.Log);
        if (liskData is not null) multi_out_lisk_triger_count = liskData.multi_out_lisk_triger_count;
    }

    /// <summary>The record read from "LiskData.data", or none.</summary>
    public LiskData? liskData;

    /// <summary>Shows the menu page; like the other pages it holds the table and Escape closes it.</summary>
    public void OnMainPage() => Kit.Show(select_page, menu_hold ??= LobbyPages.Page(this, CloseMainPage));

    private IPageHold? menu_hold;

    /// <summary>Hides the menu page.</summary>
    public void CloseMainPage() => Kit.Hide(select_page);

    /// <summary>True while the internet is reachable.</summary>
    public bool Online => Engine.App.InternetReachability != InternetReachability.NotReachable;

    internal static IEnumerator NextFrame() { yield return null; }
}

/// <summary>Settings the lobby reads.</summary>
public sealed class LobbySettings
{
    /// <summary>The base address of the pages (scheme, host and a path ending in "/"); empty: the hub's choice
    /// (<see cref="ManagerPage.PageBase"/>).</summary>
    public string PageBase { get; set; } = "";
    /// <summary>The sister game's store page.</summary>
    public string SisterStoreUrl { get; set; } = "https://store.tesmor.example/pelmar_stavlin";
}

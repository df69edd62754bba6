using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby.Web;

/// <summary>
/// Base of the app's native lobby pages. A page is opened with the address the app built, reads its values back from
/// the query, draws from the same stores, and answers only with the pages' message strings, which go to the handler
/// of the owner that opened it. Full screen and modal: its backdrop swallows presses meant for what lies below.
/// </summary>
public abstract class NativePage : Component
{
    /// <summary>Sorting order of a page's canvas: above the lobby, below the hub's popups.</summary>
    public const int Order = 90;

    private Action<string>? onMessage;

    /// <summary>The query values of the address.</summary>
    public Dictionary<string, string> Query { get; private set; } = new();

    /// <summary>The page's content root.</summary>
    public GameObject Body { get; private set; } = null!;

    /// <summary>The status line ("불러오는 중…", errors, empty lists).</summary>
    public UIText Status { get; private set; } = null!;

    /// <summary>True once the page's data has arrived (or failed).</summary>
    public bool Loaded { get; protected set; }

    /// <summary>Every message the page sent.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>The page's title.</summary>
    protected abstract string Title { get; }

    /// <summary>Builds the page's own content and starts its reads.</summary>
    protected abstract void Fill();

    /// <summary>Sends a message to the owner.</summary>
    public void Send(string message)
    {
        Sent.Add(message);
        onMessage?.Invoke(message);
    }

    /// <summary>False for a sample page filled by hand: no store is read.</summary>
    public bool ReadStores { get; private set; } = true;

    internal void Init(Dictionary<string, string> query, Action<string> handler, bool readStores)
    {
        ReadStores = readStores;
        Query = query;
        onMessage = handler;
        Body = Kit.Page(GameObject, "page", Title, () => Send("window_close"));
        Body.SetActive(true);
        Status = Kit.Label(Body, "status", "불러오는 중…", new Vector2(0, -Kit.H / 2 + 40), new Vector2(Kit.W - 40, 40), 22f);
        Fill();
    }

    private GameObject? empty;

    /// <summary>Shows the status line as an empty state in the middle of the page, with what to do next; the
    /// status line at the foot makes way for it.</summary>
    protected void ShowEmpty(string next)
    {
        empty ??= Kit.EmptyState(Body, "empty", "", "", new Vector2(0, -20));
        empty.Find("title")!.GetComponent<UIText>()!.Value = Status.Value;
        empty.Find("next")!.GetComponent<UIText>()!.Value = next;
        empty.SetActive(true);
        Status.GameObject.SetActive(false);
    }

    /// <summary>Hides the empty state and brings the status line back.</summary>
    protected void HideEmpty()
    {
        empty?.SetActive(false);
        Status.GameObject.SetActive(true);
    }

    /// <summary>The query value of a key ("" when missing).</summary>
    protected string Q(string key) => Query.TryGetValue(key, out var v) ? v : "";

    /// <summary>The user-records store, or none while offline.</summary>
    protected DocumentStore? Users => ReadStores ? ManagerPage.instance.cloud?.UserStore : null;

    /// <summary>Runs an action on the main thread once a cloud task ends (the page may be gone by then).</summary>
    protected void OnDone<T>(Task<T> task, Action<Task<T>> then)
    {
        var post = Engine.Dispatcher.Post;
        task.ContinueWith(t => post(() => { if (!IsDestroyed) then(t); }), TaskScheduler.Default);
    }

    /// <summary>Where the operator publishes the event page's address (field "event_url" of the published settings)
    /// and the page where the published version is had (field "store_url").</summary>
    public const string SettingsCollection = "game_manager", SettingsDocument = "Tesmor", EventUrlField = "event_url", StoreUrlField = "store_url";

    /// <summary>The message of the 다른 게임 button: the owner opens the sister store's page outside the app.</summary>
    public const string SisterStoreMessage = "pelmar_stavlin";

    /// <summary>The prefix of the 이벤트 button's message, before the event page's address.</summary>
    public const string AdPrefix = "ad@";

    /// <summary>The page's foot: the 이벤트 button on the left, hidden until the operator's published settings give an
    /// http or https address, which the button then asks the owner to open; the 다른 게임 button on the right, which
    /// asks for the sister store (the owner answers both, <see cref="WebPageOwner.TakeFoot"/>).</summary>
    protected void FootButtons()
    {
        var size = new Vector2(200, 60);
        string url = "";
        var button = Kit.Button(Body, "ad", "이벤트", new Vector2(-150, -Kit.H / 2 + 100), () => { if (url.Length > 0) Send(AdPrefix + url); }, size, fontSize: AppSkin.PageButtonText);
        button.GameObject.SetActive(false);
        Kit.Button(Body, "sister", "다른 게임", new Vector2(150, -Kit.H / 2 + 100), () => Send(SisterStoreMessage), size, fontSize: AppSkin.PageButtonText);
        if (Users is not { } store) return;
        OnDone(store.Collection(SettingsCollection).Document(SettingsDocument).GetSnapshotAsync(), t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Finished().Exists) return;
            if (!IsPageAddress(t.Finished().GetText(EventUrlField))) return;
            url = t.Finished().GetText(EventUrlField)!;
            button.GameObject.SetActive(true);
        });
    }

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsPageAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && u.Host.Length > 0;

    /// <summary>A scrolling list under the title bar; rows go under the returned content object.</summary>
    protected GameObject List(Vector2 at, Vector2 size)
    {
        var view = Kit.Rect(Body, "list", at, size);
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = Kit.Rect(view, "content", Vector2.Zero, new Vector2(size.X, 0));
        content.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        scroll.Content = content;
        Kit.ScrollCue(Body, view);
        return content;
    }
}

/// <summary>Opens the native page of an address.</summary>
public static class NativePages
{
    /// <summary>The page for the address, under a canvas of its own; an unknown path gives an empty page that only closes.</summary>
    public static NativePage Open(Engine.Engine engine, string address, Action<string> onMessage, bool readStores = true)
    {
        var (kind, query) = WebPageAddress.Parse(address);
        var root = engine.CreateObject("web_page");
        root.AddComponent<Canvas>().SortingOrder = NativePage.Order;
        root.AddComponent<RectTransform>().Size = new Vector2(Kit.W, Kit.H);
        NativePage page = kind switch
        {
            WebPageKind.Notice => root.AddComponent<NoticeBoardPage>(),
            WebPageKind.Ranking => root.AddComponent<RankingPage>(),
            _ => root.AddComponent<FriendsPage>(),
        };
        page.Init(query, onMessage, readStores);
        return page;
    }
}

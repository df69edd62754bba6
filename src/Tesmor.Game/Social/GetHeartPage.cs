using System.Globalization;
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>
/// Receiving hearts: a listener on the player's friend gifts (and the gifts answering a beg) takes each new record
/// into the inbox exactly once; <see cref="GetVistrelHeart"/> collects the replay gifts and books them at once,
/// showing the total. Nothing is listened to without a messenger id.
/// </summary>
public sealed class GetHeartPage : Component
{
    /// <summary>The current app context's page.</summary>
    public static GetHeartPage? instance => SceneInstance<GetHeartPage>.Get();

    /// <summary>The replay-gift page, its list of rows and its total text; the failed page.</summary>
    public GameObject vistrelGiftListPage = null!, vistrelGiftScrollListPage = null!, failed_heart_get_page = null!;
    public UIText getHeartText = null!;

    /// <summary>The rows of the replay gifts collected last, one per gift.</summary>
    public readonly List<VistrelGift> vistrel_gifts = new();

    /// <summary>Hearts booked by the last replay-gift collection.</summary>
    public int GetHeart;

    private readonly List<ListenerRegistration> listeners = new();

    protected override void Awake()
    {
        SceneInstance<GetHeartPage>.Set(this);
        BuildVistrelGiftPage();
        failed_heart_get_page = Kit.Popup(GameObject, "failed_heart_get_page", "하트를 받지 못했습니다.\n잠시 후 다시 시도해 주세요.",
            ("close", "확인", () => Kit.Hide(failed_heart_get_page)));
    }

    protected override void Start() => Listen();

    // The messenger id the listeners listen under ("" none).
    private string listening = "";

    /// <summary>After a messenger link the listeners move to the new id.</summary>
    protected override void Update()
    {
        if ((save.instance.kakao_Id ?? "") != listening) Listen();
    }

    /// <summary>Starts the gift listeners (with a messenger id and a cloud), under the player's messenger id as it is now.</summary>
    public void Listen()
    {
        var id = save.instance.kakao_Id ?? "";
        if (listeners.Count > 0 && id == listening) return;
        foreach (var l in listeners) l.Stop();
        listeners.Clear();
        listening = id;
        if (AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(id)) return;
        var me = cloud.UserStore.Collection("users_friend").Document(id);
        foreach (var kind in new[] { HeartGifts.Friend, HeartBegging.Gift })
        {
            var k = kind;
            listeners.Add(me.Collection(kind).Listen(s => Engine.Dispatcher.Post(() => Take(k, s.Documents)),
                e =>
                {
                    // A store gone away (quit, no connection) is no fault of the data: the next opening collects again.
                    var line = "Database error :" + e.Code + ":\n" + e.Message;
                    if (e.Code == CloudErrorCode.Unavailable) Engine.Log.LogWarning(line);
                    else Engine.Log.LogError(line);
                }));
        }
    }

    /// <summary>Reads the gift records once and takes the new ones (the inbox does it when it opens).</summary>
    public void Collect()
    {
        if (AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(save.instance.kakao_Id)) return;
        var me = cloud.UserStore.Collection("users_friend").Document(save.instance.kakao_Id);
        var post = Engine.Dispatcher.Post;
        foreach (var kind in new[] { HeartGifts.Friend, HeartBegging.Gift })
        {
            var k = kind;
            pending++;
            me.Collection(kind).GetSnapshotAsync().ContinueWith(t => post(() =>
            {
                pending--;
                if (t.IsCompletedSuccessfully) Take(k, t.Finished().Documents);
            }), TaskScheduler.Default);
        }
    }

    /// <summary>Gift reads not yet answered.</summary>
    public int pending { get; private set; }

    private void Take(string kind, IEnumerable<DocumentSnapshot> docs)
    {
        if (IsDestroyed) return;
        var inbox = EventManager.Ensure(Engine);
        var now = WallClock.Of(Engine).UtcNow;
        var found = docs.Select(d => (d, r: HeartGifts.AsReward(d, kind == HeartBegging.Gift ? HeartGifts.Friend : kind, now)))
            .Where(x => x.r is not null).Select(x => (x.r!.key, x.d.Reference.Path, x.r!)).ToList();
        if (found.Count > 0) inbox.Collect(found);
    }

    /// <summary>Collects the replay gifts: each taken once, booked at once, the total shown.</summary>
    public void GetVistrelHeart()
    {
        if (AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(save.instance.kakao_Id)) return;
        var inbox = EventManager.Ensure(Engine);
        var post = Engine.Dispatcher.Post;
        cloud.UserStore.Collection("users_friend").Document(save.instance.kakao_Id).Collection(HeartGifts.Vistrel).GetSnapshotAsync().ContinueWith(t => post(() =>
        {
            if (IsDestroyed) return;
            if (!t.IsCompletedSuccessfully) { Kit.Show(failed_heart_get_page); return; }
            var now = WallClock.Of(Engine).UtcNow;
            var found = t.Finished().Documents.Select(d => (d, r: HeartGifts.AsReward(d, HeartGifts.Vistrel, now))).Where(x => x.r is not null)
                .Select(x => (x.r!.key, x.d.Reference.Path, x.r!)).ToList();
            GetHeart = 0;
            ClearVistrelGifts();
            // A friend's gift still waiting from an earlier read goes to the inbox, to be taken there.
            inbox.Collect(found, e =>
            {
                GetHeart += e.event_result;
                AddVistrelGift(e.event_message);
            }).ContinueWith(_ => post(() =>
            {
                getHeartText.Value = "총 " + GetHeart.ToString(CultureInfo.InvariantCulture) + "개의\n하트를 받으셨습니다.";
                OpenVistrelGiftPage();
            }), TaskScheduler.Default);
        }), TaskScheduler.Default);
    }

    // The page: a row per gift collected (title, giver, hearts) in a list, the total under it.
    private void BuildVistrelGiftPage()
    {
        var root = vistrelGiftListPage = Kit.Panel(GameObject, "vistrelGiftListPage", Vector2.Zero, new Vector2(Kit.W, Kit.H), AppSkin.Backdrop);
        root.AddComponent<Popup>().Dismiss = CloseVistrelGiftPage;
        Kit.Panel(root, "frame", Vector2.Zero, new Vector2(648, 848), AppSkin.Frame, catchPointer: false);
        var size = new Vector2(640, 840);
        var card = Kit.Panel(root, "card", Vector2.Zero, size, AppSkin.Paper);
        // The kit's titled band with the heart's mark.
        Kit.Band(card, size, titled: true);
        Kit.Label(card, "Title", "영상에 받은 하트", new Vector2(0, size.Y / 2 - Kit.TitleBand / 2), new Vector2(size.X - 60, Kit.TitleBand - 8),
            AppSkin.Title, AppSkin.Paper).Bold = true;
        Kit.TitleMark(card, Icons.KindHeart);
        vistrelGiftScrollListPage = Kit.ScrollList(card, "vistrel_gift_list", new Vector2(0, 60), new Vector2(580, GiftListMost), 8f);
        getHeartText = Kit.Label(card, "text", "", new Vector2(0, -250), new Vector2(560, 90), 28f);
        Kit.Button(card, "close", "확인", new Vector2(0, -350), CloseVistrelGiftPage, new Vector2(200, 80), fontSize: AppSkin.PageButtonText);
        root.SetActive(false);
    }

    /// <summary>The most the gift list shows before it scrolls, and the height of one of its rows with its gap.</summary>
    public const float GiftListMost = 480, GiftRow = 104;

    /// <summary>Opens the replay-gift page sized to its rows: the list as tall as they are (up to its most, then it
    /// scrolls), the total and the button under it.</summary>
    public void OpenVistrelGiftPage()
    {
        var card = vistrelGiftListPage.Find("card")!;
        float list = Math.Clamp(vistrel_gifts.Count * GiftRow + 8, GiftRow + 8, GiftListMost);
        float height = Kit.TitleBand + 30 + list + 40 + 90 + 20 + 80 + 34;
        Kit.Resize(vistrelGiftListPage, new Vector2(640, height));
        float top = height / 2 - Kit.TitleBand - 30;
        var view = card.Find("vistrel_gift_list")!;
        view.LocalPosition = new Vector3(0, top - list / 2, 0);
        view.GetComponent<RectTransform>()!.Size = new Vector2(580, list);
        card.Find("vistrel_gift_list_cue")!.LocalPosition = new Vector3(0, top - list - 17, 0);
        getHeartText.GameObject.LocalPosition = new Vector3(0, top - list - 40 - 45, 0);
        card.Find("close")!.LocalPosition = new Vector3(0, -height / 2 + 34 + 40, 0);
        Kit.Show(vistrelGiftListPage);
    }

    /// <summary>The most lines a gift's row wraps to.</summary>
    public const int GiftLines = 4;

    /// <summary>A row of the replay-gift page: the gift's text.</summary>
    public void AddVistrelGift(string text)
    {
        // The line another device wrote, wrapped within a row as tall as it (a longer one cut with "…").
        var label = Kit.TextRow(vistrelGiftScrollListPage, "VistrelGift", text, 560, 22f, GiftLines, least: 96, TextAnchor.MiddleCenter);
        var gift = label.GameObject.Parent!.AddComponent<VistrelGift>();
        gift.VistrelTitleGiftText = label;
        vistrel_gifts.Add(gift);
    }

    private void ClearVistrelGifts()
    {
        foreach (var g in vistrel_gifts) Engine.DestroyImmediate(g.GameObject);
        vistrel_gifts.Clear();
    }

    /// <summary>Closes the replay-gift page: its rows go, its total empties.</summary>
    public void CloseVistrelGiftPage()
    {
        ClearVistrelGifts();
        getHeartText.Value = "";
        Kit.Hide(vistrelGiftListPage);
    }

    protected override void OnDestroy()
    {
        foreach (var l in listeners) l.Stop();
        listeners.Clear();
        SceneInstance<GetHeartPage>.Clear(this);
    }
}

/// <summary>One replay gift collected, as its row shows it.</summary>
public sealed class VistrelGift : Component
{
    /// <summary>The row's text: the replay's title, the giver and the hearts.</summary>
    public UIText? VistrelTitleGiftText;
}

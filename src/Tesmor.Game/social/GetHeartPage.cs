using System.Globalization;
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.App;
using Tesmor.Game.App.Lobby;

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

    /// <summary>The replay-gift page and its total text; the failed page.</summary>
    public GameObject vistrelGiftListPage = null!, failed_heart_get_page = null!;
    public UIText getHeartText = null!;

    /// <summary>Hearts booked by the last replay-gift collection.</summary>
    public int GetHeart;

    private readonly List<ListenerRegistration> listeners = new();

    protected override void Awake()
    {
        SceneInstance<GetHeartPage>.Set(this);
        vistrelGiftListPage = LobbyUi.Popup(GameObject, "vistrelGiftListPage", "", ("close", "확인", () => LobbyUi.Hide(vistrelGiftListPage)));
        getHeartText = LobbyUi.PopupText(vistrelGiftListPage);
        failed_heart_get_page = LobbyUi.Popup(GameObject, "failed_heart_get_page", "하트를 받지 못했습니다.\n잠시 후 다시 시도해 주세요.",
            ("close", "확인", () => LobbyUi.Hide(failed_heart_get_page)));
    }

    protected override void Start() => Listen();

    /// <summary>Starts the gift listeners (once, with a messenger id and a cloud).</summary>
    public void Listen()
    {
        if (listeners.Count > 0 || AppCloud.Of(Engine) is not { } cloud || !Identity.IsValid(save.instance.kakao_Id)) return;
        var me = cloud.UserStore.Collection("users_friend").Document(save.instance.kakao_Id);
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
                if (t.IsCompletedSuccessfully) Take(k, t.Result.Documents);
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
            if (!t.IsCompletedSuccessfully) { LobbyUi.Show(failed_heart_get_page); return; }
            var now = WallClock.Of(Engine).UtcNow;
            var found = t.Result.Documents.Select(d => (d, r: HeartGifts.AsReward(d, HeartGifts.Vistrel, now))).Where(x => x.r is not null)
                .Select(x => (x.r!.key, x.d.Reference.Path, x.r!)).ToList();
            GetHeart = 0;
            var p = save.instance;
            inbox.Collect(found, e =>
            {
                GetHeart += e.event_result;
                p.heart += e.event_result;
                p.SaveHeart();
            }).ContinueWith(_ => post(() =>
            {
                getHeartText.Value = "총 " + GetHeart.ToString(CultureInfo.InvariantCulture) + "개의\n하트를 받으셨습니다.";
                LobbyUi.Show(vistrelGiftListPage);
            }), TaskScheduler.Default);
        }), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        foreach (var l in listeners) l.Stop();
        listeners.Clear();
        SceneInstance<GetHeartPage>.Clear(this);
    }
}

using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>The device messages of a match (the online table provides it).</summary>
public interface IMatchChannel
{
    /// <summary>Sends a message to the opponent.</summary>
    void Send(string message);
}

/// <summary>
/// The heart-count dialog: two digit pickers (0-9 each, wrapping), a confirm that sends once, and a success or failed
/// page that always ends the dialog. Mode "Friend" sends a friend gift, "Vistrel" a gift to a replay's uploader,
/// "Multi" a beg to the match opponent. It also answers the opponent's beg: giving writes the gift record that the
/// beg admits, so the hearts reach the beggar exactly once even when a message is lost.
/// </summary>
public sealed class HeartSendPage : Component
{
    /// <summary>The current app context's dialog.</summary>
    public static HeartSendPage? instance => SceneInstance<HeartSendPage>.Get();

    public string mode = "", path = "", title = "", entry = "";
    public int send_ten, send_one, SendHeart, other_plz_heart;
    /// <summary>A send is in flight (further confirms are ignored).</summary>
    public bool OnClick;

    public GameObject heart_send_page = null!, success_heart_send_page = null!, failed_heart_send_page = null!, multi_heart_plz_page = null!;
    public UIText sendPageText = null!, TenText = null!, OneText = null!, MyHeart = null!, MultiPlzHeart = null!;

    /// <summary>The match's messages (set by the online table; begging waits for it).</summary>
    public IMatchChannel? channel;

    /// <summary>The beg state of both sides.</summary>
    public readonly HeartBeg beg = new();

    private save player => save.instance;

    /// <summary>The count chosen.</summary>
    public int Count => send_ten * 10 + send_one;

    protected override void Awake()
    {
        SceneInstance<HeartSendPage>.Set(this);
        heart_send_page = Kit.Popup(GameObject, "heartSend", "", ("send", "보내기", OnClickSendHeart), ("cancel", "취소", NotHeartSend));
        // Taller than a message popup: the two-line question, the pickers, the balance and the answers each with room
        // round them, the question clear of the band.
        Kit.Resize(heart_send_page, new Vector2(PopupFit.Width, 500));
        var card = heart_send_page.Find("card")!;
        sendPageText = Kit.PopupText(heart_send_page);
        sendPageText.GameObject.LocalPosition = new Vector3(0, 140, 0);
        var digits = new GameObject("SelectHeartCount", card) { LocalPosition = new Vector3(0, -10, 0) };
        TenText = Digit(digits, "TenText", -60, OnUpTen, OnDownTen);
        OneText = Digit(digits, "OneText", 60, OnUpOne, OnDownOne);
        MyHeart = Kit.Label(card, "MyHeart", "", new Vector2(0, -90), new Vector2(400, 36), 22f);
        foreach (var answer in new[] { "send", "cancel" })
            card.Find(answer)!.LocalPosition = card.Find(answer)!.LocalPosition with { Y = -175 };
        success_heart_send_page = Kit.Popup(GameObject, "successSend", "하트를 보냈습니다.", ("close", "확인", CloseSuccessHeartSendPage));
        failed_heart_send_page = Kit.Popup(GameObject, "failedSend", "하트를 보내지 못했습니다.", ("close", "확인", CloseFailedHeartSendPage));
        multi_heart_plz_page = Kit.Popup(GameObject, "MultiPlzHeart", "", ("give", "선물하기", SendClickMultiHeartPlz), ("refuse", "거절", NotSendClickMultiHeartPlz));
        MultiPlzHeart = Kit.PopupText(multi_heart_plz_page);
    }

    /// <summary>The gifts of an earlier run whose outcome is not known go again at the start.</summary>
    protected override void Start() => ResendGifts();

    protected override void OnDestroy() => SceneInstance<HeartSendPage>.Clear(this);

    private void ResendGifts()
    {
        if (AppCloud.Of(Engine) is { } cloud) HeartGifts.Resend(player, cloud.UserStore);
    }

    private static UIText Digit(GameObject parent, string name, float x, Action up, Action down)
    {
        Kit.Button(parent, name + "_up", "▲", new Vector2(x, 70), up, new Vector2(70, 44), fontSize: 20f);
        var t = Kit.Label(parent, name, "0", new Vector2(x, 20), new Vector2(70, 50), 36f);
        Kit.Button(parent, name + "_down", "▼", new Vector2(x, -30), down, new Vector2(70, 44), fontSize: 20f);
        return t;
    }

    /// <summary>Opens the dialog for a friend ("Friend") or a replay's uploader ("Vistrel").</summary>
    public void OnHeartSendPage(string _mode, string _path, string _title = "")
    {
        Open(_mode, _path, "보내실 하트의 갯수를\n선택해 주세요.");
        title = _title;
    }

    /// <summary>Opens the dialog for a gift to a replay's uploader, thanking the feed entry <paramref name="_entry"/>.</summary>
    public void OnVistrelHeartSendPage(string _path, string _title, string _entry = "")
    {
        OnHeartSendPage("Vistrel", _path, _title);
        entry = _entry;
    }

    /// <summary>Opens the dialog for a beg to the match opponent.</summary>
    public void OnMultiHeartSendPage(string opponent) => Open("Multi", opponent, "구걸하실 하트의 갯수를\n선택해 주세요.");

    private void Open(string _mode, string _path, string text)
    {
        mode = _mode;
        path = _path;
        sendPageText.Value = text;
        MyHeart.Value = player.heart.ToString(CultureInfo.InvariantCulture) + "개";
        OnClick = false;
        Kit.Show(heart_send_page);
        ResendGifts();
    }

    public void OnUpTen() { send_ten = (send_ten + 1) % 10; ShowDigits(); }
    public void OnUpOne() { send_one = (send_one + 1) % 10; ShowDigits(); }
    public void OnDownTen() { send_ten = (send_ten + 9) % 10; ShowDigits(); }
    public void OnDownOne() { send_one = (send_one + 9) % 10; ShowDigits(); }

    private void ShowDigits()
    {
        TenText.Value = send_ten.ToString(CultureInfo.InvariantCulture);
        OneText.Value = send_one.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Confirms: nothing for 0 or while a send is in flight; the heart-lack popup for a gift above the balance.</summary>
    public void OnClickSendHeart()
    {
        var n = Count;
        if (n == 0 || OnClick) return;
        if (mode != "Multi" && player.heart < n) { player.hub?.OnHeartLack(); return; }
        OnClick = true;
        SendHeart = n;
        if (mode == "Multi") { SendBeg(n); return; }
        var kind = mode == "Vistrel" ? HeartGifts.Vistrel : HeartGifts.Friend;
        if (AppCloud.Of(Engine) is not { } cloud || HeartGifts.Refusal(player, kind, path, n, entry) is not null) { Result(false); return; }
        var post = Engine.Dispatcher.Post;
        HeartGifts.SendAsync(player, cloud.UserStore, kind, path, n, title, entry).ContinueWith(t => post(() => Result(t.IsCompletedSuccessfully && t.Finished())), TaskScheduler.Default);
    }

    private void SendBeg(int n)
    {
        var id = Guid.NewGuid().ToString("N");
        var now = WallClock.Of(Engine).UtcNow;
        if (channel is null || AppCloud.Of(Engine) is not { } cloud || beg.Ask(n, id, now) is not { } message) { Result(false); return; }
        HeartBegging.WriteRequest(cloud.UserStore, player.kakao_Id, path, n, id);
        channel.Send(message);
        StartCoroutine(BegTimeout(cloud.UserStore, player.kakao_Id, path));
        Reset();
        Kit.Hide(heart_send_page);
    }

    // An unanswered beg ends after its time: the request is removed, so a late gift is refused and costs nothing.
    private System.Collections.IEnumerator BegTimeout(Tesmor.Cloud.DocumentStore users, string me, string giver)
    {
        yield return Wait.Realtime((float)HeartBeg.Timeout.TotalSeconds + 1f);
        if (beg.Expire(WallClock.Of(Engine).UtcNow)) HeartBegging.DropRequest(users, me, giver);
    }

    /// <summary>A gift was written: its mode, receiver and count.</summary>
    public event Action<string, string, int>? Sent;

    private void Result(bool ok)
    {
        if (!ok) { Kit.Show(failed_heart_send_page); return; }
        Sent?.Invoke(mode, path, SendHeart);
        Reset();
        Kit.Hide(heart_send_page);
        Kit.Show(success_heart_send_page);
    }

    private void Reset()
    {
        send_ten = send_one = SendHeart = 0;
        ShowDigits();
        path = mode = title = entry = "";
        OnClick = false;
    }

    /// <summary>Cancels the dialog.</summary>
    public void NotHeartSend()
    {
        Reset();
        Kit.Hide(heart_send_page);
    }

    public void CloseSuccessHeartSendPage() => Kit.Hide(success_heart_send_page);

    /// <summary>Closes the failed page; the dialog may confirm again.</summary>
    public void CloseFailedHeartSendPage()
    {
        SendHeart = 0;
        OnClick = false;
        Kit.Hide(failed_heart_send_page);
    }

    /// <summary>The opponent's beg arrived ("4949/N/ID"): the answer dialog; a malformed beg is dropped.</summary>
    public void OnMultiHeartPlzSendPage(string message, string opponent)
    {
        if (beg.OnRequest(message) is not { } n) { Engine.Log.LogWarning("dropped beg " + message); return; }
        other_plz_heart = n;
        path = opponent;
        MultiPlzHeart.Value = "상대방이 하트 " + n.ToString(CultureInfo.InvariantCulture) + "개를\n구걸하였습니다.\n선물하시겠습니까?\n(보유 " + player.heart.ToString(CultureInfo.InvariantCulture) + "개)";
        Kit.Show(multi_heart_plz_page);
    }

    /// <summary>Gives: with too few hearts the heart-lack popup and a refusal; otherwise the gift record, then the answer.</summary>
    public void SendClickMultiHeartPlz()
    {
        Kit.Hide(multi_heart_plz_page);
        var n = other_plz_heart;
        other_plz_heart = 0;
        if (player.heart < n || AppCloud.Of(Engine) is not { } cloud)
        {
            Engine.Log.Log("Heart가 부족합니다.");
            if (player.heart < n) player.hub?.OnHeartLack();
            if (beg.Answer(false, player.heart) is { } refusal) channel?.Send(refusal);
            return;
        }
        var post = Engine.Dispatcher.Post;
        var to = path;
        HeartBegging.GiveAsync(player, cloud.UserStore, to, n).ContinueWith(t => post(() =>
        {
            var ok = t.IsCompletedSuccessfully && t.Finished();
            if (beg.Answer(ok, ok ? n : 0) is { } answer) channel?.Send(answer);
        }), TaskScheduler.Default);
    }

    /// <summary>Refuses the beg.</summary>
    public void NotSendClickMultiHeartPlz()
    {
        Kit.Hide(multi_heart_plz_page);
        other_plz_heart = 0;
        if (beg.Answer(false, 0) is { } refusal) channel?.Send(refusal);
    }
}

/// <summary>
/// The beg's records: the beggar's request "users_friend/{giver}/heart_request/{beggar}" ("Amount" 1 to 99, "From",
/// "Id"), and the giver's gift "users_friend/{beggar}/multi_gift/{id}", which the service admits only against an open
/// request of at least its count and which removes that request in the same commit. A request left unanswered is
/// deleted by the beggar when it times out, so a late gift is refused and the giver keeps the hearts.
/// </summary>
public static class HeartBegging
{
    /// <summary>The collections.</summary>
    public const string Request = "heart_request", Gift = "multi_gift";

    /// <summary>Writes the beggar's request (fire and forget: without it the gift is refused and costs nothing).</summary>
    public static void WriteRequest(Tesmor.Cloud.DocumentStore users, string beggar, string giver, int amount, string id)
    {
        if (!Identity.IsValid(beggar) || !Identity.IsValid(giver)) return;
        DataBaseSave.Forget(() => users.Collection("users_friend").Document(giver).Collection(Request).Document(beggar)
            .SetAsync(new Dictionary<string, object?> { ["Amount"] = amount, ["From"] = beggar, ["Id"] = id }), "heart_request");
    }

    /// <summary>Removes the beggar's request (on time-out).</summary>
    public static void DropRequest(Tesmor.Cloud.DocumentStore users, string beggar, string giver)
    {
        if (!Identity.IsValid(beggar) || !Identity.IsValid(giver)) return;
        DataBaseSave.Forget(() => users.Collection("users_friend").Document(giver).Collection(Request).Document(beggar).DeleteAsync(), "heart_request");
    }

    /// <summary>Gives the begged hearts as a gift record; true when it was written.</summary>
    public static Task<bool> GiveAsync(save giver, Tesmor.Cloud.DocumentStore users, string beggar, int count) =>
        HeartGifts.SendAsync(giver, users, Gift, beggar, count);
}

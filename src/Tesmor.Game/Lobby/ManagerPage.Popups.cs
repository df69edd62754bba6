using System.Globalization;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Web;

namespace Tesmor.Game.Lobby;

public sealed partial class ManagerPage
{
    /// <summary>Set by the match-error popup; the random-matching part reads and clears it.</summary>
    public bool Multi_Error;

    /// <summary>Set for the rest of the run (of the current engine) once the walk-out count reaches the threshold.</summary>
    public static bool out_lisk
    {
        get => EngineState<RunFlags>.Current.out_lisk;
        set => EngineState<RunFlags>.Current.out_lisk = value;
    }

    private sealed class RunFlags
    {
        public bool out_lisk;
    }

    /// <summary>The walk-out warning threshold.</summary>
    public int multi_out_lisk_triger_count = 10;

    /// <summary>Shows one popup page: hub popups never stack; raising one again replaces its text.</summary>
    private void Raise(GameObject page, string? text = null)
    {
        if (text is not null) Kit.PopupText(page).Value = text;
        Kit.Show(page);
    }

    public void OnHeartLack() => Raise(canvas.heartLackPage);
    public void CloseHeartLack() => Kit.Hide(canvas.heartLackPage);
    public void OnUseLimitWordPage() => Raise(canvas.UseLimitWord_Page);
    public void CloseUseLimitWordPage() => Kit.Hide(canvas.UseLimitWord_Page);
    public void OnMaxFriend() => Raise(canvas.MaxFriend_Page);
    public void CloseMaxFriend() => Kit.Hide(canvas.MaxFriend_Page);

    /// <summary>The match-error popup for the opponent; sets <see cref="Multi_Error"/>.</summary>
    public void OnErrorMultiGame(string name)
    {
        Multi_Error = true;
        Raise(canvas.Error_MultiGame_Page, name + "님께서\n인터넷 오류가 발생하여\n대전을 종료합니다");
    }

    public void CloseErrorMultiGame() => Kit.Hide(canvas.Error_MultiGame_Page);

    /// <summary>The opponent-stopped-answering popup.</summary>
    public void OnInternetErrorMultiGame(string name) =>
        Raise(canvas.InternetError_MultiGame_Page, name + "님께서\n응답이 없어 대전을\n종료합니다.");

    public void CloseInternetErrorMultiGame() => Kit.Hide(canvas.InternetError_MultiGame_Page);
    public void OnVersionUpPage() => Raise(canvas.versionUp_Page);
    public void OnHttpErrorPage() => Raise(canvas.http_error_page);
    public void close_http_error_page() => Kit.Hide(canvas.http_error_page);

    /// <summary>The walk-out warning with the count the service holds, below the threshold; at or above it no popup
    /// and <see cref="out_lisk"/> is set. A count of 0 (a new day's reset) warns of nothing.</summary>
    public void on_out_multi(int count)
    {
        if (count <= 0) return;
        if (count < multi_out_lisk_triger_count)
            Raise(canvas.out_multi_popup, "최근 사용자 대전 중 " + count.ToString(CultureInfo.InvariantCulture) + "회 무단 게임 종료로 \n 불이익을 받을 수 있습니다");
        else out_lisk = true;
    }

    /// <summary>The sanction popup in place of the attendance reward.</summary>
    public void OnOutLisk() => Raise(canvas.out_multi_popup, "사용자 대전 중 무단 게임종료로 제재를 받아 출석 이벤트를 받을 수 없습니다.");

    public void close_out_multi() => Kit.Hide(canvas.out_multi_popup);

    /// <summary>The play-limit popup with the limit's end date.</summary>
    public void limit_on(DateTime end) => Raise(canvas.limit, end.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 까지");

    /// <summary>The attendance popup: the social layer's heart page, or, in a scene without it, the hub's own with
    /// the reward and the balance.</summary>
    public void GetHeart()
    {
        if (!LobbyPorts.Social.OnHeartPage() && player is SavePlayer sp)
            Raise(canvas.GetHeartPage, "일일 출석보상: 하트 + 200\n현재 보유중인 하트: " + sp.Save.heart.ToString(CultureInfo.InvariantCulture) + "개");
    }

    /// <summary>Where the published version is had: the http or https address the operator publishes with the
    /// version ("store_url" of the published settings), read by the version check; "" until one is known.</summary>
    public string store_url = "";

    /// <summary>What the version-up page says when no address to get the new version from is published yet.</summary>
    public const string NoStoreUrl = "새로운 버전이 출시되었습니다.\n받을 곳이 아직 안내되지 않았습니다.\n잠시 후 다시 시도해 주세요.";

    /// <summary>The version-up page's button: the page the new version is had from, opened through the external-link
    /// confirmation. Without a published address the page says so and the published settings are read again.</summary>
    public void OnGooglePlay()
    {
        if (store_url.Length > 0)
        {
            ConfirmExternal(store_url);
            return;
        }
        Engine.Log.Log("store link: none published");
        var text = Kit.PopupText(canvas.versionUp_Page);
        text.Value = NoStoreUrl;
        if (cloud is null) return;
        var post = Engine.Dispatcher.Post;
        cloud.UserStore.Collection(NativePage.SettingsCollection).Document(NativePage.SettingsDocument).GetSnapshotAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || t.Finished().GetText(NativePage.StoreUrlField) is not { } store || !NativePage.IsPageAddress(store)) return;
            post(() => LearnStoreUrl(store));
        }, TaskScheduler.Default);
    }

    /// <summary>Takes the published download address; a version-up page that said none is published yet says what
    /// it says with one, whichever read brought the address.</summary>
    public void LearnStoreUrl(string store)
    {
        store_url = store;
        var text = Kit.PopupText(canvas.versionUp_Page);
        if (text.Value == NoStoreUrl) text.Value = VersionUpText;
    }

    /// <summary>What the version-up page says.</summary>
    public const string VersionUpText = "새로운 버전이 출시되었습니다.\n업데이트 후 이용해 주세요.";

    /// <summary>Quits the app (the play-limit popup's button).</summary>
    public void a() => Engine.App.Quit();
}

using System.Globalization;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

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
        if (text is not null) LobbyUi.PopupText(page).Value = text;
        LobbyUi.Show(page);
    }

    public void OnHeartLack() => Raise(canvas.heartLackPage);
    public void CloseHeartLack() => LobbyUi.Hide(canvas.heartLackPage);
    public void OnUseLimitWordPage() => Raise(canvas.UseLimitWord_Page);
    public void CloseUseLimitWordPage() => LobbyUi.Hide(canvas.UseLimitWord_Page);
    public void OnMaxFriend() => Raise(canvas.MaxFriend_Page);
    public void CloseMaxFriend() => LobbyUi.Hide(canvas.MaxFriend_Page);

    /// <summary>The match-error popup for the opponent; sets <see cref="Multi_Error"/>.</summary>
    public void OnErrorMultiGame(string name)
    {
        Multi_Error = true;
        Raise(canvas.Error_MultiGame_Page, name + "님께서\n인터넷 오류가 발생하여\n대전을 종료합니다");
    }

    public void CloseErrorMultiGame() => LobbyUi.Hide(canvas.Error_MultiGame_Page);

    /// <summary>The opponent-stopped-answering popup.</summary>
    public void OnInternetErrorMultiGame(string name) =>
        Raise(canvas.InternetError_MultiGame_Page, name + "님께서\n응답이 없어 대전을\n종료합니다.");

    public void CloseInternetErrorMultiGame() => LobbyUi.Hide(canvas.InternetError_MultiGame_Page);
    public void OnVersionUpPage() => Raise(canvas.versionUp_Page);
    public void OnHttpErrorPage() => Raise(canvas.http_error_page);
    public void close_http_error_page() => LobbyUi.Hide(canvas.http_error_page);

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

    public void close_out_multi() => LobbyUi.Hide(canvas.out_multi_popup);

    /// <summary>The play-limit popup with the limit's end date.</summary>
    public void limit_on(DateTime end) => Raise(canvas.limit, end.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 까지");

    /// <summary>The attendance popup: the social layer's heart page, or, until it is attached, the hub's own with
    /// the reward and the balance.</summary>
    public void GetHeart()
    {
        if (LobbyPorts.Social is LoggedSocial && player is SavePlayer sp)
            Raise(canvas.GetHeartPage, "일일 출석보상: 하트 + 200\n현재 보유중인 하트: " + sp.Save.heart.ToString("N0", CultureInfo.InvariantCulture) + "개");
        LobbyPorts.Social.OnHeartPage();
    }

    /// <summary>The version-up page's button. The phone's store scheme has no desktop handler and only http and
    /// https addresses are opened, so the store link is logged.</summary>
    public void OnGooglePlay() => Engine.Log.Log("store link: market://details?id=" + settings.StoreId);

    /// <summary>Quits the app (the play-limit popup's button).</summary>
    public void a() => Engine.App.Quit();
}

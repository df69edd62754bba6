using Tesmor.Engine;
using Tesmor.Game.Foundation.Ports;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Table;

namespace Tesmor.Game.Lobby;

/// <summary>A page that asks whether a nickname is free: the onboarding nickname board and the rename board.</summary>
public interface INameCheckCaller
{
    /// <summary>The caller's nickname, set when the name is free.</summary>
    string nickname { get; set; }

    /// <summary>The caller's step queue: the answer ("AvailableName", "InableName", or "UnreachableName" when the
    /// service could not be asked) is added.</summary>
    Queue<string> method_queue { get; }
}

public sealed partial class ManagerPage : IHubPopups
{
    private WebPageOwner? notice;

    /// <summary>The notice board's mechanism.</summary>
    public WebPageOwner NoticeBoard => notice ??= new WebPageOwner(this, WebPageKind.Notice, OnNoticeMessage, presenceOnProbeFailure: true);

    /// <summary>True while the notice board is open.</summary>
    public bool on_notice_page => NoticeBoard.IsOpen;

    /// <summary>The notice board (from the menu). Opening it marks the published notices as seen.</summary>
    public void OnNoticeBoard()
    {
        CloseMainPage();
        if (!NoticeBoard.Open(WebPageAddress.Notice(PageBase))) return;
        if (player is not null && notice_ver > player.checked_notice_ver) player.NoticeVerSave(notice_ver);
        Low_notice_ver = false;
        Score.instance?.NoticeAlarm();
    }

    private void OnNoticeMessage(string message)
    {
        if (message == "window_close") close_ranking_page();
    }

    /// <summary>Closes the notice board.</summary>
    public void close_ranking_page() => NoticeBoard.Close();

    // ---- external links ----

    private string? pending_external;

    /// <summary>Asks before a link leaves the app; yes opens it, no forgets it.</summary>
    public void ConfirmExternal(string address)
    {
        pending_external = address;
        var page = canvas.external_page;
        Kit.PopupText(page).Value = "외부 페이지로 이동합니다.\n" + address;
        Kit.Show(page);
    }

    /// <summary>The external link popup's yes.</summary>
    public void OnExternalYes()
    {
        Kit.Hide(canvas.external_page);
        if (pending_external is { } a) Engine.App.OpenURL(a);
        pending_external = null;
    }

    /// <summary>The external link popup's no.</summary>
    public void OnExternalNo()
    {
        Kit.Hide(canvas.external_page);
        pending_external = null;
    }

    // ---- nickname ----

    /// <summary>Asks whether a nickname is free for the onboarding board, taking it for the player when it is
    /// (<see cref="HubQueries.Claim"/>).</summary>
    public void CheckUserID(INameCheckCaller caller, string nick) => CheckName(nick, (free, answer) => Answer(caller, free, answer));

    /// <summary>The same question with the answer (one of <see cref="HubQueries"/>' answers) handed to a callback on
    /// the main thread, for callers that keep their own queue.</summary>
    public void CheckUserID(string nick, Action<string> answer) => CheckName(nick, (_, a) => answer(a));

    /// <summary>Asks whether a nickname is free for the rename board.</summary>
    public void CheckUserChangeID(INameCheckCaller caller, string nick) => CheckName(nick, (free, answer) => Answer(caller, free, answer));

    private static void Answer(INameCheckCaller caller, string nick, string answer)
    {
        if (answer == HubQueries.Free) caller.nickname = nick;
        caller.method_queue.Enqueue(answer);
    }

    // The trimmed nickname's question, answered as HubQueries answers it.
    private void CheckName(string nick, Action<string, string> answer)
    {
        nick = nick.Trim();
        if (cloud is null) { answer(nick, HubQueries.Unanswered); return; }
        var post = Engine.Dispatcher.Post;
        var (owner, record, current) = player is { } p ? (p.kakao_Id, p.userId, p.Page().id) : ("", "", "");
        HubQueries.Claim(cloud, owner, record, current, nick)
            .ContinueWith(t => post(() => answer(nick, t.IsCompletedSuccessfully ? t.Finished() : HubQueries.Unanswered)), TaskScheduler.Default);
    }
}

using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.App;
using Tesmor.Game.App.Lobby;

namespace Tesmor.Game.Social;

/// <summary>
/// The invitation list page: the waiting invitations eight to a page (name, rating and region), each accepted or
/// refused from its row; previous and next step by the eight rows shown, so every invitation shows. A busy cover
/// lies over the list while an answer is written; the accepted and refused notices name the other player.
/// </summary>
public sealed partial class IFriendsManager
{
    /// <summary>Rows of the list page.</summary>
    public const int ListRows = 8;

    public GameObject InviteListPanel = null!, busy = null!, accept_pannel = null!, reject_pannel = null!, NoInvite = null!;
    /// <summary>Index of the first invitation shown.</summary>
    public int list_page;
    private readonly List<Invitation> listed = new();
    private GameObject listRows = null!, listNext = null!, listPrev = null!;

    private void BuildList()
    {
        InviteListPanel = LobbyUi.Page(GameObject, "InviteListPanel", "받은 친구 요청", CloseInviteList);
        NoInvite = LobbyUi.Text(InviteListPanel, "NoInvite", "받은 친구 요청이 없습니다.", Vector2.Zero, new Vector2(600, 80), 28f).GameObject;
        listRows = new GameObject("invite_list", InviteListPanel);
        for (var i = 0; i < ListRows; i++)
        {
            var at = i;
            var row = Kit.Row(listRows, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(LobbyUi.W - 60, 100));
            row.LocalPosition = new Vector3(0, 430 - i * 108, 0);
            LobbyUi.Text(row, "name", "", new Vector2(-150, 18), new Vector2(300, 44), 26f, TextAnchor.MiddleLeft);
            LobbyUi.Text(row, "info", "", new Vector2(-150, -24), new Vector2(300, 36), 20f, TextAnchor.MiddleLeft);
            LobbyUi.Button(row, "accept", "수락", new Vector2(125, 0), new Vector2(110, 66), () => AnswerRow(at, true), fontSize: 22f);
            LobbyUi.Button(row, "reject", "거절", new Vector2(250, 0), new Vector2(110, 66), () => AnswerRow(at, false), ButtonStyle.Secondary, 22f);
            row.SetActive(false);
        }
        listPrev = LobbyUi.Button(InviteListPanel, "prev", "이전", new Vector2(-200, -480), new Vector2(160, 70), PrevList).GameObject;
        listNext = LobbyUi.Button(InviteListPanel, "next", "다음", new Vector2(200, -480), new Vector2(160, 70), NextList).GameObject;
        busy = LobbyUi.Panel(InviteListPanel, "busy", new Vector2(0, -40), new Vector2(LobbyUi.W, LobbyUi.H - 200), new Color(0f, 0f, 0f, 0.35f)).GameObject;
        LobbyUi.Text(busy, "text", "처리 중입니다…", Vector2.Zero, new Vector2(500, 60), 28f).Color = LobbyUi.LightText;
        busy.SetActive(false);
        accept_pannel = LobbyUi.Popup(GameObject, "accept_pannel", "", ("close", "확인", () => LobbyUi.Hide(accept_pannel)));
        reject_pannel = LobbyUi.Popup(GameObject, "reject_pannel", "", ("close", "확인", () => LobbyUi.Hide(reject_pannel)));
    }

    /// <summary>Opens the list page at its first page (the popup gives way to it).</summary>
    public void OnInviteList()
    {
        list_page = 0;
        LobbyUi.Show(InviteListPanel);
        Show();
    }

    /// <summary>Closes the list page; a waiting invitation pops up again.</summary>
    public void CloseInviteList()
    {
        LobbyUi.Hide(InviteListPanel);
        Show();
    }

    /// <summary>Fills the rows from the waiting invitations.</summary>
    public void ShowList()
    {
        // An answered invitation leaves the list; a page emptied by it steps back.
        while (list_page > 0 && list_page >= waiting.Count) list_page = Math.Max(0, list_page - ListRows);
        var (shown, hasPrev, hasNext) = Friends.Page(waiting, list_page, ListRows);
        listed.Clear();
        listed.AddRange(shown);
        for (var i = 0; i < ListRows; i++)
        {
            var row = listRows.Children[i];
            row.SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            row.Find("name")!.GetComponent<UIText>()!.Value = shown[i].f_name;
            row.Find("info")!.GetComponent<UIText>()!.Value = LobbyUi.Dotted(shown[i].f_vip, shown[i].f_map);
        }
        NoInvite.SetActive(shown.Count == 0);
        listPrev.SetActive(hasPrev);
        listNext.SetActive(hasNext);
        busy.SetActive(answering > 0);
    }

    public void NextList() { if (list_page + ListRows < waiting.Count) { list_page += ListRows; ShowList(); } }
    public void PrevList() { if (list_page > 0) { list_page = Math.Max(0, list_page - ListRows); ShowList(); } }

    private void AnswerRow(int row, bool accept)
    {
        if (answering > 0 || row >= listed.Count) return;
        if (accept) Accept(listed[row], true);
        else Refuse(listed[row], true);
    }

    private void Answered(GameObject notice, Invitation inv)
    {
        if (IsDestroyed || !InviteListPanel.ActiveSelf) return;
        LobbyUi.PopupText(notice).Value = notice == accept_pannel ? inv.f_name + "님과\n친구가 되었습니다." : inv.f_name + "님의\n친구 요청을 거절했습니다.";
        LobbyUi.Show(notice);
    }
}

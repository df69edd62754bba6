using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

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
        InviteListPanel = Kit.Page(GameObject, "InviteListPanel", "받은 친구 요청", CloseInviteList);
        NoInvite = Kit.Label(InviteListPanel, "NoInvite", "받은 친구 요청이 없습니다.", Vector2.Zero, new Vector2(600, 80), 28f).GameObject;
        listRows = new GameObject("invite_list", InviteListPanel);
        for (var i = 0; i < ListRows; i++)
        {
            var at = i;
            var row = Kit.Row(listRows, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(Kit.W - 60, 100));
            row.LocalPosition = new Vector3(0, 430 - i * 108, 0);
            Kit.Label(row, "name", "", new Vector2(-150, 18), new Vector2(300, 44), 26f, alignment: TextAnchor.MiddleLeft);
            Kit.Label(row, "info", "", new Vector2(-150, -24), new Vector2(300, 36), 20f, alignment: TextAnchor.MiddleLeft);
            Kit.Button(row, "accept", "수락", new Vector2(125, 0), () => AnswerRow(at, true), new Vector2(110, 66), fontSize: 22f);
            Kit.Button(row, "reject", "거절", new Vector2(250, 0), () => AnswerRow(at, false), ButtonStyle.Secondary, new Vector2(110, 66), fontSize: 22f);
            row.SetActive(false);
        }
        listPrev = Kit.Button(InviteListPanel, "prev", "이전", new Vector2(-200, -480), PrevList, new Vector2(160, 70), fontSize: AppSkin.PageButtonText).GameObject;
        listNext = Kit.Button(InviteListPanel, "next", "다음", new Vector2(200, -480), NextList, new Vector2(160, 70), fontSize: AppSkin.PageButtonText).GameObject;
        busy = Kit.Panel(InviteListPanel, "busy", new Vector2(0, -40), new Vector2(Kit.W, Kit.H - 200), new Color(0f, 0f, 0f, 0.35f));
        Kit.Label(busy, "text", "처리 중입니다…", Vector2.Zero, new Vector2(500, 60), 28f).Color = Color.White;
        busy.SetActive(false);
        accept_pannel = Kit.Popup(GameObject, "accept_pannel", "", ("close", "확인", () => Kit.Hide(accept_pannel)));
        reject_pannel = Kit.Popup(GameObject, "reject_pannel", "", ("close", "확인", () => Kit.Hide(reject_pannel)));
    }

    /// <summary>Opens the list page at its first page (the popup gives way to it).</summary>
    public void OnInviteList()
    {
        list_page = 0;
        Kit.Show(InviteListPanel);
        Show();
    }

    /// <summary>Closes the list page; a waiting invitation pops up again.</summary>
    public void CloseInviteList()
    {
        Kit.Hide(InviteListPanel);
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
            // The inviter's name and region, each on one line of its box.
            Kit.SetOneLine(row.Find("name")!.GetComponent<UIText>()!, shown[i].f_name);
            Kit.SetOneLine(row.Find("info")!.GetComponent<UIText>()!, Kit.Dotted(shown[i].f_vip, shown[i].f_map));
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
        Kit.PopupText(notice).Value = notice == accept_pannel ? inv.f_name + "님과\n친구가 되었습니다." : inv.f_name + "님의\n친구 요청을 거절했습니다.";
        Kit.Show(notice);
    }
}

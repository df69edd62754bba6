/*
 * Builds two pages of players the user can invite, one listing the home region and one listing
 * nickname matches. Awake creates the pages and popups, so it has to run before the other methods
 * use those fields. Both reads go through Load, which replaces the contents of one list and then
 * calls the matching show method, and Fill turns entries into rows. A row's button leads to
 * Invite, which writes the invitation and reports the outcome in a popup.
 */
using System.Numerics;
using Tesmor.Core.Util;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Game.Social;

/// <summary>
/// The find-friend pages: players of the home region (six rows a page, paging by six so every entry shows) and a
/// nickname search (seven rows), neither listing the player or a friend; a row's invite button sends the invitation.
/// </summary>
public sealed class PFriendsManager : Component
{
    /// <summary>Rows of the region page.</summary>
    public const int RegionPage = 6;

    public static PFriendsManager? instance => SceneInstance<PFriendsManager>.Get();

    /// <summary>
    /// The whole result of each read, refilled in place by Load; the region page shows a slice of
    /// the first, the search page all of the second.
    /// </summary>
    public readonly List<FindPlusFriends> friends_list = new(), find_friends_list = new();
    /// <summary>Ids invited this run.</summary>
    public readonly HashSet<string> inviting_list = new(StringComparer.Ordinal);
    /// <summary>
    /// Offset of the first region entry shown, not a page number: with 13 entries it takes the
    /// values 0, 6 and 12.
    /// </summary>
    public int page;
    public string other_name = "";
    /// <summary>True while a list loads.</summary>
    public bool loading;

    public GameObject PlusPanel = null!, FindPlusPanel = null!, sent = null!, already = null!;
    public UIText title = null!;
    public InputField input = null!;
    private GameObject rows = null!, findRows = null!, next = null!, prev = null!, noOne = null!, noMatch = null!;
    private save player => save.instance;

    protected override void Awake()
    {
        SceneInstance<PFriendsManager>.Set(this);
        PlusPanel = Kit.Page(GameObject, "PlusPanel", "친구 찾기", PlusFriendFalse);
        title = PlusPanel.Find("title")!.GetComponent<UIText>()!;
        rows = new GameObject("friend_list", PlusPanel);
        noOne = Kit.EmptyState(PlusPanel, "empty", "같은 동네에서 찾은 사용자가 없습니다.", "이름 검색으로 닉네임을 찾아 친구를 신청해 보세요.", new Vector2(0, 60));
        noOne.SetActive(false);
        next = Kit.Button(PlusPanel, "next", "다음", new Vector2(200, -480), NextPage, new Vector2(140, 64), fontSize: AppSkin.PageButtonText).GameObject;
        prev = Kit.Button(PlusPanel, "prev", "이전", new Vector2(-200, -480), PrevPage, new Vector2(140, 64), fontSize: AppSkin.PageButtonText).GameObject;
        Kit.Button(PlusPanel, "search", "이름 검색", new Vector2(0, -480), FindFriendOn, new Vector2(180, 64), fontSize: AppSkin.PageButtonText);
        FindPlusPanel = Kit.Page(GameObject, "FindPlusPanel", "이름으로 찾기", FindFriendCancle);
        input = Kit.Field(FindPlusPanel, "InputField", "닉네임", new Vector2(-80, 440), 12, size: new Vector2(420, 70));
        Kit.Button(FindPlusPanel, "find", "검색", new Vector2(230, 440), FindOn, new Vector2(140, 70), fontSize: AppSkin.PageButtonText);
        findRows = new GameObject("friend_list", FindPlusPanel);
        noMatch = Kit.EmptyState(FindPlusPanel, "empty", "찾는 사용자가 없습니다.", "닉네임을 확인하고 다시 검색해 주세요.", new Vector2(0, 60));
        noMatch.SetActive(false);
        // The lambda reads the field when pressed, so it can name the popup that this statement is
        // still assigning.
        sent = Kit.Popup(GameObject, "sent", "", ("close", "확인", () => Kit.Hide(sent)));
        already = Kit.Popup(GameObject, "already", "이미 친구이거나 초대한 사용자입니다.", ("close", "확인", () => Kit.Hide(already)));
    }

    protected override void OnDestroy() => SceneInstance<PFriendsManager>.Clear(this);

    /// <summary>Opens the region list.</summary>
    public void PlusFriendOn()
    {
        if (LobbyPorts.ShowsOffline(Engine)) return;
        if (AppCloud.Of(Engine) is not { } cloud) return;
        title.Value = (player.my_map_name ?? "") + " 친구 찾기";
        // Set before the read starts, so the new list is shown from its first entry.
        page = 0;
        loading = true;
        Kit.Show(PlusPanel);
        Load(Friends.RegionAsync(cloud.UserStore, player), friends_list, ShowFriendList);
    }

    /// <summary>
    /// Waits for a read and shows its result. The continuation runs off the engine's thread, so the
    /// list and the UI are touched only inside the action posted to the dispatcher.
    /// </summary>
    private void Load(Task<List<FindPlusFriends>> read, List<FindPlusFriends> into, Action show)
    {
        var post = Engine.Dispatcher.Post;
        read.ContinueWith(t => post(() =>
        {
            loading = false;
            // The component may be gone by the time the read ends; its result is then dropped,
            // since the rows to fill no longer exist.
            if (IsDestroyed) return;
            // Cleared before the outcome is checked, so a failed read shows the empty state and
            // not the entries of an earlier one.
            into.Clear();
            if (t.IsCompletedSuccessfully) into.AddRange(t.Finished());
            else Engine.Log.LogWarning("find-friend read failed: " + t.Exception?.GetBaseException().Message);
            show();
        }), TaskScheduler.Default);
    }

    /// <summary>The region page's rows.</summary>
    public void ShowFriendList()
    {
        var (shown, hasPrev, hasNext) = Friends.Page(friends_list, page, RegionPage);
        Fill(rows, shown, false);
        noOne.SetActive(shown.Count == 0);
        prev.SetActive(hasPrev);
        next.SetActive(hasNext);
    }

    /// <summary>
    /// Moves on only if an entry exists at the new offset: with 13 entries, 6 goes to 12, but 12
    /// stays because 18 is past the end.
    /// </summary>
    public void NextPage() { if (page + RegionPage < friends_list.Count) { page += RegionPage; ShowFriendList(); } }
    public void PrevPage() { if (page > 0) { page = Math.Max(0, page - RegionPage); ShowFriendList(); } }

    public void PlusFriendFalse() { page = 0; Kit.Hide(PlusPanel); }

    /// <summary>
    /// Opens the search with no rows, and hides the nobody-found line because nothing has been
    /// searched yet.
    /// </summary>
    public void FindFriendOn() { Fill(findRows, [], true); noMatch.SetActive(false); Kit.Show(FindPlusPanel); }

    /// <summary>Searches the nickname typed.</summary>
    public void FindOn()
    {
        // Trimming serves only this test for blank input; the search receives the text as typed.
        if (AppCloud.Of(Engine) is not { } cloud || input.Value.Trim().Length == 0) return;
        loading = true;
        Load(Friends.SearchAsync(cloud.UserStore, player, input.Value), find_friends_list, ShowFound);
    }

    /// <summary>The search page's rows, or the line saying that nobody was found.</summary>
    public void ShowFound()
    {
        Fill(findRows, find_friends_list, true);
        noMatch.SetActive(find_friends_list.Count == 0);
    }

    /// <summary>Closes the search: the input cleared, back on the region list.</summary>
    public void FindFriendCancle()
    {
        input.Value = "";
        // Reads the region again from its first page; if that returns early, the search page still
        // closes.
        PlusFriendOn();
        Kit.Hide(FindPlusPanel);
    }

    private void Fill(GameObject parent, IReadOnlyList<FindPlusFriends> list, bool search)
    {
        // ToList copies the children, so destroying them cannot disturb the loop.
        foreach (var c in parent.Children.ToList()) Engine.DestroyImmediate(c);
        for (var i = 0; i < list.Count; i++)
        {
            // Declared inside the loop, so each button's lambda keeps its own entry.
            var f = list[i];
            // Rows are 110 high and 120 apart, from y 330 down: the sixth sits at -270, above the
            // page buttons at -480, and a seventh at -390.
            var row = Kit.Panel(parent, "row" + i, new Vector2(0, 330 - i * 120), new Vector2(Kit.W - 60, 110), AppSkin.Row);
            // The player's name and region, each on one line of its box.
            Kit.SetOneLine(Kit.Label(row, "name", "", new Vector2(-150, 18), new Vector2(300, 44), 26f, alignment: TextAnchor.MiddleLeft), f.name);
            Kit.SetOneLine(Kit.Label(row, "map", "", new Vector2(-150, -26), new Vector2(300, 36), 20f, alignment: TextAnchor.MiddleLeft), Kit.Dotted(f.map, f.vip));
            Kit.Button(row, "invite", "친구 신청", new Vector2(230, 0), () => Invite(f, search), new Vector2(160, 70), fontSize: 22f);
        }
    }

    /// <summary>Invites a listed player (not a friend, not invited, under the limit).</summary>
    public void Invite(FindPlusFriends f, bool search)
    {
        // The list may have been read before a friend was added or an invitation sent, so the id
        // is checked again at the press.
        if (player.my_friends_id_list.Contains(f.user_id) || inviting_list.Contains(f.user_id)) { Kit.Show(already); return; }
        if (!player.CheckFriendCount() || AppCloud.Of(Engine) is not { } cloud) return;
        analytics.Instance.EventLog(search ? "Search_Invite_Friend" : "Invite_Friend", "MapName", player.my_map_name ?? "");
        other_name = f.name;
        loading = true;
        var post = Engine.Dispatcher.Post;
        Friends.InviteAsync(cloud.UserStore, player, f.user_id).ContinueWith(t => post(() =>
        {
            loading = false;
            if (IsDestroyed) return;
            var ok = t.IsCompletedSuccessfully;
            // Recorded only on success, so a failed invitation can be sent again from the same
            // row.
            if (ok) inviting_list.Add(f.user_id);
            Kit.PopupText(sent).Value = ok ? other_name + "님에게\n친구 요청을 보냈습니다." : "친구 요청을 보내지 못했습니다.";
            Kit.Show(sent);
        }), TaskScheduler.Default);
    }
}

/*
 * Runs the pages where the player names a referrer and sees who named them. A button starts a work
 * routine and a cloud request together. Answer turns the result into one step word on the frame
 * loop, and the routine takes that word from the shared queue, draws the matching page or notice
 * in Step and ends. So a request must start one routine and bring one known word, or a routine is
 * left waiting. The result lists carry the data from the answer to the drawing step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;

namespace Tesmor.Game.Social;

/// <summary>One player found by the referrer search.</summary>
public sealed record ReferrerData(string kakao_id, string user_name, string user_map, string user_tier, string user_rating);

/// <summary>One player who named this player as referrer.</summary>
public sealed record ReferrerListData(string user_name, string user_map, string user_tier, string user_rating, string time);

/// <summary>
/// The referrer pages. The player names once the player who brought them ("users_friend/{me}/referrer/mine", written
/// once) and appears in that player's list ("users_friend/{referrer}/referred/{me}"). The cloud answers come back as
/// step words for the work routine, one word a step: "ShowReferrerPage", "RefreshReferrerPage",
/// "RefreshReferrerListPage", "AlreadyReferrerPage", "SavedReferrer", "FaildSaveReferrer"; others are dropped.
/// </summary>
public sealed class ReferrerManager : Component
{
    /// <summary>
    /// Set in Awake and cleared in OnDestroy, so callers must expect null outside the component's
    /// life.
    /// </summary>
    public static ReferrerManager? instance => SceneInstance<ReferrerManager>.Get();

    /// <summary>Result rows of the search page.</summary>
    public const int Rows = 6;

    /// <summary>The width a referrer row's region and name each take at most.</summary>
    public const float ReferrerPart = 220;

    /// <summary>
    /// Refilled by a search. Row i on the page shows entry i, and Pick relies on that match.
    /// </summary>
    public readonly List<ReferrerData> referrer_data_List = new();
    /// <summary>
    /// Only a hand-over: the cloud answer fills it, and the drawing step empties it once the rows
    /// are made.
    /// </summary>
    public readonly List<ReferrerListData> referrer_list_list = new();
    /// <summary>
    /// First in, first out. Answer adds the words and ScriptContoller removes them, and whichever
    /// waiting routine runs first takes the next word.
    /// </summary>
    public readonly Queue<string> script_method = new();
    /// <summary>The referrer named: name, region and time ("" parts while none).</summary>
    public (string name, string map, string time)? my_referrer;
    /// <summary>
    /// The row waiting for confirmation: set by Pick, and null again after a cancel or once the
    /// write has started.
    /// </summary>
    public ReferrerData? my_select_referrer;
    /// <summary>
    /// Set when the read starts, not when the page appears, so a second press while the answer is
    /// on its way starts nothing.
    /// </summary>
    public bool on_page, on_list_page;

    public GameObject mainObject = null!, search_referrer_panel = null!, already_referrer_panel = null!, recheck_image = null!,
        successed_save_referrer = null!, failed_save_referrer = null!, already_referrer = null!, mainlistObject = null!;
    public UIText my_referrer_text = null!, my_referrer_count = null!, recheck_text = null!;
    public InputField referrer_input = null!;
    /// <summary>
    /// Labels of the fixed result rows. The row itself is the label's parent, so showing or hiding
    /// a row goes through Parent.
    /// </summary>
    public readonly List<UIText> slots = new();
    /// <summary>
    /// Unlike the fixed search rows, these are destroyed and built again each time the list is
    /// drawn.
    /// </summary>
    public readonly List<UIText> list_rows = new();
    private GameObject listPanel = null!;
    private save player => save.instance;

    protected override void Awake()
    {
        SceneInstance<ReferrerManager>.Set(this);
        mainObject = Kit.Page(GameObject, "mainObject", "추천인 등록", CancleShowReferrerPage);
        search_referrer_panel = new GameObject("Search_referrer", mainObject);
        referrer_input = Kit.Field(search_referrer_panel, "referrer_input", "추천인 닉네임", new Vector2(-80, 440), 12, size: new Vector2(420, 70));
        Kit.Button(search_referrer_panel, "search", "검색", new Vector2(230, 440), SearchOnReferrer, new Vector2(140, 70), fontSize: AppSkin.PageButtonText);
        for (var i = 0; i < Rows; i++)
        {
            // A copy for the click handler. The loop variable is shared by all the handlers, so
            // without the copy each row would call Pick(6), which Pick ignores because there are
            // at most six results.
            var n = i;
            // Rows are 100 high and 110 apart, so the six sit at 300, 190, 80, -30, -140 and -250.
            var b = Kit.Button(search_referrer_panel, "referrer_" + (i + 1).ToString(CultureInfo.InvariantCulture), "", new Vector2(0, 300 - i * 110), () => Pick(n), new Vector2(Kit.W - 60, 100), AppSkin.Row, fontSize: 24f);
            slots.Add(Kit.LabelOf(b));
            b.GameObject.SetActive(false);
        }
        already_referrer_panel = new GameObject("already_referrer_panel", mainObject);
        my_referrer_text = Kit.Label(already_referrer_panel, "my_referrer_text", "", new Vector2(0, 100), new Vector2(600, 200), 28f);
        recheck_image = Kit.Popup(GameObject, "recheck_image", "", ("ok", "등록", PlusReferrer), ("cancel", "취소", CancleReferrer));
        recheck_text = Kit.PopupText(recheck_image);
        successed_save_referrer = Kit.Popup(GameObject, "successed_save_referrer", "추천인을 등록하였습니다.", ("close", "확인", CloseSuccessPage));
        // This notice and the next have no button of their own here; Flash takes them away after a
        // moment.
        failed_save_referrer = Kit.Popup(GameObject, "failed_save_referrer", "추천인을 등록하지 못했습니다.");
        already_referrer = Kit.Popup(GameObject, "already_referrer", "이미 추천인을 등록하셨습니다.");
        mainlistObject = Kit.Page(GameObject, "mainlistObject", "나를 추천한 친구", CloseReferrerListPage);
        my_referrer_count = Kit.Label(mainlistObject, "my_referrer_count", "", new Vector2(0, 470), new Vector2(600, 90), 26f);
        listPanel = new GameObject("my_referrer_list_panel", mainlistObject);
    }

    protected override void OnDestroy() => SceneInstance<ReferrerManager>.Clear(this);

    /// <summary>
    /// Null when there is no cloud or the player's id is not valid. It only builds the reference
    /// and reads nothing.
    /// </summary>
    private CollectionReference? Node(string sub) =>
        AppCloud.Of(Engine) is { } c && Identity.IsValid(player.kakao_Id) ? c.UserStore.Collection("users_friend").Document(player.kakao_Id).Collection(sub) : null;

    /// <summary>
    /// Checks in order: offline, no valid id, no cloud. The page openers call it first, which is
    /// why they can use Node's result without a null test.
    /// </summary>
    private bool Gate()
    {
        if (LobbyPorts.ShowsOffline(Engine)) return false;
        if (!Identity.IsValid(player.kakao_Id)) { Acount.instance?.NotSettingKakao(); return false; }
        return AppCloud.Of(Engine) is not null;
    }

    /// <summary>Opens the referrer page: the referrer already named, or the search.</summary>
    public void ReddyShowReferrerPage()
    {
        if (!Gate() || on_page) return;
        on_page = true;
        StartCoroutine(ScriptContoller());
        Answer(Node("referrer")!.Document("mine").GetSnapshotAsync(), s =>
        {
            // Null, not a tuple of empty texts, means that no referrer is named: Step picks the
            // panel by that test. A field missing from an existing record becomes "".
            my_referrer = s.Exists ? (s.GetText("name") ?? "", s.GetText("map") ?? "", s.GetText("time") ?? "") : null;
            return "ShowReferrerPage";
        });
    }

    /// <summary>Opens the list of players who named this one.</summary>
    public void ReddyShowReferrerListPage()
    {
        if (!Gate() || on_list_page) return;
        on_list_page = true;
        StartCoroutine(ScriptContoller());
        Answer(Node("referred")!.GetSnapshotAsync(), s =>
        {
            referrer_list_list.Clear();
            foreach (var d in s.Documents)
                referrer_list_list.Add(new ReferrerListData(d.GetText("name") ?? "", d.GetText("map") ?? "", d.GetText("tier") ?? "", d.GetText("rating") ?? "", d.GetText("time") ?? ""));
            return "RefreshReferrerListPage";
        });
    }

    // A cloud answer becomes a step word (a failed read closes the page with the failed notice).
    private void Answer<T>(Task<T> read, Func<T, string> word)
    {
        // The continuation runs on a pool thread, so it only posts. The word function, which
        // changes the lists and the player's save, then runs on the frame loop, where the pages
        // are drawn too.
        var post = Engine.Dispatcher.Post;
        read.ContinueWith(t => post(() =>
        {
            // Tested when the posted work runs, since the scene may have closed while the request
            // was out. The word function is then not run either.
            if (IsDestroyed) return;
            script_method.Enqueue(t.IsCompletedSuccessfully ? word(t.Finished()) : "FaildSaveReferrer");
        }), TaskScheduler.Default);
    }

    /// <summary>Searches players by nickname (not the player).</summary>
    public void SearchOnReferrer()
    {
        // The field is emptied before the checks, so it is cleared even when no search starts.
        var name = referrer_input.Value.Trim();
        referrer_input.Value = "";
        if (name.Length == 0 || AppCloud.Of(Engine) is not { } cloud) return;
        StartCoroutine(ScriptContoller());
        // Asks for seven, one more than the rows, because the player may be among the matches and
        // is taken out below.
        Answer(cloud.UserStore.Collection("Users").WhereEqualTo("Name", name).Limit(Rows + 1).GetSnapshotAsync(), s =>
        {
            referrer_data_List.Clear();
            foreach (var d in s.Documents)
            {
                var id = d.GetText("Kakao") ?? "";
                // Skips records without a valid id and the player's own. When none of the seven is
                // skipped, the count test drops the seventh.
                if (!Identity.IsValid(id) || id == player.kakao_Id || referrer_data_List.Count == Rows) continue;
                // Clamped before the cast, so a huge stored number cannot overflow the int: 250
                // becomes 99 and -3 becomes 0. A missing or non-integer value counts as 0.
                var tier = d.GetValue("Tier") is { Kind: CloudValueKind.Integer } t ? (int)Math.Clamp(t.AsInteger, 0, 99) : 0;
                referrer_data_List.Add(new ReferrerData(id, d.GetText("Name") ?? "", d.GetText("Map_name") ?? "", tier.ToString(CultureInfo.InvariantCulture), Tier.TierCheck(tier)));
            }
            return "RefreshReferrerPage";
        });
    }

    /// <summary>The work routine: one known word a step, unknown words dropped; waits a frame while the queue is empty.</summary>
    public IEnumerator ScriptContoller()
    {
        while (true)
        {
            while (script_method.Count > 0)
            {
                var w = script_method.Dequeue();
                // A known word ends the routine; an unknown one returns false and the routine goes
                // on to the next.
                if (Step(w)) yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    private bool Step(string word)
    {
        switch (word)
        {
            case "ShowReferrerPage":
                search_referrer_panel.SetActive(my_referrer is null);
                already_referrer_panel.SetActive(my_referrer is not null);
                // Hides results left from an earlier search. A "RefreshReferrerPage" word must
                // therefore come after this one for its rows to stay visible.
                foreach (var s in slots) s.GameObject.Parent!.SetActive(false);
                if (my_referrer is { } r) my_referrer_text.Value = r.time + " 에\n" + r.map + " " + r.name + "님을\n추천인으로 등록하셨습니다.";
                Kit.Show(mainObject);
                return true;
            case "RefreshReferrerPage":
                for (var i = 0; i < slots.Count; i++)
                {
                    // Rows past the end of the results are switched off, so four results leave the
                    // last two rows hidden.
                    var on = i < referrer_data_List.Count;
                    slots[i].GameObject.Parent!.SetActive(on);
                    if (on) slots[i].Value = referrer_data_List[i].user_name + "  " + referrer_data_List[i].user_map + "  " + referrer_data_List[i].user_rating;
                }
                return true;
            case "RefreshReferrerListPage":
                foreach (var t in list_rows) Engine.DestroyImmediate(t.GameObject);
                list_rows.Clear();
                // Counts all the players found, while only the first eight get a row: with 12
                // players it says 12 above eight rows. It has to be read before the list is
                // cleared below.
                my_referrer_count.Value = "총 " + referrer_list_list.Count.ToString(CultureInfo.InvariantCulture) + "명이 당신을\n추천인으로 등록하였습니다.";
                for (var i = 0; i < referrer_list_list.Count && i < 8; i++)
                {
                    var d = referrer_list_list[i];
                    // The region and the name another device wrote, each cut to its share of the line.
                    string map = Kit.OneLine(Engine, d.user_map, 22f, ReferrerPart), name = Kit.OneLine(Engine, d.user_name, 22f, ReferrerPart);
                    list_rows.Add(Kit.Label(listPanel, "row", d.time + "\n" + d.user_rating + "  " + map + "  " + d.user_tier + "  " + name, new Vector2(0, 340 - i * 110), new Vector2(Kit.W - 60, 100), 22f));
                }
                referrer_list_list.Clear();
                Kit.Show(mainlistObject);
                return true;
            // Flash runs as its own coroutine, so this step can end at once while the notice stays
            // up.
            case "AlreadyReferrerPage": StartCoroutine(Flash(already_referrer)); return true;
            case "SavedReferrer": Engine.Log.Log("추천인 저장 완료"); Kit.Show(successed_save_referrer); return true;
            // Answer sends this word for a failed read or search as well as for a failed save.
            case "FaildSaveReferrer": Engine.Log.Log("추천인 저장 실패"); CancleShowReferrerPage(); StartCoroutine(Flash(failed_save_referrer)); return true;
            default: return false;
        }
    }

    private static IEnumerator Flash(GameObject notice)
    {
        Kit.Show(notice);
        // Waits in real time, 1.5 seconds.
        yield return Wait.Realtime(1.5f);
        Kit.Hide(notice);
    }

    private void Pick(int i)
    {
        // Guards against a row number with no result behind it.
        if (i >= referrer_data_List.Count) return;
        my_select_referrer = referrer_data_List[i];
        recheck_text.Value = my_select_referrer.user_name + "\n" + Kit.Dotted(my_select_referrer.user_map, my_select_referrer.user_rating) + "\n추천인으로 등록하시겠습니까?";
        Kit.Show(recheck_image);
    }

    /// <summary>Confirms the pick: named once in the cloud (both records in one commit) and kept in the player file.</summary>
    public void PlusReferrer()
    {
        Kit.Hide(recheck_image);
        // Hidden first, so the popup closes even when there is nothing to send.
        if (my_select_referrer is not { } r || Node("referrer") is not { } mine || AppCloud.Of(Engine) is not { } cloud) return;
        // Taken once, so both cloud records, the player file and the page hold the same text. The
        // hour has no leading zero: five past nine gives "9:05".
        var time = WallClock.Of(Engine).LocalNow.ToString("yyyy-MM-dd H:mm", CultureInfo.InvariantCulture);
        // The player property reads save.instance anew on each use; this keeps one player for both
        // the write and its answer.
        var me = player;
        StartCoroutine(ScriptContoller());
        var users = cloud.UserStore;
        var write = users.RunTransactionAsync(async tx =>
        {
            // The read and both writes share one transaction, so an existing referrer is never
            // replaced and neither record is written without the other. False here means "already
            // named", not a failure.
            if ((await tx.GetSnapshotAsync(mine.Document("mine")).ConfigureAwait(false)).Exists) return false;
            tx.Set(mine.Document("mine"), new Dictionary<string, object?> { ["kakao"] = r.kakao_id, ["name"] = r.user_name, ["map"] = r.user_map, ["time"] = time });
            // Keyed by this player's id, so a player has at most one entry in a referrer's list.
            tx.Set(users.Collection("users_friend").Document(r.kakao_id).Collection("referred").Document(me.kakao_Id), new Dictionary<string, object?>
            {
                ["name"] = me.id, ["map"] = me.my_map_name ?? "", ["tier"] = me.my_tier.ToString(CultureInfo.InvariantCulture), ["rating"] = Tier.TierCheck(me.my_tier), ["time"] = time,
            });
            return true;
        });
        Answer(write, saved =>
        {
            if (!saved) return "AlreadyReferrerPage";
            // The player file changes only after the cloud has accepted the write, so a refused or
            // failed one leaves it as it was.
            me.SaveReferrer(r.user_name, r.user_map, time);
            my_referrer = (r.user_name, r.user_map, time);
            return "SavedReferrer";
        });
        // The write works on its own copy in r, so clearing the pick does not disturb it, and a
        // second confirm finds nothing to send.
        my_select_referrer = null;
    }

    public void CancleReferrer()
    {
        my_select_referrer = null;
        Kit.Hide(recheck_image);
    }

    /// <summary>
    /// Also closes the referrer page. Opening it again reads the record afresh and shows the named
    /// referrer instead of the search.
    /// </summary>
    public void CloseSuccessPage()
    {
        Kit.Hide(successed_save_referrer);
        CancleShowReferrerPage();
    }

    public void CancleShowReferrerPage()
    {
        // Makes a repeated call harmless; clearing the flag below is what lets the page be opened
        // again.
        if (!on_page) return;
        on_page = false;
        foreach (var s in slots) s.GameObject.Parent!.SetActive(false);
        Kit.Hide(mainObject);
    }

    public void CloseReferrerListPage()
    {
        if (!on_list_page) return;
        on_list_page = false;
        foreach (var t in list_rows) Engine.DestroyImmediate(t.GameObject);
        list_rows.Clear();
        Kit.Hide(mainlistObject);
    }
}

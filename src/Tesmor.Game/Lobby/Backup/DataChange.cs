using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Account;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby.Hub;

namespace Tesmor.Game.Lobby.Backup;

/// <summary>What the restore panel needs of the account page that holds it (the account page implements it).</summary>
public interface IAccountPage
{
    /// <summary>The link-the-messenger-first popup.</summary>
    void NotSettingKakao();

    /// <summary>Closes the account page.</summary>
    void AcountClose();

    /// <summary>The no-internet popup.</summary>
    void Netboard();
}

/// <summary>
/// The restore panel of the account page: lists the three daily backups written last, newest first, and restores the one
/// picked (at most one per opening). A backup that cannot be read is listed as empty; a failed listing is a message,
/// and the button works again.
/// </summary>
public sealed class DataChange : Component
{
    /// <summary>The panel of the current scene.</summary>
    public static DataChange? instance => SceneInstance<DataChange>.Get();

    public GameObject? dataPannel, dataChangeSuccessPannel;
    public readonly List<SaveData> userData = new();
    public readonly List<DataClass> data_class = new();
    public bool ready, page, change;

    /// <summary>The page that holds the panel.</summary>
    public IAccountPage? account;

    /// <summary>Records the instance and finds the three slots.</summary>
    protected override void Start()
    {
        SceneInstance<DataChange>.Set(this);
        data_class.Clear();
        foreach (var path in new[] { "BackUpDataPannel/Image", "BackUpDataPannel/Image (1)", "BackUpDataPannel/Image (2)" })
            if ((dataPannel?.Find("Card") ?? GameObject).Find(path)?.GetComponent<DataClass>() is { } slot) data_class.Add(slot);
    }

    /// <summary>The account page's restore button.</summary>
    public void ReadyLoadUserData()
    {
        Engine.Log.Log("ReadyLoadUserData");
        if (page) return;
        var p = save.instance;
        if (string.IsNullOrEmpty(p.kakao_Id) || !Identity.IsValid(p.kakao_Id))
        {
            account?.NotSettingKakao();
            return;
        }
        if (Engine.App.InternetReachability == InternetReachability.NotReachable || AppCloud.Of(Engine) is null)
        {
            account?.Netboard();
            return;
        }
        Engine.Log.Log("LoadUserData");
        page = true;
        StartCoroutine(wait_ready());
        LoadUserData();
    }

    /// <summary>The listing query: the three newest backups.</summary>
    public void LoadUserData()
    {
        Engine.Log.Log("LoadUserDataOn");
        var p = save.instance;
        AppCloud.Of(Engine)!.UserStore.Collection("user_Data").Document(p.kakao_Id).Collection("data_History")
            .OrderByDescending(DataBaseSave.NewestFirst).Limit(3).GetSnapshotAsync().ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    Engine.Log.LogWarning("LoadUserData task error => " + t.Exception?.GetBaseException().Message);
                    page = false;
                    StopAllCoroutines();
                    account?.Netboard();
                    return;
                }
                userData.Clear();
                foreach (var d in t.Finished().Documents)
                {
                    Engine.Log.Log("childSnapshot " + d.Id);
                    if (SaveData.TryRead(d, out var data, out var problem)) userData.Add(data);
                    else Engine.Log.LogWarning("A backup of " + d.Id + " is malformed and not offered: " + problem);
                }
                ready = true;
            }, TaskContinuationOptions.ExecuteSynchronously);
    }

    private IEnumerator wait_ready()
    {
        while (!ready) yield return Wait.NextFrame;
        ready = false;
        OnUserData();
    }

    /// <summary>Fills the slots and opens the panel.</summary>
    public void OnUserData()
    {
        for (var i = 0; i < data_class.Count; i++)
        {
            if (i < userData.Count)
            {
                Engine.Log.Log("OnUserData " + userData[i].day);
                data_class[i].SetData(userData[i]);
            }
            else data_class[i].EmptyData();
        }
        userData.Clear();
        change = false;
        Kit.Show(dataPannel);
    }

    /// <summary>The panel's close button.</summary>
    public void CancelUserData()
    {
        page = false;
        dataPannel?.SetActive(false);
    }

    public void OndataChangeSuccessPannel() => dataChangeSuccessPannel?.SetActive(true);
    public void ClosedataChangeSuccessPannel() => dataChangeSuccessPannel?.SetActive(false);

    /// <summary>Builds a panel with its three slots under a UI parent (the account page's layout calls it).</summary>
    public static DataChange Build(GameObject parent)
    {
        var root = Kit.Panel(parent, "DataChange", Vector2.Zero, parent.Engine.CanvasSize, new Color(0, 0, 0, 0), catchPointer: false);
        var panel = Kit.Board(root, "dataPannel", "저장된 정보 불러오기", new Vector2(660, 1100), out var card);
        var change = root.AddComponent<DataChange>();
        change.dataPannel = panel;
        var list = Kit.Panel(card, "BackUpDataPannel", new Vector2(0, -20), new Vector2(620, 840), AppSkin.PaperEdge, catchPointer: false);
        for (var i = 0; i < 3; i++)
        {
            var name = i == 0 ? "Image" : "Image (" + i.ToString(CultureInfo.InvariantCulture) + ")";
            var slot = Kit.Panel(list, name, new Vector2(0, 280 - i * 280), new Vector2(600, 260), AppSkin.Paper);
            var dc = slot.AddComponent<DataClass>();
            dc.Day_Text = Kit.Label(slot, "Day_Text", "", new Vector2(-150, 95), new Vector2(280, 40), AppSkin.Small, AppSkin.Accent, TextAnchor.MiddleLeft);
            dc.id_Text = Kit.Label(slot, "id_Text", "", new Vector2(-150, 50), new Vector2(280, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.tier_Text = Kit.Label(slot, "tier_Text", "", new Vector2(-150, 10), new Vector2(280, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.map_Text = Kit.Label(slot, "map_Text", "", new Vector2(-150, -30), new Vector2(280, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.win_Text = Kit.Label(slot, "win_Text", "", new Vector2(110, 50), new Vector2(200, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.lose_Text = Kit.Label(slot, "lose_Text", "", new Vector2(110, 10), new Vector2(200, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.score_Text = Kit.Label(slot, "score_Text", "", new Vector2(110, -30), new Vector2(200, 40), AppSkin.Small, alignment: TextAnchor.MiddleLeft);
            dc.SetButton = Kit.Button(slot, "SetButton", "불러오기", new Vector2(0, -90), dc.DataChangeOn, new Vector2(220, 64)).GameObject;
            dc.panel = change;
        }
        Kit.Button(card, "close", "닫기", new Vector2(0, -480), change.CancelUserData, ButtonStyle.Secondary);
        // Escape closes the panel as its close button does.
        panel.GetComponent<Popup>()!.Dismiss = change.CancelUserData;
        change.dataChangeSuccessPannel = Kit.Message(root, "dataChangeSuccessPannel", out var ok);
        ok.Value = "정보를 불러왔습니다.";
        return change;
    }
}

/// <summary>One slot of the restore panel.</summary>
public sealed class DataClass : Component
{
    public UIText? Day_Text, id_Text, tier_Text, win_Text, lose_Text, score_Text, map_Text;
    public GameObject? SetButton;
    public DataChange? panel;
    /// <summary>The backup shown.</summary>
    public SaveData? shown;

    /// <summary>Shows a backup.</summary>
    public void SetData(SaveData d)
    {
        shown = d;
        set(Day_Text, d.day);
        set(id_Text, "이름 : " + d.id);
        set(tier_Text, "등급 : " + Tier.TierCheck(d.tier));
        set(win_Text, "승리 : " + d.win.ToString(CultureInfo.InvariantCulture));
        set(lose_Text, "패배 : " + d.lose.ToString(CultureInfo.InvariantCulture));
        set(score_Text, "점수 : " + d.score.ToString(CultureInfo.InvariantCulture));
        set(map_Text, "동네 : " + d.map_name);
        SetButton?.SetActive(true);
    }

    /// <summary>Shows the slot as empty.</summary>
    public void EmptyData()
    {
        shown = null;
        set(Day_Text, "저장된 정보가 없습니다.");
        foreach (var t in new[] { id_Text, tier_Text, win_Text, lose_Text, score_Text, map_Text }) set(t, "");
        SetButton?.SetActive(false);
    }

    private static void set(UIText? t, string v)
    {
        if (t is not null) t.Value = v;
    }

    /// <summary>Restores the backup shown (once per opening of the panel), every region member included.</summary>
    public void DataChangeOn()
    {
        var owner = panel ?? DataChange.instance;
        if (owner is null || shown is not { } d || owner.change) return;
        owner.change = true;
        var p = save.instance;
        var replaced = p.id;
        d.CopyStatsTo(p);
        if (d.has_region)
        {
            p.my_map_code = d.map_code;
            p.my_map_name = d.map_name;
            p.my_gu_code = d.middle_map_code;
            p.my_gu_name = d.middle_map_name;
            p.my_do_code = d.top_map_code;
            p.my_do_name = d.top_map_name;
        }
        if (d.gender != "" && d.old != "")
        {
            p.my_gender = d.gender;
            p.my_old = d.old;
        }
        if (d.heart != 0) p.heart = d.heart;
        p.AllDataSave();
        // The district and province members are not among AllDataSave's: stored too, so a restart keeps the region.
        if (d.has_region) p.SaveMapCode();
        DataBaseSave.instance.SaveUserData(p);
        // A restored name goes into the record at once, and the claim of the name it replaced is given up.
        if (p.id != replaced && AppCloud.Of(Engine) is { } cloud)
        {
            var (kakao, user, name) = (p.kakao_Id, p.userId, p.id);
            DataBaseSave.Forget(() => HubQueries.Restored(cloud, kakao, user, replaced, name), "RestoredName");
        }
        owner.account?.AcountClose();
        owner.OndataChangeSuccessPannel();
        owner.CancelUserData();
    }
}

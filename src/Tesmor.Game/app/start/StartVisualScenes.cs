/*
 * Registers named samples that put the pages into a chosen state without a player or a service
 * reply. Register only stores the recipes; each runs when its sample is built. Most go through
 * Add, which builds the first scene's pages and then lets a small fill action set inputs, open
 * boards or call the page's own handlers. The region samples share the Region helpers, which load
 * fixed lists straight into the chooser.
 */
using Tesmor.Engine;
using Tesmor.Game.Visual;

namespace Tesmor.Game.App;

/// <summary>Every page of the first scene as a sample scene, filled with fixed sample data.</summary>
public static class StartVisualScenes
{
    /// <summary>Adds the first scene's pages to the sample-scene registry.</summary>
    public static void Register()
    {
        Add("start-signin", "first scene: the sign-in panel (messenger, id, new account)", (_, s) =>
        {
            s.a!.SetActive(true);
        });
        Add("start-messenger", "first scene: the messenger sign-in page", (e, s) =>
        {
            s.a!.SetActive(true);
            var page = MessengerPage.Create(e);
            page.Call("Login");
        });
        Add("start-login", "first scene: id and password sign-in", (_, s) =>
        {
            s.a!.SetActive(true);
            s.id_input!.Value = "tesmor01";
            s.pw_input!.Value = "secret";
            s.on_login();
        });
        Add("start-create", "first scene: account creation", (_, s) =>
        {
            s.a!.SetActive(true);
            s.create_id_input!.Value = "newplayer";
            s.create_account();
        });
        Add("start-message", "first scene: a sign-in message", (_, s) =>
        {
            s.a!.SetActive(true);
            s.login_info_text!.Value = "잘못된 패스워드를\n입력하였습니다";
            Kit.Show(s.login_info_panel);
        });
        Add("start-restore", "first scene: the restore offer of the latest backup", (_, s) =>
            s.DataOn(new SaveData { id = "꽃님", tier = 5, map_name = "청운효자동", score = 12_345, heart = 120 }));
        Add("start-nickname", "first scene: the nickname board", (_, s) =>
        {
            s.inputfield!.Value = "꽃님";
            Kit.Show(s.nameboard);
        });
        Add("start-nickname-taken", "first scene: the nickname is taken", (_, s) =>
        {
            // The board is opened first because the sample shows the refusal on top of it.
            // InableName is the name-taken outcome.
            Kit.Show(s.nameboard);
            s.InableName();
        });
        Add("start-gender", "first scene: the gender board, 여 chosen", (_, s) =>
        {
            // Opens the board by its normal step, then chooses through the button's own handler,
            // so the sample shows the state a press leaves.
            s.SelectGender();
            s.genderSelectBoard!.GetComponentInChildren<GenderSelect>(true)!.onClickFemale();
        });
        Add("start-age", "first scene: the age-band board with its list open", (_, s) =>
        {
            s.SelectOld();
            s.oldSelectBoard!.GetComponentInChildren<OldSelect>(true)!.ShowOldList();
        });
        Add("start-region-do", "first scene: region chooser, the 17 provinces", (_, _) => Region(0));
        Add("start-region-gu", "first scene: region chooser, the districts of 서울특별시", (_, _) => Region(1));
        Add("start-region-dong", "first scene: region chooser, the neighbourhoods of 종로구 (a long list)", (_, _) => Region(2));
        Add("start-region-none", "first scene: region chooser on a service that has no region tables yet", (_, _) =>
        {
            var map = StartMap.instance!;
            // The lists stay empty, so MultiMapSet makes no buttons and shows this text with the
            // retry button. The go-on button appears too, as long as the stage is 0.
            map.chooser.missing = RegionChooser.NoRegions;
            map.MultiMapSet();
        });
        Add("start-netboard", "first scene: no internet", (_, s) => Kit.Show(s.Netboard));
        Add("start-retry", "first scene: a read that gates play failed, with a retry", (_, s) =>
        {
            s.retry_text!.Value = "서버에 연결할 수 없습니다.\n다시 시도해 주세요.";
            Kit.Show(s.retry_board);
        });
        // Calls TryAdd directly because the popup needs a dealt table instead of the first scene's
        // pages.
        VisualScenes.TryAdd("tier-up", "the tier-up popup over the table: tier 7 reached (badges 3 to 7 on, the latest on top)", engine =>
        {
            Table.TableVisualScenes.Dealt(engine);
            var tier = Tier.instance;
            // Tiers are shown in rising order so that 7 comes last and ends on top.
            for (var t = 3; t <= 7; t++) tier.ShowTier(t);
            var growing = new List<GrowIn>();
            tier.TierBoard!.GetComponentsInChildren(growing);
            // Ends each growth animation at once, so the sample shows the badges at their final
            // size instead of partway through.
            foreach (var grow in growing) grow.Finish();
        });
        // Also bypasses Add, since the panel belongs to the account page and gets a canvas of its
        // own. The slots are found by object path, so renaming one in DataChange.Build makes the
        // lookup here fail on null.
        VisualScenes.TryAdd("restore-panel", "the account page's restore panel: two backups and an empty slot", engine =>
        {
            var panel = DataChange.Build(Kit.Canvas(engine, "AccountCanvas"));
            var card = panel.dataPannel!.Find("Card")!;
            // The three slots are filled newest first, and the last takes EmptyData to show how a
            // missing backup looks.
            card.Find("BackUpDataPannel/Image")!.GetComponent<DataClass>()!.SetData(new SaveData { day = "2026-05-20", id = "꽃님", tier = 5, win = 120, lose = 80, score = 80_500, map_name = "청운효자동" });
            card.Find("BackUpDataPannel/Image (1)")!.GetComponent<DataClass>()!.SetData(new SaveData { day = "2026-05-18", id = "꽃님", tier = 4, win = 101, lose = 77, score = 6_020, map_name = "청운효자동" });
            card.Find("BackUpDataPannel/Image (2)")!.GetComponent<DataClass>()!.EmptyData();
            Kit.Show(panel.dataPannel);
        });
        Add("start-limit", "first scene: the play-limit popup", (e, _) =>
            HubPopups.Of(e).limit_on(new DateTime(2026, 5, 2, 0, 0, 0)));
    }

    /// <summary>
    /// Wraps a fill action into a sample. The pages are built before fill runs, so fill can rely on
    /// the page objects and on StartMap.instance.
    /// </summary>
    private static void Add(string name, string description, Action<Engine.Engine, StartScript> fill) =>
        VisualScenes.TryAdd(name, description, engine =>
        {
            // With run: false the pages are built without starting the scene's own flow, which
            // could otherwise change the state that fill sets up.
            var s = StartLayout.BuildPages(engine, run: false);
            fill(engine, s);
        });

    /// <summary>
    /// Order matters: the code is made from the position, and the first entry must stay 서울특별시 to
    /// match the selection set in Region.
    /// </summary>
    private static readonly string[] provinces =
    [
        "서울특별시", "부산광역시", "대구광역시", "인천광역시", "광주광역시", "대전광역시", "울산광역시", "세종특별자치시", "경기도",
        "강원도", "충청북도", "충청남도", "전라북도", "전라남도", "경상북도", "경상남도", "제주특별자치도",
    ];

    /// <summary>
    /// The first entry must stay 종로구, which Region selects as "11110".
    /// </summary>
    private static readonly string[] districts = ["종로구", "중구", "용산구", "성동구", "광진구", "동대문구", "중랑구", "성북구"];

    private static readonly string[] neighbourhoods =
    [
        "청운효자동", "사직동", "삼청동", "부암동", "평창동", "무악동", "교남동", "가회동", "종로1.2.3.4가동", "종로5.6가동",
        "이화동", "혜화동", "창신1동", "창신2동", "창신3동", "숭인1동", "숭인2동",
    ];

    /// <summary>
    /// Valid only once the pages exist, because StartMap sets its instance in Awake.
    /// </summary>
    private static void Region(int stage) => Region(StartMap.instance!, stage);

    /// <summary>Fills a chooser with sample provinces, the districts of 서울특별시 and the neighbourhoods of 종로구, and
    /// shows the level of <paramref name="stage"/>.</summary>
    internal static void Region(RegionPage map, int stage)
    {
        // Entries are appended without clearing, so the chooser must be fresh or the buttons would
        // appear twice.
        var c = map.chooser;
        // Codes run from "01" to "17".
        for (var i = 0; i < provinces.Length; i++) c.Do_list.Add(new Region((i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), provinces[i]));
        // Codes rise by 30 after the prefix "11": index 0 gives "11110", index 1 "11140" and index
        // 7 "11320".
        for (var i = 0; i < districts.Length; i++) c.Gu_list.Add(new Region("11" + (110 + i * 30).ToString(System.Globalization.CultureInfo.InvariantCulture), districts[i]));
        // Codes run on from "1111051" to "1111067" for the 17 entries.
        for (var i = 0; i < neighbourhoods.Length; i++) c.Dong_list.Add(new Region((1111051 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), neighbourhoods[i]));
        c.stage = stage;
        // Only levels above the shown one get a selection: stage 0 sets none, stage 1 the
        // province, stage 2 the province and district.
        if (stage >= 1) (c.My_select_Do, c.My_select_Do_name) = ("01", "서울특별시");
        if (stage >= 2) (c.My_select_Gu, c.My_select_Gu_name) = ("11110", "종로구");
        // Builds the buttons directly from the lists, skipping the chooser's OnMultiMap and its
        // loading, so no service is asked.
        map.MultiMapSet();
    }
}

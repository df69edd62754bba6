/*
 * Registers named sample scenes through the AddScene callback, each a name, a description and a
 * function that builds the scene from an engine. Registration only stores lambdas; the objects are
 * built when a scene's function is invoked. Most entries go through the private Add, which builds
 * the start pages and then lets a fill callback put them in the wanted state using fixed values.
 * The tier-up and restore-panel entries call the callback directly because they stand on a dealt
 * table and on an account canvas instead. Several fills reach their target through a static
 * instance, so they depend on the build step having run first.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Backup;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Messenger;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Game.Start;

/// <summary>Every page of the first scene as a sample scene, filled with fixed sample data.</summary>
public static class StartVisualScenes
{
    /// <summary>Adds the first scene's pages to the sample-scene registry.</summary>
    public static void Register(AddScene add)
    {
        Add(add, "start-signin", "first scene: the sign-in panel (messenger, id, new account)", (_, s) =>
        {
            s.a!.SetActive(true);
        });
        Add(add, "start-messenger", "first scene: the messenger sign-in page", (e, s) =>
        {
            s.a!.SetActive(true);
            // The page is created on top of the already built start pages; "Login" is passed as a
            // string, so the compiler does not check it.
            var page = MessengerPage.Create(e);
            page.Call("Login");
        });
        Add(add, "start-login", "first scene: id and password sign-in", (_, s) =>
        {
            s.a!.SetActive(true);
            // Both fields are filled before on_login runs, so the sign-in starts with an id and a
            // password in place.
            s.id_input!.Value = "tesmor01";
            s.pw_input!.Value = "secret";
            s.on_login();
        });
        Add(add, "start-create", "first scene: account creation", (_, s) =>
        {
            s.a!.SetActive(true);
            s.create_id_input!.Value = "newplayer";
            s.create_account();
        });
        Add(add, "start-message", "first scene: a sign-in message", (_, s) =>
        {
            s.a!.SetActive(true);
            s.login_info_text!.Value = "잘못된 패스워드를\n입력하였습니다";
            Kit.Show(s.login_info_panel);
        });
        Add(add, "start-restore", "first scene: the restore offer of the latest backup", (_, s) =>
            s.DataOn(new SaveData { id = "꽃님", tier = 5, map_name = "청운효자동", score = 12_345, heart = 120 }));
        Add(add, "start-nickname", "first scene: the nickname board", (_, s) =>
        {
            s.inputfield!.Value = "꽃님";
            Kit.Show(s.nameboard);
        });
        Add(add, "start-nickname-taken", "first scene: the nickname is taken", (_, s) =>
        {
            Kit.Show(s.nameboard);
            s.InableName();
        });
        Add(add, "start-gender", "first scene: the gender board, 여 chosen", (_, s) =>
        {
            s.SelectGender();
            // The null-forgiving marks only silence the compiler: a board without a GenderSelect
            // below it fails here with a null reference.
            s.genderSelectBoard!.GetComponentInChildren<GenderSelect>(true)!.onClickFemale();
        });
        Add(add, "start-age", "first scene: the age-band board with its list open", (_, s) =>
        {
            s.SelectOld();
            s.oldSelectBoard!.GetComponentInChildren<OldSelect>(true)!.ShowOldList();
        });
        // The stage number picks the list: 0 the provinces, 1 the districts, 2 the neighbourhoods.
        Add(add, "start-region-do", "first scene: region chooser, the 17 provinces", (_, _) => Region(0));
        Add(add, "start-region-gu", "first scene: region chooser, the districts of 서울특별시", (_, _) => Region(1));
        Add(add, "start-region-dong", "first scene: region chooser, the neighbourhoods of 종로구 (a long list)", (_, _) => Region(2));
        Add(add, "start-region-none", "first scene: region chooser on a service that has no region tables yet", (_, _) =>
        {
            var map = StartMap.instance!;
            // Set before MultiMapSet so that the call already finds the chooser in its
            // missing-tables state.
            map.chooser.missing = RegionChooser.NoRegions;
            map.MultiMapSet();
        });
        Add(add, "start-netboard", "first scene: no internet", (_, s) => Kit.Show(s.Netboard));
        Add(add, "start-retry", "first scene: a read that gates play failed, with a retry", (_, s) =>
        {
            s.retry_text!.Value = "서버에 연결할 수 없습니다.\n다시 시도해 주세요.";
            Kit.Show(s.retry_board);
        });
        add("tier-up", "the tier-up popup over the table: tier 7 reached (badges 3 to 7 on, the latest on top)", engine =>
        {
            Table.TableVisualScenes.Dealt(engine);
            var tier = Tier.instance;
            // Runs five times, for 3, 4, 5, 6 and 7; the ascending order makes 7 the last tier
            // shown.
            for (var t = 3; t <= 7; t++) tier.ShowTier(t);
            var growing = new List<GrowIn>();
            // Collected after the loop, so the search sees the board as the five ShowTier calls
            // left it; each GrowIn found is then finished at once.
            tier.TierBoard!.GetComponentsInChildren(growing);
            foreach (var grow in growing) grow.Finish();
        });
        add("restore-panel", "the account page's restore panel: two backups and an empty slot", engine =>
        {
            var panel = DataChange.Build(Kit.Canvas(engine, "AccountCanvas"));
            // The slots are found by object path, so renaming "Card", "BackUpDataPannel" or one of
            // its "Image" children breaks this scene with a null reference.
            var card = panel.dataPannel!.Find("Card")!;
            card.Find("BackUpDataPannel/Image")!.GetComponent<DataClass>()!.SetData(new SaveData { day = "2026-05-20", id = "꽃님", tier = 5, win = 120, lose = 80, score = 80_500, map_name = "청운효자동" });
            card.Find("BackUpDataPannel/Image (1)")!.GetComponent<DataClass>()!.SetData(new SaveData { day = "2026-05-18", id = "꽃님", tier = 4, win = 101, lose = 77, score = 6_020, map_name = "청운효자동" });
            card.Find("BackUpDataPannel/Image (2)")!.GetComponent<DataClass>()!.EmptyData();
            Kit.Show(panel.dataPannel);
        });
        Add(add, "start-limit", "first scene: the play-limit popup", (e, _) =>
            HubPopups.Of(e).limit_on(new DateTime(2026, 5, 2, 0, 0, 0)));
    }

    /// <summary>
    /// The inner lambda delays the build until the scene is opened, and each opening builds its own
    /// pages before fill changes them.
    /// </summary>
    private static void Add(AddScene add, string name, string description, Action<Engine.Engine, StartScript> fill) =>
        add(name, description, engine =>
        {
            var s = StartLayout.BuildPages(engine, run: false);
            fill(engine, s);
        });

    private static void Region(int stage) => LobbyVisualScenes.FillRegions(StartMap.instance!, stage);
}

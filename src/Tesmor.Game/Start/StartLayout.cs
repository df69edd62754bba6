/*
 * Builds the first scene in code and connects it to the components that run it. Build first makes
 * the lasting objects, then BuildPages lays out the canvas. BuildPages creates StartScript,
 * StartMap and KakaoManager before the boards, because the buttons take their methods as actions.
 * Each board and field the flow needs later is stored in a public field of StartScript, which
 * shows, hides and reads them as sign-in, restore and onboarding go on. The gender, age-band and
 * region choosers report back through delegates, some set here and some in StartScript.Start.
 */
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Tiers;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Foundation.Words;
using Tesmor.Game.Lobby.Hub;
using Tesmor.Game.Lobby.Map;
using Tesmor.Game.Lobby.Profile;

namespace Tesmor.Game.Start;

/// <summary>
/// The first scene's objects and their places on the 720 × 1280 portrait canvas: the one layout file of the scene.
/// Positions are canvas units from the centre, y up.
/// </summary>
public static class StartLayout
{
    private static readonly Vector2 BoardSize = new(640, 640);
    /// <summary>
    /// The taller board serves the restore offer and the age band, whose lowest buttons sit at y =
    /// -230 and -300; on the 640 boards they go down to -200 at most.
    /// </summary>
    private static readonly Vector2 TallBoard = new(640, 760);

    /// <summary>Builds the first scene: the run's lasting objects (player state, cloud, heartbeat, tiers, word list),
    /// the controller with every board, the region chooser and the messenger bridge.</summary>
    public static void Build(Engine.Engine engine)
    {
        // Comes first so that the player state, cloud and word list StartScript works with exist
        // before its component does.
        EnsureLasting(engine);
        BuildPages(engine, run: true);
    }

    // The key art above the boards: the five brights fanned behind the logo, in shadow so the lettering reads on them.
    private static void KeyArt(GameObject canvas)
    {
        var engine = canvas.Engine;
        Table.TableAssets.Register(engine);
        var sheet = engine.Sprites.GetSheet("images/allcard");
        int[] brights = [0, 8, 28, 40, 44];
        // The highest index is 44, so the sheet needs at least 45 sprites. With fewer, the art is
        // left out whole, before any object is made.
        if (sheet.Count <= brights.Max()) return;
        var art = engine.CreateObject("key_art", canvas);
        art.AddComponent<RectTransform>().Size = new Vector2(720, 320);
        for (int i = 0; i < brights.Length; i++)
        {
            // Counts from the middle card: k runs from -2 to 2. Card 0 gets k = -2, so x = -192, y
            // = 480 - 32 = 448 and rotation 24; card 2 stands upright at (0, 480). The 2 is half
            // of the five cards, rounded down, and must follow their number.
            int k = i - 2;
            var card = Kit.Panel(art, "card" + i, new Vector2(k * 96, 480 - MathF.Abs(k) * 16), new Vector2(144, 216), Color.FromBytes(120, 120, 124), catchPointer: false);
            card.GetComponent<Image>()!.Sprite = sheet[brights[i]];
            card.LocalRotationZ = -k * 12f;
        }
    }

    /// <summary>The scene's canvas, controller, chooser and bridge; with <paramref name="run"/> false the controller
    /// stays idle (sample pages).</summary>
    public static StartScript BuildPages(Engine.Engine engine, bool run)
    {
        var canvas = Kit.Canvas(engine, "StartCanvas");
        // The felt goes on into the window's bars.
        engine.BackgroundColor = AppSkin.Felt;
        Kit.Panel(canvas, "Background", Vector2.Zero, engine.CanvasSize, AppSkin.Felt, catchPointer: false);
        KeyArt(canvas);
        Kit.Label(canvas, "logo", "고스톱", new Vector2(0, 470), new Vector2(600, 160), 120, AppSkin.Paper).Bold = true;
        Kit.Label(canvas, "logo_sub", "Tesmor", new Vector2(0, 290), new Vector2(600, 60), 40, AppSkin.PaperEdge);
        // StartScript.Start finds this label by the path "StartCanvas/version_text" to hide it
        // when the hub is up, so neither name can change alone.
        var version = Kit.Label(canvas, "version_text", EngineOptions.Shown(engine.App.Version), new Vector2(288, -610), new Vector2(120, 40), AppSkin.Small, AppSkin.PaperEdge);
        version.Alignment = TextAnchor.MiddleRight;

        var s = engine.CreateObject("StartScript").AddComponent<StartScript>();
        s.Enabled = run;
        var map = engine.CreateObject("StartMap").AddComponent<StartMap>();
        var kakao = engine.CreateObject(nameof(KakaoManager)).AddComponent<KakaoManager>();

        // Sign-in panel.
        s.a = Kit.Panel(canvas, "a", new Vector2(0, -300), new Vector2(620, 420), AppSkin.FeltDark);
        // StartScript.signed_out shows the panel; a player whose stored identity is valid goes
        // straight to onboarding at the start.
        s.a.SetActive(false);
        var messenger = Kit.Button(s.a, "kakaoBtn", "메신저로 로그인", new Vector2(0, 120), kakao.KakaoLogin, AppSkin.WideButton, AppSkin.Messenger, AppSkin.Ink);
        s.kakaoBtn = messenger.GameObject;
        Kit.Button(s.a, "login_button", "아이디로 로그인", new Vector2(0, 10), s.on_login, AppSkin.WideButton);
        Kit.Button(s.a, "create_button", "계정 만들기", new Vector2(0, -100), s.create_account, ButtonStyle.Secondary, AppSkin.WideButton);

        // Account sign-in and creation.
        s.login_panel = Kit.Board(canvas, "login_panel", "아이디로 로그인", BoardSize, out var login);
        // StartScript.Start sets the limit of 12 again on the four account fields and strips all
        // but Latin letters and digits as the text changes: "ab-1" becomes "ab1". It passes over
        // null fields, so they must be assigned before it runs.
        s.id_input = Kit.Field(login, "id_input", "아이디", new Vector2(0, 110), 12, InputContentType.Alphanumeric);
        s.pw_input = Kit.Field(login, "pw_input", "비밀번호", new Vector2(0, 10), 12, InputContentType.Password);
        Kit.Button(login, "login_ok", "로그인", new Vector2(-140, -150), s.AccountLogin);
        s.id_input.SubmitsTo(s.pw_input);
        // Same handler as the button. A second submit during a sign-in does nothing, because
        // AccountLogin returns while login is set.
        s.pw_input.SubmitsTo(s.AccountLogin);
        Kit.Button(login, "login_close", "닫기", new Vector2(140, -150), s.close_login, ButtonStyle.Secondary);

        s.create_id = Kit.Board(canvas, "create_id", "계정 만들기", BoardSize, out var create);
        Kit.Label(create, "create_hint", "영문과 숫자 4~12자", new Vector2(0, 180), new Vector2(560, 40), AppSkin.Small, AppSkin.Muted);
        // The field caps only the upper end of the length; create_id_on_store checks the minimum
        // of 4 and refuses ids shaped like a messenger identity.
        s.create_id_input = Kit.Field(create, "create_id_input", "아이디", new Vector2(0, 100), 12, InputContentType.Alphanumeric);
        s.create_pw_input = Kit.Field(create, "create_pw_input", "비밀번호", new Vector2(0, 0), 12, InputContentType.Password);
        Kit.Button(create, "create_ok", "만들기", new Vector2(-140, -150), s.create_id_on_store);
        s.create_id_input.SubmitsTo(s.create_pw_input);
        s.create_pw_input.SubmitsTo(s.create_id_on_store);
        // Only hides the board: unlike closing the sign-in panel, it does not abandon a request in
        // flight, and a creation that succeeds still fills in id_input.
        Kit.Button(create, "create_close", "닫기", new Vector2(140, -150), s.close_create_account, ButtonStyle.Secondary);

        // Restore offer.
        s.databoard = Kit.Board(canvas, "databoard", "저장된 정보가 있습니다", TallBoard, out var data);
        Kit.Label(data, "data_hint", "이 정보로 이어서 하시겠습니까?", new Vector2(0, 210), new Vector2(560, 50), AppSkin.Small, AppSkin.Muted);
        // The saved values beside their labels, a line each, on a white panel.
        Kit.Panel(data, "data_panel", new Vector2(0, 40), new Vector2(520, 240), AppSkin.Row, catchPointer: false);
        // The four lines must keep the order in which StartScript.DataOn joins its values:
        // nickname, tier, region, score. Both labels share height, centre and text size, so each
        // value lines up with its caption.
        Kit.Label(data, "data_labels", "닉네임\n등급\n지역\n점수", new Vector2(-140, 40), new Vector2(180, 220), AppSkin.Body, AppSkin.Muted, TextAnchor.MiddleRight);
        s.data_text = Kit.Label(data, "data_text", "", new Vector2(110, 40), new Vector2(280, 220), AppSkin.Body, AppSkin.Ink, TextAnchor.MiddleLeft);
        Kit.Button(data, "data_ok", "불러오기", new Vector2(-140, -230), s.KakaoDataChange);
        // The lookup also calls NonData when it finds no backup. It adds 50 to the player's hearts
        // and drops the offer from memory only; the stored backup is not touched.
        Kit.Button(data, "data_new", "새로 시작", new Vector2(140, -230), s.NonData, ButtonStyle.Secondary);

        // Nickname.
        s.nameboard = Kit.Board(canvas, "nameboard", "닉네임을 정해주세요", BoardSize, out var name);
        Kit.Label(name, "name_hint", "2~8자", new Vector2(0, 150), new Vector2(560, 40), AppSkin.Small, AppSkin.Muted);
        // Takes more than the 8 characters of the hint; SaveUser judges the length when the name
        // is submitted.
        s.inputfield = Kit.Field(name, "inputfield", "닉네임", new Vector2(0, 40), 16);
        Kit.Label(name, "hangul_hint", InputField.HangulHint, new Vector2(0, -40), new Vector2(560, 40), AppSkin.Small, AppSkin.Muted);
        Kit.Button(name, "name_ok", "확인", new Vector2(0, -150), s.SaveUser);
        s.inputfield.SubmitsTo(s.SaveUser);
        // Shown over the nickname board, which stays open so that another name can be typed.
        s.not_inable_name = Kit.Message(canvas, "not_inable_name", out var taken);
        taken.Value = "이미 사용중인 닉네임입니다.";

        // Gender.
        s.genderSelectBoard = Kit.Board(canvas, "genderSelectBoard", "성별을 선택해주세요", BoardSize, out var gender_card);
        var gender = gender_card.AddComponent<GenderSelect>();
        var male = Kit.FigureChoice(gender_card, "male_button", "남", Icons.FigureMale, new Vector2(-130, 40), new Vector2(220, 240), gender.onClickMale);
        var female = Kit.FigureChoice(gender_card, "female_button", "여", Icons.FigureFemale, new Vector2(130, 40), new Vector2(220, 240), gender.onClickFemale);
        gender.male_button = male.GetComponent<Image>();
        gender.female_button = female.GetComponent<Image>();
        // SaveGender hides the board, stores the value and calls MemoryCheck, which picks the next
        // missing step.
        gender.confirm = s.SaveGender;
        gender.say = s.Tell;
        Kit.Button(gender_card, "gender_ok", "확인", new Vector2(0, -200), gender.SelectGender);

        // Age band.
        s.oldSelectBoard = Kit.Board(canvas, "oldSelectBoard", "연령대를 선택해주세요", TallBoard, out var old_card);
        var old = old_card.AddComponent<OldSelect>();
        var choice = Kit.Button(old_card, "select_button", "연령대를 선택하세요.", new Vector2(0, 220), old.ShowOldList, AppSkin.WideButton, AppSkin.Field, AppSkin.Ink);
        // The caption is looked up by its child name "text"; without such a child the build would
        // throw here.
        old.select_text = choice.GameObject.Find("text")!.GetComponent<UIText>();
        old.old_list = Kit.Panel(old_card, "old_list", new Vector2(0, -10), new Vector2(560, 380), AppSkin.PaperEdge);
        for (var i = 0; i < OldSelect.Decades.Length; i++)
        {
            // A fresh local for each pass, since the lambda runs after the loop: capturing i
            // instead would read it at its final value, past the end of Decades.
            var decade = OldSelect.Decades[i];
            // Two columns, with the row from integer division: i = 3 gives (140, 50), i = 4 gives
            // (-140, -40). The 380-high list has room for four rows, so a ninth decade would land
            // outside it.
            var at = new Vector2(i % 2 == 0 ? -140 : 140, 140 - i / 2 * 90);
            Kit.Button(old.old_list, "old_" + decade.ToString(CultureInfo.InvariantCulture), decade.ToString(CultureInfo.InvariantCulture) + "대", at,
                () => old.OnClickOldList(decade), new Vector2(240, 76), AppSkin.Field, AppSkin.Ink);
        }
        // The board can come up again after an age band was stored, because going back from the
        // provinces leads here; SaveOld then stores the new choice and returns to the region step.
        old.confirm = s.SaveOld;
        old.say = s.Tell;
        Kit.Button(old_card, "old_ok", "확인", new Vector2(0, -300), old.OnClick);

        // Region chooser page.
        var page = RegionPageLayout.Build<StartMapButton>(canvas, map, "M_button");
        map.map_skip = Kit.Button(page, "map_skip", "나중에 선택", new Vector2(0, -160), map.Skip, ButtonStyle.Secondary, AppSkin.WideButton).GameObject;
        // StartMap.notice turns it on only for a non-empty notice at the provinces, and off again
        // otherwise.
        map.map_skip.SetActive(false);

        // Messages.
        s.login_info_panel = Kit.Message(canvas, "login_info_panel", out var info);
        // One popup serves all of StartScript's messages, so a new text replaces the one before.
        s.login_info_text = info;
        s.Netboard = Kit.Message(canvas, "Netboard", out var net);
        net.Value = "인터넷 연결을 확인해주세요.";
        // Gets no text here: fail_closed writes it at each failure and stores the step that Retry
        // runs again.
        s.retry_board = Kit.Message(canvas, "retry_board", out var retry_text, "다시 시도", s.Retry);
        s.retry_text = retry_text;
        return s;
    }

    /// <summary>The objects that outlive the first scene, made once per run.</summary>
    public static void EnsureLasting(Engine.Engine engine)
    {
        var player = save.instance;
        // The lobby hub, once up, shows them in place of these.
        player.hub ??= HubPopups.Of(engine);
        // Read only so that the instance exists from here on; the value itself is not needed.
        _ = CloudInstance.instance;
        _ = Tier.instance;
        _ = WordCheck.instance;
        // Looked up first, because this method runs on each build of the scene and would otherwise
        // add another Check every time.
        if (engine.FindObjectOfType<Check>() is null) engine.CreateObject(nameof(Check)).AddComponent<Check>();
    }
}

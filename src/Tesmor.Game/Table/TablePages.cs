using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>The table's pages on the UI canvas: the six popups, the settings board, the restart and no-internet
/// popups, and the streak banner panel.</summary>
public static class TablePages
{
    // The table's boards name their card "content" and their title "title": the popups, the bot and the tests find
    // the answers under "content/".
    private static readonly BoardNames Names = new("content", "title");
    private const float Width = 640;

    /// <summary>The page registry with its six popups.</summary>
    public static CUIManager BuildPages(GameObject canvas)
    {
        var root = new GameObject("UIManager", canvas);
        root.AddComponent<RectTransform>().Size = canvas.Engine.CanvasSize;

        var choice = Page(root, "popup_choice_card", "가져올 패를 고르세요", 520);
        CardSlot(choice, "slot01", new Vector2(-110, -20));
        CardSlot(choice, "slot02", new Vector2(110, -20));
        choice.AddComponent<CPopupChoiceCard>();

        var gostop = Page(root, "popup_gostop", "고 하시겠습니까?", 400);
        var gostopScore = Kit.Label(gostop.Find(Names.Card)!, "status", "", new Vector2(0, 40), new Vector2(560, 56), AppSkin.Title, AppSkin.Accent);
        ButtonSlot(gostop, "slot01", "고", new Vector2(-120, -90), ButtonStyle.Primary);
        ButtonSlot(gostop, "slot02", "스톱", new Vector2(120, -90), ButtonStyle.Secondary);
        gostop.AddComponent<CPopupGoStop>().status = gostopScore;

        var shaking = Page(root, "popup_shaking", "흔드시겠습니까?", 360);
        ButtonSlot(shaking, "slot01", "흔들기", new Vector2(-120, -40), ButtonStyle.Primary);
        ButtonSlot(shaking, "slot02", "그냥 내기", new Vector2(120, -40), ButtonStyle.Secondary);
        shaking.AddComponent<CPopupShaking>();

        var cards = Page(root, "popup_shaking_cards", "흔들었습니다", 400, backdrop: false);
        for (int i = 0; i < 3; i++) CardSlot(cards, $"slot{i + 1:D2}", new Vector2(-150 + i * 150, -30), button: false);
        cards.AddComponent<CPopupShakingCards>();

        var kookjin = Page(root, "popup_kookjin", "국진을 쌍피로 쓰시겠습니까?", 360);
        ButtonSlot(kookjin, "slot01", "쌍피로", new Vector2(-120, -40), ButtonStyle.Primary);
        ButtonSlot(kookjin, "slot02", "열끗으로", new Vector2(120, -40), ButtonStyle.Secondary);
        kookjin.AddComponent<CPopupKookjin>();

        // The result card: the outcome, the winner's piles, the breakdown as a table (a term a row, the total last,
        // in bold gold), the points, the two counters, the hearts and the countdown; laid out as it is filled.
        var result = ResultCard.Build(root, "popup_result", "rr", ResultCard.Height(600), out var content, out var word, out var strip);
        var r = result.AddComponent<CPopupGameResult>();
        r.rr = word;
        r.strip = strip;
        r.Stext = Kit.Label(content, "Stext", "", new Vector2(0, 320), new Vector2(620, 40), AppSkin.Small);
        // The line stays for whoever reads it; the card shows the table instead.
        r.Stext.GameObject.SetActive(false);
        var table = Kit.Panel(content, "breakdown", Vector2.Zero, new Vector2(560, 10), Color.Clear, catchPointer: false);
        for (int i = 0; i < CPopupGameResult.MaxRows; i++)
        {
            var row = Kit.Panel(table, "row" + i, new Vector2(0, -i * 40), new Vector2(552, 38), i % 2 == 0 ? AppSkin.Row : AppSkin.Paper, catchPointer: false);
            var label = Kit.Label(row, "label", "", new Vector2(-130, 0), new Vector2(260, 36), AppSkin.Small, AppSkin.Ink, TextAnchor.MiddleLeft);
            var value = Kit.Label(row, "value", "", new Vector2(130, 0), new Vector2(260, 36), AppSkin.Small, AppSkin.Ink, TextAnchor.MiddleRight);
            r.rows.Add((label, value));
            row.SetActive(false);
        }
        // The points, the counters, the hearts and the countdown follow the table's last row.
        var summary = r.summary = new GameObject("summary", content);
        summary.AddComponent<RectTransform>().Size = new Vector2(620, 260);
        r.moneyText = Kit.Label(summary, "moneyText", "", Vector2.Zero, new Vector2(620, 50), AppSkin.Body);
        r.moneyText2 = Kit.Label(summary, "moneyText2", "", Vector2.Zero, new Vector2(620, 44), AppSkin.Body);
        r.FullscoreText = Kit.Label(summary, "FullscoreText", "", Vector2.Zero, new Vector2(620, 44), AppSkin.Body);
        r.heartText = Kit.Label(summary, "heartText", "", Vector2.Zero, new Vector2(620, 44), AppSkin.Small);
        r.r2r = Kit.Label(summary, "r2r", "", Vector2.Zero, new Vector2(620, 80), AppSkin.Small, AppSkin.Muted);
        r.close_button = ButtonSlot(result, "close", "다음 판", new Vector2(0, ResultCard.ButtonY(ResultCard.Height(600))), ButtonStyle.Primary);
        r.lay_out();
        result.SetActive(false);
        var ui = root.AddComponent<CUIManager>();
        return ui;
    }

    /// <summary>The settings board, the restart popup, the no-internet popup and the settings button.</summary>
    public static void BuildSceneBoards(GameObject canvas, Score score)
    {
        Kit.Button(canvas, "setting_button", "설정", new Vector2(316, 600), score.Setting, ButtonStyle.Secondary, new Vector2(76, 52));
        score.InGameAlarm = Kit.Panel(canvas, "InGameAlarm", new Vector2(352, 618), new Vector2(14, 14), AppSkin.Accent, catchPointer: false);

        var board = Page(canvas, "SettingBoard", "일시 정지", 420);
        ButtonSlot(board, "back", "계속하기", new Vector2(0, -120), ButtonStyle.Primary, score.Back);
        var sound = ButtonSlot(board, "sound", "소리 설정", new Vector2(0, 0), ButtonStyle.Secondary, () => SoundPlayer.instance?.OnSoundManager());
        score.SettingBoard = board;
        score.InSettingAlarm = Kit.Panel(board.Find(Names.Card)!, "InSettingAlarm", new Vector2(200, 160), new Vector2(14, 14), AppSkin.Accent, catchPointer: false);
        score.sound_switches = BuildSoundPanel(canvas, sound);

        score.Re = Message(canvas, "Re", "무승부입니다.\n새 판을 시작합니다.", "restart", "다시 시작", ButtonStyle.Primary, score.OnRestartPressed);
        score.Netboard = Message(canvas, "Netboard", "인터넷 연결을 확인해 주세요.", "ok", "확인", ButtonStyle.Secondary, score.CancleNetboard);
        score.HeartBoard = Message(canvas, "HeartLack", "하트가 부족합니다.\n하트를 받은 뒤 다시 시작하세요.", "ok", "확인", ButtonStyle.Secondary, score.Back);
    }

    // The sound settings panel over the settings board: the two switches, each a face with its picture and label and
    // its second label under it, and the close control.
    private static SoundSwitches BuildSoundPanel(GameObject canvas, Button open)
    {
        var s = new SoundSwitches { open_button = open };
        var panel = s.Sound_image = Page(canvas, "Sound_image", "소리 설정", 480);
        var card = panel.Find(Names.Card)!;
        (Image face, Image picture, UIText text, UIText text2, Button button) Switch(string name, string label, float x, Action press)
        {
            var b = Kit.Button(card, name, label, new Vector2(x, 40), press, new Vector2(240, 170), SoundSwitches.On, AppSkin.Ink, AppSkin.Small);
            var text = b.GameObject.Find("text")!.GetComponent<UIText>()!;
            text.GameObject.LocalPosition = new Vector3(0, -50, 0);
            text.RectTransform.Size = new Vector2(230, 50);
            var picture = Icons.Picture(b.GameObject, "picture", SoundSwitches.off, new Vector2(0, 22), 72);
            var text2 = Kit.Label(card, name + "_text2", label, new Vector2(x, -80), new Vector2(240, 40), AppSkin.Small, AppSkin.Muted);
            return (b.GameObject.GetComponent<Image>()!, picture, text, text2, b);
        }
        (s.backmusic, s.back_picture, s.backtext, s.backtext2, s.back_button) = Switch("backmusic", "배경음악 끄기", -135, () => SoundPlayer.instance?.BackMusick());
        (s.effectmusic, s.effect_picture, s.effecttext, s.effecttext2, s.effect_button) = Switch("effectmusic", "효과음 끄기", 135, () => SoundPlayer.instance?.effectMusick());
        ButtonSlot(panel, "close", "닫기", new Vector2(0, -170), ButtonStyle.Secondary, () => SoundPlayer.instance?.OffSoundManager());
        // Escape closes the panel first, back to the settings board, which keeps the table paused.
        panel.GetComponent<Popup>()!.Dismiss = s.close;
        return s;
    }

    /// <summary>The streak banner panel, kept for the whole run.</summary>
    public static void BuildStreakPanel(Engine.Engine engine)
    {
        var go = engine.CreateObject("StraightBonus");
        var bonus = go.AddComponent<StraightBonus>();
        var panel = new GameObject("pannle", go) { LocalPosition = new Vector3(0, 1.2f, 0) };
        var sr = panel.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get("plate_streak");
        sr.SortingOrder = 600_000;
        bonus.pannle = panel;
        // The number on the scroll's left, clear of its border; the two lines beside it.
        bonus.Straight = WorldLabel(panel, "Straight", new Vector3(-0.8f, 0, 0), 64, AppSkin.FeltGold);
        bonus.Main = WorldLabel(panel, "Main", new Vector3(0.3f, 0.25f, 0), 26, AppSkin.Paper);
        bonus.Score = WorldLabel(panel, "Score", new Vector3(0.3f, -0.45f, 0), 30, AppSkin.FeltGold);
        panel.SetActive(false);
    }

    private static WorldText WorldLabel(GameObject parent, string name, Vector3 at, float size, Color color)
    {
        var go = new GameObject(name, parent) { LocalPosition = at };
        var t = go.AddComponent<WorldText>();
        t.FontSize = size;
        t.Color = color;
        t.Bold = true;
        t.SortingOrder = 600_001;
        return t;
    }

    /// <summary>A board over a dimmed backdrop (lightly dimmed when it only shows something), its card named
    /// "content".</summary>
    /// <summary>Height of a result card's header band.</summary>
    public const float ResultBand = 140;

    /// <summary>The header of a result card, the one layout of the single and the online result pages: the card's
    /// band made tall, the outcome lettered large in it (light on a dark band); the band takes
    /// the outcome's colour as the word is set (<see cref="ResultOutcome"/>).</summary>
    internal static UIText ResultHeader(GameObject page, string name)
    {
        var card = page.Find(Names.Card)!;
        var size = card.GetComponent<RectTransform>()!.Size;
        var band = card.Find("Edge")!;
        band.LocalPosition = new Vector3(0, size.Y / 2 - ResultBand / 2, 0);
        band.GetComponent<RectTransform>()!.Size = new Vector2(size.X, ResultBand);
        band.Find("rule")!.LocalPosition = new Vector3(0, -ResultBand / 2 - 2, 0);
        var word = Kit.Label(card, name, "", new Vector2(0, band.LocalPosition.Y), new Vector2(size.X - 40, ResultBand - 10), ResultWord, AppSkin.FeltGold);
        word.Bold = true;
        card.AddComponent<ResultOutcome>().Set(band.GetComponent<Image>()!, word);
        return word;
    }

    /// <summary>The size of the lettered outcome.</summary>
    public const float ResultWord = 96;

    internal static GameObject Page(GameObject root, string name, string title, float height, bool backdrop = true) =>
        Kit.Board(root, name, title, new Vector2(Width, height), Names, out _,
            backdrop: backdrop ? null : AppSkin.LightBackdrop);

    // A message board of the table: the kit's plain band with the mark of what it is about, the message and one
    // button, the card fitted to the message.
    private static GameObject Message(GameObject canvas, string name, string message, string button, string label, ButtonStyle style, Action onClick)
    {
        var page = Page(canvas, name, "", 360);
        var card = page.Find(Names.Card)!;
        Kit.Label(card, "text", message, Vector2.Zero, new Vector2(540, 120), AppSkin.Body);
        ButtonSlot(page, button, label, new Vector2(0, -100), style, onClick);
        card.AddComponent<PopupFit>().Armed = true;
        return page;
    }

    /// <summary>A card-sized picture on the page's card, pressable as a button unless told otherwise.</summary>
    internal static GameObject CardSlot(GameObject page, string name, Vector2 at, bool button = true)
    {
        var size = new Vector2(PlayScene.CardWidth * 1.2f, PlayScene.CardHeight * 1.2f);
        var go = Kit.Panel(page.Find(Names.Card)!, name, at, size, Color.White);
        if (button) go.AddComponent<Button>();
        return go;
    }

    /// <summary>A button of a pair (or a board's one button) on the page's card; questions connect theirs when shown.</summary>
    internal static Button ButtonSlot(GameObject page, string name, string text, Vector2 at, ButtonStyle style, Action? onClick = null) =>
        Kit.Button(page.Find(Names.Card)!, name, text, at, onClick ?? (() => { }), style, AppSkin.PairButton);
}

/// <summary>Colours a result card's header by the outcome its word names: a win gold on green, a loss paper on slate,
/// a draw paper on brown.</summary>
public sealed class ResultOutcome : Component
{
    private Image? band;
    private UIText? word;
    private string? shown;

    /// <summary>Binds the band and the word.</summary>
    public void Set(Image b, UIText w) => (band, word) = (b, w);

    /// <summary>Follows the word.</summary>
    protected override void LateUpdate()
    {
        if (band is null || word is null || shown == word.Value) return;
        shown = word.Value;
        (band.Color, word.Color) = word.Value switch
        {
            "승리" => (AppSkin.Felt, AppSkin.FeltGold),
            "패배" => (Color.FromBytes(52, 58, 72), AppSkin.Paper),
            _ => (Color.FromBytes(90, 66, 44), AppSkin.Paper),
        };
    }
}

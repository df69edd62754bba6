/*
 * Builds the table's UI objects in code through three entry points that share no state but four
 * colours. Page makes every popup and board as a full-canvas image with a "content" panel inside,
 * which the slot, button and label helpers then fill. Popup buttons get no click handler here,
 * while board buttons are wired straight to Score or the sound player, so BuildSceneBoards needs
 * an existing Score. Popups, boards and the streak panel are all left inactive, and nothing here
 * shows them.
 */
using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The table's pages on the UI canvas: the six popups, the settings board, the restart and no-internet
/// popups, and the streak banner panel.</summary>
public static class TablePages
{
    private static readonly Color Paper = Color.FromBytes(246, 239, 222);
    private static readonly Color Ink = Color.FromBytes(34, 30, 28);
    /// <summary>
    /// In the popups with two text buttons, Accent fills slot01 and Calm fills slot02.
    /// </summary>
    private static readonly Color Accent = Color.FromBytes(200, 64, 40);
    private static readonly Color Calm = Color.FromBytes(70, 90, 110);

    /// <summary>The page registry with its six popups.</summary>
    public static CUIManager BuildPages(GameObject canvas)
    {
        // Parent of the six popups only; the boards hang directly from the canvas instead.
        var root = new GameObject("UIManager", canvas);
        root.AddComponent<RectTransform>().Size = canvas.Engine.CanvasSize;

        // Each popup's component is added after its slots, so the slots already exist when the
        // component arrives.
        var choice = Page(root, "popup_choice_card", "가져올 패를 고르세요", 520);
        CardSlot(choice, "slot01", new Vector2(-110, -20));
        CardSlot(choice, "slot02", new Vector2(110, -20));
        choice.AddComponent<CPopupChoiceCard>();

        var gostop = Page(root, "popup_gostop", "고 하시겠습니까?", 360);
        ButtonSlot(gostop, "slot01", "고", new Vector2(-120, -40), Accent);
        ButtonSlot(gostop, "slot02", "스톱", new Vector2(120, -40), Calm);
        gostop.AddComponent<CPopupGoStop>();

        var shaking = Page(root, "popup_shaking", "흔드시겠습니까?", 360);
        ButtonSlot(shaking, "slot01", "흔들기", new Vector2(-120, -40), Accent);
        ButtonSlot(shaking, "slot02", "그냥 내기", new Vector2(120, -40), Calm);
        shaking.AddComponent<CPopupShaking>();

        // Only shows cards: the slots get no Button, and the dimming behind them is black at a
        // quarter opacity instead of the usual backdrop. The loop makes slot01 to slot03 at x =
        // -150, 0 and 150.
        var cards = Page(root, "popup_shaking_cards", "흔들었습니다", 400, backdrop: false);
        for (int i = 0; i < 3; i++) CardSlot(cards, $"slot{i + 1:D2}", new Vector2(-150 + i * 150, -30), button: false);
        cards.AddComponent<CPopupShakingCards>();

        var kookjin = Page(root, "popup_kookjin", "국진을 쌍피로 쓰시겠습니까?", 360);
        ButtonSlot(kookjin, "slot01", "쌍피로", new Vector2(-120, -40), Accent);
        ButtonSlot(kookjin, "slot02", "열끗으로", new Vector2(120, -40), Calm);
        kookjin.AddComponent<CPopupKookjin>();

        // The empty title makes Page skip the title label, since the rr label takes the heading's
        // place.
        var result = Page(root, "popup_result", "", 700);
        var content = result.Find("content")!;
        // Added before the labels, unlike in the other popups, because its fields receive them as
        // they are made.
        var r = result.AddComponent<CPopupGameResult>();
        r.rr = Label(content, "rr", "", new Vector2(0, 270), new Vector2(560, 90), 64, Accent);
        r.Stext = Label(content, "Stext", "", new Vector2(0, 180), new Vector2(620, 80), 26, Ink);
        r.moneyText = Label(content, "moneyText", "", new Vector2(0, 100), new Vector2(620, 50), 30, Ink);
        r.moneyText2 = Label(content, "moneyText2", "", new Vector2(0, 30), new Vector2(620, 44), 28, Ink);
        r.FullscoreText = Label(content, "FullscoreText", "", new Vector2(0, -20), new Vector2(620, 44), 28, Ink);
        r.heartText = Label(content, "heartText", "", new Vector2(0, -80), new Vector2(620, 44), 26, Ink);
        r.r2r = Label(content, "r2r", "", new Vector2(0, -150), new Vector2(620, 80), 24, Calm);
        r.close_button = ButtonSlot(result, "close", "다음 판", new Vector2(0, -260), Accent).GetComponent<Button>();
        result.SetActive(false);
        // Added last, once all six popups are children of the root.
        var ui = root.AddComponent<CUIManager>();
        return ui;
    }

    /// <summary>The settings board, the restart popup, the no-internet popup and the settings button.</summary>
    public static void BuildSceneBoards(GameObject canvas, Score score)
    {
        // Sits directly on the canvas rather than in a board, so it stays active while the boards
        // are hidden.
        var open = ButtonAt(canvas, "setting_button", "설정", new Vector2(318, 600), new Vector2(76, 44), Calm);
        open.GetComponent<Button>()!.OnClickEvent.AddListener(score.Setting);

        var board = Board(canvas, "SettingBoard", "일시 정지", 420);
        var resume = ButtonSlot(board, "back", "계속하기", new Vector2(0, -120), Accent);
        resume.GetComponent<Button>()!.OnClickEvent.AddListener(score.Back);
        var music = ButtonSlot(board, "backmusic", "배경음악 끄기", new Vector2(-130, 0), Calm);
        // The player is looked up at each press, not now, so the board can be built before a sound
        // player exists; a press without one does nothing.
        music.GetComponent<Button>()!.OnClickEvent.AddListener(() => { SoundPlayer.instance?.BackMusick(); });
        var effect = ButtonSlot(board, "effectmusic", "효과음 끄기", new Vector2(130, 0), Calm);
        effect.GetComponent<Button>()!.OnClickEvent.AddListener(() => { SoundPlayer.instance?.effectMusick(); });
        score.SettingBoard = board;
        // Hands over one label and one face image per switch. The second labels and the pictures
        // are not set here; SoundSwitches skips those that are null when it shows the settings,
        // and otherwise replaces the starting words and tint given above.
        score.on_sound_board = player =>
        {
            player.backtext = music.Find("label")!.GetComponent<UIText>();
            player.effecttext = effect.Find("label")!.GetComponent<UIText>();
            player.backmusic = music.GetComponent<Image>();
            player.effectmusic = effect.GetComponent<Image>();
        };

        var re = Board(canvas, "Re", "무승부입니다.\n새 판을 시작합니다.", 360);
        ButtonSlot(re, "restart", "다시 시작", new Vector2(0, -100), Accent).GetComponent<Button>()!.OnClickEvent.AddListener(score.OnRestartPressed);
        score.Re = re;

        var net = Board(canvas, "Netboard", "인터넷 연결을 확인해 주세요.", 320);
        ButtonSlot(net, "ok", "확인", new Vector2(0, -90), Calm).GetComponent<Button>()!.OnClickEvent.AddListener(score.CancleNetboard);
        score.Netboard = net;

        var hearts = Board(canvas, "HeartLack", "하트가 부족합니다.\n하트를 받은 뒤 다시 시작하세요.", 360);
        // Runs the same handler as the settings board's resume button.
        ButtonSlot(hearts, "ok", "확인", new Vector2(0, -100), Calm).GetComponent<Button>()!.OnClickEvent.AddListener(score.Back);
        score.HeartBoard = hearts;
    }

    /// <summary>The streak banner panel, kept for the whole run.</summary>
    public static void BuildStreakPanel(Engine.Engine engine)
    {
        // Made through the engine, not under the canvas, and drawn with sprites and world text
        // instead of UI images. The component sits on the parent, so hiding the panel child leaves
        // the component's own object active.
        var go = engine.CreateObject("StraightBonus");
        var bonus = go.AddComponent<StraightBonus>();
        var panel = new GameObject("pannle", go) { LocalPosition = new Vector3(0, 1.2f, 0) };
        var sr = panel.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get("plate_streak");
        // The labels use 600,001, one above this, so they draw over the plate.
        sr.SortingOrder = 600_000;
        bonus.pannle = panel;
        bonus.Straight = WorldLabel(panel, "Straight", new Vector3(-1.1f, 0, 0), 60);
        bonus.Main = WorldLabel(panel, "Main", new Vector3(0.2f, 0.25f, 0), 26);
        bonus.Score = WorldLabel(panel, "Score", new Vector3(0.2f, -0.45f, 0), 30);
        panel.SetActive(false);
    }

    private static WorldText WorldLabel(GameObject parent, string name, Vector3 at, float size)
    {
        // No text is set here, only the look and position.
        var go = new GameObject(name, parent) { LocalPosition = at };
        var t = go.AddComponent<WorldText>();
        t.FontSize = size;
        t.Color = Ink;
        t.SortingOrder = 600_001;
        return t;
    }

    private static GameObject Page(GameObject root, string name, string title, float height, bool backdrop = true)
    {
        // The outer image covers the whole canvas; the smaller paper panel is its child, so hiding
        // the page hides both.
        var page = new GameObject(name, root);
        var img = page.AddComponent<Image>();
        img.Color = backdrop ? Skin.PopupBackdrop : new Color(0, 0, 0, 0.25f);
        img.RectTransform.Size = root.Engine.CanvasSize;
        var content = new GameObject("content", page);
        var panel = content.AddComponent<Image>();
        panel.Color = Paper;
        panel.RectTransform.Size = new Vector2(640, height);
        // Puts the title's centre 60 below the panel's top edge: for a height of 360 that is y =
        // 120, so the 80-high label spans 80 to 160 and leaves 20 above it. Changing a page's
        // height moves its title but not its slots, whose positions are fixed by the callers.
        if (title.Length > 0) Label(content, "title", title, new Vector2(0, height / 2 - 60), new Vector2(600, 80), 32, Ink);
        page.SetActive(false);
        return page;
    }

    private static GameObject Board(GameObject canvas, string name, string title, float height)
    {
        // Parenting to the canvas keeps the board out of the popup root; the standard backdrop is
        // always used.
        var page = Page(canvas, name, title, height);
        return page;
    }

    private static void CardSlot(GameObject page, string name, Vector2 at, bool button = true)
    {
        // Requires a page made by Page, as there is no fallback when "content" is absent.
        var content = page.Find("content")!;
        var go = new GameObject(name, content) { LocalPosition = new Vector3(at, 0) };
        var img = go.AddComponent<Image>();
        // Cards appear at 1.2 times their size on the table.
        img.RectTransform.Size = new Vector2(PlayScene.CardWidth * 1.2f, PlayScene.CardHeight * 1.2f);
        if (button) go.AddComponent<Button>().TargetGraphic = img;
    }

    private static GameObject ButtonSlot(GameObject page, string name, string text, Vector2 at, Color color) =>
        ButtonAt(page.Find("content") ?? page, name, text, at, new Vector2(220, 84), color);

    private static GameObject ButtonAt(GameObject parent, string name, string text, Vector2 at, Vector2 size, Color color)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.RectTransform.Size = size;
        go.AddComponent<Button>().TargetGraphic = img;
        // The name "label" matters: BuildSceneBoards finds the sound switches' texts by it.
        var label = Label(go, "label", text, Vector2.Zero, size, 28, Color.White);
        // The label is as large as the button, so it must not take pointer hits meant for the
        // image beneath.
        label.RaycastTarget = false;
        return go;
    }

    private static UIText Label(GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        var t = go.AddComponent<UIText>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.RectTransform.Size = size;
        return t;
    }
}

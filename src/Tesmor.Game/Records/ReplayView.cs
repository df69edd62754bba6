using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Records;

/// <summary>The replay screen's texts, buttons and panels over the table, built from the kit.</summary>
public sealed class ReplayView
{
    /// <summary>Height of the control strip's centre (the free band between the floor and the player's piles).</summary>
    public const float StripY = Table.PlayScene.BandY;

    /// <summary>Sorting order of the header's canvas: under the table's boards (order 0).</summary>
    public const int StripOrder = -1;

    /// <summary>Height of the strip while a result is shown and counts down: under the result card, not across it.</summary>
    public const float ResultStripY = Table.PlayScene.DockY;

    /// <summary>Height of the header's centre: in the dock, midway between the foot of the player's hand and the
    /// canvas's foot, where no card ever lies (the opponent's piles fill the band over the floor).</summary>
    public const float HeaderY = (Table.PlayScene.HandFoot - Kit.H / 2) / 2;

    /// <summary>Where the header lies while a result card is up: over the dimmed table in the band between the
    /// opponent's hand and the floor, left of the opponent's plate.</summary>
    public static readonly Vector2 ResultHeaderAt = new(-96, 514);

    /// <summary>Height of the countdown's centre when no result card is up: in the band between the floor and the
    /// player's piles, under the header (the strip is in the dock then).</summary>
    public const float CountdownY = Table.PlayScene.BandY - 38f;

    /// <summary>Height of the header's centre while a countdown runs with no result card: over the countdown in the
    /// same band, clear of the floor's last row three deep.</summary>
    public const float CountdownHeaderY = Table.PlayScene.BandY + 32f;

    /// <summary>The mark that says the replay is paused.</summary>
    public GameObject? paused;

    /// <summary>From a name text's centre to its region text's: the texts' width and a gap of 8.</summary>
    public const float NameGap = 120f;

    /// <summary>The texts.</summary>
    public UIText? title, count, speed, pause, countdown, my_name, my_map, other_name, other_map, message;
    /// <summary>The panels.</summary>
    public GameObject? header, menu, countdown_panel, message_board, own_buttons, feed_buttons;

    /// <summary>Builds the screen on a canvas, wiring its buttons to <paramref name="r"/>.</summary>
    public static ReplayView Build(GameObject canvas, ShowReplay r)
    {
        var v = r.view;
        // The header lies under the table's boards (the result, the settings), on a canvas below theirs; the strip and
        // the replay's own dialogs stay above on the given canvas.
        var strip = Kit.Canvas(canvas.Engine, "ReplayStripCanvas", order: StripOrder);
        // The header in the dock under the player's hand; while a countdown moves the strip down there, the header
        // goes up over the dimmed table when a result card is up, else into the strip's band over the countdown.
        var top = v.header = Kit.Panel(strip, "replay_top", new Vector2(0, HeaderY), new Vector2(520, 64), AppSkin.Backdrop, catchPointer: false);
        v.title = Kit.Label(top, "title", "", new Vector2(-70, 14), new Vector2(380, 30), 19f, AppSkin.Paper);
        v.count = Kit.Label(top, "count", "", new Vector2(182, 14), new Vector2(136, 30), 19f, AppSkin.FeltGold, TextAnchor.MiddleRight);
        // The players under the title: the recording player first, each name with its region beside it, a gap between.
        var half = new Vector2(112, 26);
        v.my_name = Kit.Label(top, "my_name", "", new Vector2(-200, -15), half, 17f, AppSkin.Paper, TextAnchor.MiddleRight);
        v.my_map = Kit.Label(top, "my_map", "", new Vector2(-200 + NameGap, -15), half, 15f, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);
        Kit.Label(top, "versus", "vs", new Vector2(0, -15), new Vector2(36, 26), 15f, AppSkin.FeltGold);
        v.other_name = Kit.Label(top, "other_name", "", new Vector2(80, -15), half, 17f, AppSkin.Paper, TextAnchor.MiddleRight);
        v.other_map = Kit.Label(top, "other_map", "", new Vector2(80 + NameGap, -15), half, 15f, AppSkin.FeltQuiet, TextAnchor.MiddleLeft);

        v.menu = Kit.Panel(canvas, "menu", new Vector2(0, StripY), new Vector2(720, 60), new Color(0f, 0f, 0f, 0.35f), catchPointer: false);
        // A paused replay says so over the strip.
        v.paused = Kit.Panel(v.menu, "paused", new Vector2(0, 54), new Vector2(190, 40), AppSkin.Frame, catchPointer: false);
        Kit.Label(v.paused, "text", "일시 정지", Vector2.Zero, new Vector2(180, 36), AppSkin.Small, AppSkin.FeltGold).Bold = true;
        v.paused.SetActive(false);
        // The strip's small buttons share one label size, at which a three-syllable label keeps a margin inside its face.
        var small = new Vector2(84, 52);
        const float label = AppSkin.Small;
        Kit.Button(v.menu, "out", "나가기", new Vector2(-310, 0), r.StopReplay, ButtonStyle.Secondary, small, label);
        Kit.Button(v.menu, "prev", "이전", new Vector2(-220, 0), r.OnPrev, ButtonStyle.Primary, small, label);
        v.pause = Kit.LabelOf(Kit.Button(v.menu, "pause", "정지", new Vector2(-130, 0), r.OnPuase, ButtonStyle.Primary, small, label));
        v.speed = Kit.LabelOf(Kit.Button(v.menu, "speed", "x1", new Vector2(-40, 0), r.ReplaySpeed, ButtonStyle.Primary, small, label));
        Kit.Button(v.menu, "next", "다음", new Vector2(50, 0), r.OnNext, ButtonStyle.Primary, small, label);
        v.own_buttons = new GameObject("own_buttons", v.menu);
        Kit.Button(v.own_buttons, "save", "보관", new Vector2(175, 0), r.OnSaveRecode, ButtonStyle.Secondary, small, label);
        Kit.Button(v.own_buttons, "upload", "올리기", new Vector2(265, 0), r.OnUploadRecode, ButtonStyle.Secondary, small, label);
        v.feed_buttons = new GameObject("feed_buttons", v.menu);
        Kit.Button(v.feed_buttons, "heart", "하트", new Vector2(175, 0), r.OnHeart, ButtonStyle.Secondary, small, label);
        Kit.Button(v.feed_buttons, "chat", "댓글", new Vector2(265, 0), r.OnChat, ButtonStyle.Secondary, small, label);

        v.countdown_panel = Kit.Panel(canvas, "countdown_panel", new Vector2(0, CountdownY), new Vector2(360, 70), new Color(0f, 0f, 0f, 0.75f), catchPointer: false);
        v.countdown = Kit.Label(v.countdown_panel, "countdown", "", Vector2.Zero, new Vector2(340, 60), 28f, AppSkin.FeltGold);
        v.countdown_panel.AddComponent<CountdownPlace>();
        v.countdown_panel.SetActive(false);
        v.upload_board = Kit.Board(canvas, "upload_board", "영상 올리기", new Vector2(640, 420), out var up);
        v.upload_title = Kit.Field(up, "title_input", "제목 (2~40자)", new Vector2(0, 20), 40, size: new Vector2(560, 76));
        Kit.Button(up, "upload_ok", "올리기", new Vector2(-130, -130), () => r.UploadRecode(v.upload_title!.Value), AppSkin.PairButton);
        Kit.Button(up, "upload_cancel", "취소", new Vector2(130, -130), v.CloseUpload, ButtonStyle.Secondary, AppSkin.PairButton);

        v.save_board = Kit.Board(canvas, "save_board", "내 영구 보관함에 저장할까요?", new Vector2(600, 400), out var keep);
        Kit.Label(keep, "save_text", "저장한 플레이는 지워질 때까지 보관됩니다. (최대 5개)", new Vector2(0, 10), new Vector2(540, 100), AppSkin.Small, AppSkin.Muted);
        Kit.Button(keep, "save_ok", "저장", new Vector2(-130, -120), r.SaveRecode, AppSkin.PairButton);
        Kit.Button(keep, "save_cancel", "취소", new Vector2(130, -120), r.CancleSaveRecode, ButtonStyle.Secondary, AppSkin.PairButton);

        v.chat_board = Kit.Board(canvas, "chat_board", "댓글", new Vector2(660, 760), out var chat);
        v.chat_list = Kit.ScrollList(chat, "chat_list", new Vector2(0, 40), new Vector2(600, 480), 8f);
        v.chat_empty = Kit.Label(chat, "chat_empty", "아직 댓글이 없습니다.", new Vector2(0, 40), new Vector2(560, 60), AppSkin.Body, AppSkin.Muted);
        v.chat_input = Kit.Field(chat, "chat_input", "댓글 (1~49자)", new Vector2(-70, -290), 49, size: new Vector2(440, 70));
        v.chat_input.SubmitsTo(() => r.SendChat(v.chat_input!.Value));
        Kit.Button(chat, "chat_send", "보내기", new Vector2(230, -290), () => r.SendChat(v.chat_input!.Value), new Vector2(140, 70));
        Kit.Button(chat, "chat_close", "닫기", new Vector2(250, 330), () => v.ToggleChat(), ButtonStyle.Secondary, new Vector2(110, 56));
        v.tier_popup = Kit.Panel(canvas, "tier_popup", new Vector2(0, 300), new Vector2(420, 80), new Color(0f, 0f, 0f, 0.65f), catchPointer: false);
        v.tier_text = Kit.Label(v.tier_popup, "tier_text", "", Vector2.Zero, new Vector2(400, 70), 26f, AppSkin.FeltGold);
        v.tier_popup.SetActive(false);
        v.background = ReplayBackGround.Find(canvas.Engine);
        v.own_heart_panel = Kit.Message(canvas, "own_heart", out v.own_heart_text, onOk: r.CheckMyPlayHeart);
        v.own_heart_text.Value = "내 플레이에는\n하트를 보낼 수 없습니다.";
        v.empty_heart_panel = Kit.Message(canvas, "empty_heart", out v.empty_heart_text, onOk: r.CheckEmptyHeart);
        v.empty_heart_text.Value = "보낼 하트가 없습니다.";
        v.delete_button = Kit.Button(canvas, "delete_upload", "삭제", new Vector2(310, StripY + 66), r.OnDeleteUpload, ButtonStyle.Secondary, small, label).GameObject;
        v.delete_button.SetActive(false);
        v.delete_board = Kit.Board(canvas, "delete_board", "올린 영상을 삭제할까요?", new Vector2(600, 400), out var del);
        Kit.Label(del, "delete_text", "피드에서 내려가고 조회수, 하트, 댓글도 사라집니다.", new Vector2(0, 10), new Vector2(540, 100), AppSkin.Small, AppSkin.Muted);
        Kit.Button(del, "upload_delete_ok", "삭제", new Vector2(-130, -120), r.DeleteUpload, AppSkin.PairButton);
        Kit.Button(del, "upload_delete_cancel", "취소", new Vector2(130, -120), () => Kit.Hide(v.delete_board), ButtonStyle.Secondary, AppSkin.PairButton);
        v.message_board = Kit.Message(canvas, "replay_message", out v.message, onOk: () =>
        {
            var then = v._after_message;
            v._after_message = null;
            then?.Invoke();
        });
        return v;
    }

    /// <summary>The tier popup of ranked games.</summary>
    public GameObject? tier_popup;
    /// <summary>Its text.</summary>
    public UIText? tier_text;
    /// <summary>The table's background.</summary>
    public ReplayBackGround? background;

    /// <summary>Shows the tier line, or hides the popup for null.</summary>
    public void ShowTier(string? line)
    {
        tier_popup?.SetActive(line is not null);
        if (line is not null && tier_text is not null) tier_text.Value = line;
    }

    /// <summary>The upload dialog, the save dialog and the comment panel.</summary>
    public GameObject? upload_board, save_board, chat_board, chat_list;
    /// <summary>The two inputs.</summary>
    public InputField? upload_title, chat_input;
    /// <summary>The no-comments note.</summary>
    public UIText? chat_empty;
    /// <summary>The comment lines shown, oldest first.</summary>
    public readonly List<string> chat_lines = new();

    /// <summary>Opens the upload dialog with a preset title.</summary>
    public void OpenUpload(string preset)
    {
        SetUploadTitle(preset);
        Kit.Show(upload_board);
    }

    /// <summary>The upload title input.</summary>
    public void SetUploadTitle(string s) { if (upload_title is not null) upload_title.Value = s; }

    /// <summary>Closes the upload dialog.</summary>
    public void CloseUpload() => Kit.Hide(upload_board);

    /// <summary>Opens or closes the comment panel; true when it is now open.</summary>
    public bool ToggleChat()
    {
        bool open = chat_board is not { ActiveSelf: true };
        chat_board?.SetActive(open);
        return open;
    }

    /// <summary>The comment input.</summary>
    public void SetChatInput(string s) { if (chat_input is not null) chat_input.Value = s; }

    /// <summary>A comment row's width in the list, and the most lines it wraps to (a longer comment is cut with "…").</summary>
    public const float ChatRowWidth = 580;
    public const int ChatRowLines = 5;

    /// <summary>Shows comment lines, oldest first, each in a row of its own that is as tall as it wraps (whatever
    /// another device stored).</summary>
    public void SetChat(IReadOnlyList<string> lines)
    {
        chat_lines.Clear();
        chat_lines.AddRange(lines);
        chat_empty?.GameObject.SetActive(lines.Count == 0);
        if (chat_list is null) return;
        var content = chat_list;
        foreach (var child in content.Children.ToList()) content.Engine.Destroy(child);
        for (int i = 0; i < lines.Count; i++)
            Kit.TextRow(content, "line" + i, Cloud.TextCut.OneLine(lines[i]), ChatRowWidth, 18f, ChatRowLines);
    }

    /// <summary>The title text, on one line of its box.</summary>
    public void SetTitle(string s) { if (title is not null) Kit.SetOneLine(title, s); }
    /// <summary>The count text.</summary>
    public void SetCount(string s) { if (count is not null) count.Value = s; }
    /// <summary>The speed text.</summary>
    public void SetSpeed(string s) { if (speed is not null) speed.Value = s; }
    /// <summary>The pause button's picture: "재생" while paused.</summary>
    public void SetPaused(bool paused)
    {
        if (pause is not null) pause.Value = paused ? "재생" : "정지";
        this.paused?.SetActive(paused);
    }

    /// <summary>The four name texts, each on one line of its box.</summary>
    public void SetNames(string me, string meMap, string other, string otherMap)
    {
        if (my_name is not null) Kit.SetOneLine(my_name, me);
        if (my_map is not null) Kit.SetOneLine(my_map, meMap);
        if (other_name is not null) Kit.SetOneLine(other_name, other);
        if (other_map is not null) Kit.SetOneLine(other_map, otherMap);
    }

    /// <summary>Save and upload for an own record, heart and comments for a feed entry.</summary>
    public void ShowOwnButtons(bool own)
    {
        own_buttons?.SetActive(own);
        feed_buttons?.SetActive(!own);
    }

    /// <summary>Opens (or closes) the control strip.</summary>
    public void OpenMenu(bool open) => menu?.SetActive(open);

    /// <summary>Shows the countdown text, or hides the panel for null.</summary>
    public void ShowCountdown(string? text)
    {
        countdown_panel?.SetActive(text is not null);
        countdown_panel?.GetComponent<CountdownPlace>()?.Place();
        menu?.LocalPosition = new Vector3(0, text is null ? StripY : ResultStripY, 0);
        bool card = Table.CUIManager.instance?.is_shown(Table.UI_PAGE.POPUP_GAME_RESULT) == true;
        var at = text is null ? new Vector2(0, HeaderY) : card ? ResultHeaderAt : new Vector2(0, CountdownHeaderY);
        header?.LocalPosition = new Vector3(at, 0);

        if (text is not null && countdown is not null) countdown.Value = text;
    }

    /// <summary>The own-play heart panel, the no-hearts panel, the own upload's delete button and its question.</summary>
    public GameObject? own_heart_panel, empty_heart_panel, delete_button, delete_board;
    /// <summary>The two heart panels' texts.</summary>
    public UIText? own_heart_text, empty_heart_text;

    private Action? _after_message;

    /// <summary>A message popup; <paramref name="then"/> runs when it is closed.</summary>
    public void Say(string text, Action? then = null)
    {
        if (message is not null) message.Value = text;
        _after_message = then;
        Kit.Show(message_board);
    }

    /// <summary>The message shown last ("" when none).</summary>
    public string said => message_board is { ActiveSelf: true } && message is not null ? message.Value : "";
}

/// <summary>Keeps the replay's countdown where the result card's button lies (the replay hides the button): the
/// countdown comes with the card, which is laid out as it is filled; without a card, over the table.</summary>
public sealed class CountdownPlace : Component
{
    /// <summary>Follows the card.</summary>
    protected override void LateUpdate() => Place();

    /// <summary>Moves the countdown to the card's button.</summary>
    public void Place()
    {
        if (GameObject.Parent is not { } parent) return;
        float y = ReplayView.CountdownY;
        var ui = Table.CUIManager.instance;
        if (ui?.is_shown(Table.UI_PAGE.POPUP_GAME_RESULT) == true
            && ui.get(Table.UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<Table.CPopupGameResult>()?.close_button is { } close)
            y = close.GameObject.Position.Y - parent.Position.Y;
        if (GameObject.LocalPosition.Y != y) GameObject.LocalPosition = GameObject.LocalPosition with { Y = y };
    }
}

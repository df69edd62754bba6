using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The pages of the single-player table.</summary>
public enum UI_PAGE : byte
{
    PLAY_ROOM = 0, POPUP_CHOICE_CARD = 1, POPUP_GO_STOP = 2, POPUP_ASK_SHAKING = 3, POPUP_SHAKING_CARDS = 4,
    POPUP_ASK_KOOKJIN = 5, POPUP_GAME_RESULT = 6,
}

/// <summary>The page registry: six children of its object, shown and hidden by activation.</summary>
public sealed class CUIManager : CSceneSingleton<CUIManager>
{
    private static readonly (UI_PAGE page, string child)[] Pages =
    [
        (UI_PAGE.POPUP_CHOICE_CARD, "popup_choice_card"), (UI_PAGE.POPUP_GO_STOP, "popup_gostop"),
        (UI_PAGE.POPUP_ASK_SHAKING, "popup_shaking"), (UI_PAGE.POPUP_SHAKING_CARDS, "popup_shaking_cards"),
        (UI_PAGE.POPUP_ASK_KOOKJIN, "popup_kookjin"), (UI_PAGE.POPUP_GAME_RESULT, "popup_result"),
    ];

    /// <summary>The pages by id.</summary>
    public readonly Dictionary<UI_PAGE, GameObject> ui_objects = new();

    protected override void Awake() => register();

    /// <summary>Registers the six pages found among the children.</summary>
    public void register()
    {
        foreach (var (page, child) in Pages)
            if (GameObject.Find(child) is { } go) ui_objects[page] = go;
    }

    /// <summary>Shows a page above the others.</summary>
    public void show(UI_PAGE page)
    {
        if (!ui_objects.TryGetValue(page, out var go)) return;
        go.SetAsLastSibling();
        go.SetActive(true);
    }

    /// <summary>Hides a page (its routines stop).</summary>
    public void hide(UI_PAGE page)
    {
        if (ui_objects.TryGetValue(page, out var go)) go.SetActive(false);
    }

    /// <summary>The page's object.</summary>
    public GameObject? get(UI_PAGE page) => ui_objects.GetValueOrDefault(page);

    /// <summary>True while a page is shown.</summary>
    public bool is_shown(UI_PAGE page) => ui_objects.TryGetValue(page, out var go) && go.ActiveSelf;
}

/// <summary>Base of a question popup: two (or three) slot children, found and connected on first activation.</summary>
public abstract class TablePopup : Component
{
    /// <summary>The slot images, slot01 first.</summary>
    public readonly List<Image> slots = new();
    private bool _bound;

    /// <summary>How many slots the popup has.</summary>
    protected virtual int SlotCount => 2;

    protected override void OnEnable() => bind();

    /// <summary>Finds slot01… and connects their buttons (once).</summary>
    public void bind()
    {
        if (_bound) return;
        _bound = true;
        for (int i = 1; i <= SlotCount; i++)
        {
            var child = GameObject.Find(string.Format("content/slot{0:D2}", i)) ?? GameObject.Find(string.Format("slot{0:D2}", i));
            if (child is null) continue;
            var image = child.GetComponent<Image>() ?? child.GetComponentInChildren<Image>(true);
            if (image is not null) slots.Add(image);
            int index = i - 1;
            var button = child.GetComponent<Button>() ?? child.GetComponentInChildren<Button>(true);
            button?.OnClickEvent.AddListener(() => answer(index));
        }
    }

    /// <summary>A slot was pressed.</summary>
    protected virtual void answer(int slot) { }

    /// <summary>Hides the popup, then sends the answer.</summary>
    protected void hide_and_send(AI_PROTOCOL id, params ReadOnlySpan<byte> fields)
    {
        GameObject.SetActive(false);
        CPlayRoomUI.instance?.send_request(id, fields);
    }
}

/// <summary>Which of two floor cards to take.</summary>
public sealed class CPopupChoiceCard : TablePopup
{
    /// <summary>The result kind the room sent.</summary>
    public PLAYER_SELECT_CARD_RESULT result_type_from_server;

    /// <summary>Stores the result kind and shows the two candidates.</summary>
    public void refresh(PLAYER_SELECT_CARD_RESULT result, Sprite? first, Sprite? second)
    {
        bind();
        result_type_from_server = result;
        if (slots.Count > 0) slots[0].Sprite = first;
        if (slots.Count > 1) slots[1].Sprite = second;
    }

    /// <summary>Sends CHOOSE_CARD with the result kind and the slot.</summary>
    public void on_choice_card(byte slot_index) =>
        hide_and_send(AI_PROTOCOL.CHOOSE_CARD, (byte)result_type_from_server, slot_index);

    protected override void answer(int slot) => on_choice_card((byte)slot);
}

/// <summary>Go or stop.</summary>
public sealed class CPopupGoStop : TablePopup
{
    /// <summary>The line with the points and goes so far, over the two answers.</summary>
    public UIText? status;

    /// <summary>Shows the points and goes the question is asked at.</summary>
    public void show_score(int score, int go)
    {
        if (status is not null) status.Value = "지금 " + score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + "점 · " + go + "고";
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (CPlayRoomUI.instance is { } t)
        {
            int at = t.player_me_index * 5;
            show_score(t.last_statistics[at], t.last_statistics[at + 1]);
        }
    }

    /// <summary>Sends ANSWER_GO_OR_STOP.</summary>
    public void on_choice_go_or_stop(byte is_go) => hide_and_send(AI_PROTOCOL.ANSWER_GO_OR_STOP, is_go);

    protected override void answer(int slot)
    {
        if (slot == 0)
        {
            // Set before the send: the room's go notice arrives inside it.
            if (CPlayRoomUI.instance is { } table) table.my_go = true;
            on_choice_go_or_stop(1);
        }
        else on_choice_go_or_stop(0);
    }
}

/// <summary>Use the kookjin as double pee or not.</summary>
public sealed class CPopupKookjin : TablePopup
{
    /// <summary>Sends ANSWER_KOOKJIN_TO_PEE.</summary>
    public void on_choice_kookjin(byte use_kookjin) => hide_and_send(AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE, use_kookjin);

    protected override void answer(int slot) => on_choice_kookjin(slot == 0 ? (byte)1 : (byte)0);
}

/// <summary>Shake or not: both answers play the touched card.</summary>
public sealed class CPopupShaking : TablePopup
{
    /// <summary>The touched card.</summary>
    public CCard? selected_card_info;
    /// <summary>Its hand slot.</summary>
    public byte card_slot;

    /// <summary>Stores the card and its slot.</summary>
    public void refresh(CCard card, byte slot)
    {
        selected_card_info = card;
        card_slot = slot;
    }

    /// <summary>Plays the stored card, shaking or not.</summary>
    public void on_choice_shaking(byte is_shaking)
    {
        GameObject.SetActive(false);
        if (selected_card_info is { } c) CPlayRoomUI.instance?.send_select_card(c, card_slot, is_shaking);
    }

    protected override void answer(int slot) => on_choice_shaking(slot == 0 ? (byte)1 : (byte)0);
}

/// <summary>Shows the three shaken cards.</summary>
public sealed class CPopupShakingCards : TablePopup
{
    protected override int SlotCount => 3;

    /// <summary>The title when the player shook, and when the computer did.</summary>
    public const string MineTitle = "흔들었습니다", OtherTitle = "상대가 흔들었습니다";

    /// <summary>Shows exactly three sprites, under a title that says who shook; any other count changes the title only.</summary>
    public void refresh(IReadOnlyList<Sprite?> sprites, bool mine = true)
    {
        bind();
        if (GameObject.Find("content/title")?.GetComponent<UIText>() is { } title) title.Value = mine ? MineTitle : OtherTitle;
        if (sprites.Count != slots.Count) return;
        for (int i = 0; i < sprites.Count; i++) slots[i].Sprite = sprites[i];
    }
}

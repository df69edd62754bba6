using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Table;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The first-player draw page: three face-down cards. The seat the room names picks one (by a tap, or the lowest
/// free slot after five seconds): the chosen card is marked as this player's at once, and turns over on both devices
/// when the room reveals it; a card the other player took carries its mark and can no longer be pressed. When the room
/// names the first seat, the two picked cards carry the first and second player's marks and the headline says which
/// this player is.
/// </summary>
public sealed class MultiSetFirstUser : Component
{
    /// <summary>Height of the page's card (its frame is 4 units wider on each side).</summary>
    public const float Height = 560;

    /// <summary>Seconds of real time a card takes to turn over.</summary>
    public const float TurnSeconds = 0.24f;

    /// <summary>The marks of a picked card until the outcome: this player's, the other's.</summary>
    public const string MineMark = "내 선택", OtherMark = "상대 선택";

    /// <summary>The headline and the hint.</summary>
    public UIText? main_text, ex_text;
    /// <summary>The cover over the cards while the other seat picks.</summary>
    public GameObject? panel;
    /// <summary>The three cards, in slot order.</summary>
    public readonly List<Image> slots = new(3);
    /// <summary>Each slot's mark of the first ("선") or second ("후") player, shown at the outcome.</summary>
    public readonly List<UIText> marks = new(3);
    /// <summary>The slots picked by the local seat and by the other, -1 before.</summary>
    public int my_select_slot_index = -1, other_select_slot_index = -1;

    private MultiGameUI? online;

    /// <summary>The online table whose draw the page shows.</summary>
    public ITableView? table => online?.table;

    /// <summary>Builds the page (hidden) among the table's pages under <paramref name="ui"/>, driven by <paramref name="online"/>.</summary>
    public static MultiSetFirstUser Build(GameObject ui, MultiGameUI? online)
    {
        var page = TablePages.Page(ui, "select_first_user", "선을 정할 카드를 선택중입니다", Height);
        var card = page.Find("content")!;
        var p = page.AddComponent<MultiSetFirstUser>();
        p.online = online;
        p.main_text = card.Find("title")!.GetComponent<UIText>();
        p.ex_text = Kit.Label(card, "ex_text", "잠시만 기다려주세요", new Vector2(0, 150), new Vector2(560, 40), AppSkin.Small, AppSkin.Secondary);
        for (int i = 0; i < 3; i++)
        {
            int slot = i;
            var go = TablePages.CardSlot(page, "slot" + (i + 1).ToString("D2", System.Globalization.CultureInfo.InvariantCulture), new Vector2(-190 + 190 * i, -40));
            go.GetComponent<Button>()!.OnClickEvent.AddListener(() => online?.pick_draw_slot(slot));
            p.slots.Add(go.GetComponent<Image>()!);
            var mark = Kit.Panel(card, "mark" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-190 + 190 * i, -175), new Vector2(134, 44), AppSkin.Accent, catchPointer: false);
            var text = Kit.Label(mark, "text", "", Vector2.Zero, new Vector2(134, 44), AppSkin.Small, Color.White);
            text.Bold = true;
            p.marks.Add(text);
        }
        p.panel = Kit.Panel(card, "panel", new Vector2(0, -40), new Vector2(600, 230), AppSkin.LightBackdrop);
        page.SetActive(false);
        if (online is not null)
        {
            online.DrawPage += p.show;
            online.DrawTurn += p.touch_on_turn;
            online.DrawPick += (seat, slot, face) => p.show_pick_card(seat == online.me, slot, face);
            online.DrawChosen += p.chosen;
            online.DrawOutcome += p.OnCardResult;
        }
        return p;
    }

    /// <summary>Opens the page with three backs (true), or closes it.</summary>
    public void show(bool open)
    {
        GameObject.SetActive(open);
        if (!open) return;
        StopAllCoroutines();
        my_select_slot_index = other_select_slot_index = -1;
        for (int i = 0; i < slots.Count; i++)
        {
            slots[i].Sprite = table?.back_image;
            slots[i].GameObject.LocalScale = Vector3.One;
            marks[i].GameObject.Parent!.SetActive(false);
        }
        texts("선을 정할 카드를 선택중입니다", "잠시만 기다려주세요");
        panel!.SetActive(true);
        refresh_buttons();
    }

    /// <summary>The room names the seat that picks: this one uncovers the cards for its pick.</summary>
    public void touch_on_turn(bool mine)
    {
        if (mine) texts("선을 정할 카드를 선택하세요", "미선택시 5초 뒤에 자동선택");
        else texts("선을 정할 카드를 선택중입니다", "잠시만 기다려주세요");
        panel!.SetActive(!mine);
        refresh_buttons();
    }

    /// <summary>This player chose a slot: it carries this player's mark at once.</summary>
    public void chosen(int slot)
    {
        if (slot < 0 || slot >= slots.Count) return;
        my_select_slot_index = slot;
        mark(slot, MineMark);
    }

    /// <summary>A pick as the room reveals it, this player's (<paramref name="mine"/>) or the other's: its card turns
    /// over (at once when <paramref name="animate"/> is false), carries its picker's mark and can no longer be
    /// pressed.</summary>
    public void show_pick_card(bool mine, int slot, CCard? card, bool animate = true)
    {
        if (slot < 0 || slot >= slots.Count) return;
        if (mine) my_select_slot_index = slot;
        else other_select_slot_index = slot;
        mark(slot, mine ? MineMark : OtherMark);
        if (card is not null && table?.get_pelmar_sprite(card) is { } face)
        {
            if (animate) StartCoroutine(RoutineUtils.RunThrowingIterator(turn(slots[slot], face)));
            else slots[slot].Sprite = face;
        }
        refresh_buttons();
    }

    /// <summary>The outcome: the first player's card gets "선", the other's "후", and the headline says which this
    /// player is.</summary>
    public void OnCardResult(bool first_is_me)
    {
        panel!.SetActive(false);
        mark(my_select_slot_index, first_is_me ? "선" : "후");
        mark(other_select_slot_index, first_is_me ? "후" : "선");
        texts(first_is_me ? "선이 되었습니다." : "후가 되었습니다.", "");
        refresh_buttons();
    }

    private void mark(int slot, string text)
    {
        if (slot < 0 || slot >= marks.Count) return;
        marks[slot].Value = text;
        marks[slot].GameObject.Parent!.SetActive(true);
    }

    private void texts(string main, string ex)
    {
        main_text!.Value = main;
        ex_text!.Value = ex;
    }

    // A pick of this seat (a tap or the automatic one) closes the cards at once.
    protected override void Update() => refresh_buttons();

    // Only the picking seat's free cards can be pressed.
    private void refresh_buttons()
    {
        for (int i = 0; i < slots.Count; i++)
            slots[i].GetComponent<Button>()!.Interactable = online is { draw_picking: true } o && !o.draw_slots[i];
    }

    // The card narrows to its edge, shows its face and widens again.
    private static IEnumerator turn(Image card, Sprite face)
    {
        var go = card.GameObject;
        double start = go.Engine.Clock.RealTime;
        bool turned = false;
        while (true)
        {
            float t = (float)((go.Engine.Clock.RealTime - start) / TurnSeconds);
            if (t >= 1) break;
            if (t >= 0.5f && !turned)
            {
                card.Sprite = face;
                turned = true;
            }
            go.LocalScale = new Vector3(MathF.Max(0.02f, MathF.Abs(1 - 2 * t)), 1, 1);
            yield return null;
        }
        card.Sprite = face;
        go.LocalScale = Vector3.One;
    }
}

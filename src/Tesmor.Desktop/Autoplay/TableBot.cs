using Tesmor.Core.Ports;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Plays the "play" scene on the headless host as a player would: it presses only the hand cards (and the deck top
/// when the turn allows it) and the buttons of the popups that are up, through the host's injected input, choosing
/// at random among what is on the screen (seeded).
/// </summary>
public sealed class TableBot(HeadlessHost host, ulong seed)
{
    private readonly SeededRandom _random = new(seed);

    /// <summary>Frames to step between looks at the screen.</summary>
    public int frames_between_looks { get; set; } = 1;

    /// <summary>The table of the running scene.</summary>
    public CPlayRoomUI? table => CPlayRoomUI.instance;

    /// <summary>One look at the screen: press something when something can be pressed, else step.</summary>
    /// <returns>What was pressed ("" when nothing).</returns>
    public string step()
    {
        var t = table;
        if (t is null || t.failure is not null)
        {
            host.Step(frames_between_looks);
            return "";
        }
        if (Score.instance is { } score && score.Re is { ActiveSelf: true } re)
            return press(re.Find("content/restart"), "restart");
        var ui = CUIManager.instance;
        foreach (var page in new[] { UI_PAGE.POPUP_GO_STOP, UI_PAGE.POPUP_CHOICE_CARD, UI_PAGE.POPUP_ASK_SHAKING, UI_PAGE.POPUP_ASK_KOOKJIN })
        {
            if (!ui.is_shown(page)) continue;
            var content = ui.get(page)!.Find("content")!;
            var slot = content.Find(string.Format("slot{0:D2}", 1 + _random.Next(2)));
            return press(slot, page + ":" + slot?.Name);
        }
        if (ui.is_shown(UI_PAGE.POPUP_GAME_RESULT))
            return press(ui.get(UI_PAGE.POPUP_GAME_RESULT)!.Find("content/close"), "result:close");
        if (t.touch_open)
        {
            var cards = t.turn.touchable_cards().ToList();
            if (cards.Count > 0)
            {
                var c = cards[_random.Next(cards.Count)];
                host.PressWorld(c.GameObject.Position);
                return "card:" + (c.card is { } k ? $"{k.number} {k.pae_type} {k.position}" : "deck");
            }
        }
        host.Step(frames_between_looks);
        return "";
    }

    private string press(GameObject? go, string what)
    {
        if (go is null)
        {
            host.Step(1);
            return "";
        }
        host.PressUi(go);
        return what;
    }
}

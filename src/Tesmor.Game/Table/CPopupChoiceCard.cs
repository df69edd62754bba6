using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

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

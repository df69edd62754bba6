using Tesmor.Core.Cards;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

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
        if (selected_card_info is { } c) table?.send_select_card(c, card_slot, is_shaking);
    }

    protected override void answer(int slot) => on_choice_shaking(slot == 0 ? (byte)1 : (byte)0);
}

using Tesmor.Core.Net;

namespace Tesmor.Game.Table;

/// <summary>Use the kookjin as double pee or not.</summary>
public sealed class CPopupKookjin : TablePopup
{
    /// <summary>Sends ANSWER_KOOKJIN_TO_PEE.</summary>
    public void on_choice_kookjin(byte use_kookjin) => hide_and_send(AI_PROTOCOL.ANSWER_KOOKJIN_TO_PEE, use_kookjin);

    protected override void answer(int slot) => on_choice_kookjin(slot == 0 ? (byte)1 : (byte)0);
}

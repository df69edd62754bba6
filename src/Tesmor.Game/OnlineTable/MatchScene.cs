using Tesmor.Game.Online;
using Tesmor.Game.Records;

namespace Tesmor.Game.OnlineTable;

/// <summary>What the "MultiRoom" scene shows of its match, for the app's scene and the headless one alike.</summary>
public static class MatchScene
{
    /// <summary>The table's settings for the match of <paramref name="device"/>'s identity, booking into
    /// <paramref name="ledger"/> and recording into <paramref name="records"/> (none when null).</summary>
    public static MultiTableSetup Setup(DeviceContext device, IMultiLedger ledger, RecodePlayManager? records = null) => new()
    {
        records = records,
        opponent = new MatchOpponent(device.id.other_name, device.id.other_top_map, device.id.other_map, device.id.other_tier, device.id.host),
        host = device.id.host,
        ranked = device.id.GameSet != "Friend",
        opponent_tier = device.id.other_tier,
        bonus_cards = Math.Clamp(device.id.bonus_card_count, 0, 9),
        ledger = ledger,
        // No intro here: the versus intro plays over the lobby while the move waits, before this scene loads.
    };

    /// <summary>One frame of the match on its scene: the match's pause freezes the table (its time scale, whatever
    /// page is open) and shows the waiting panel; an opponent gone shows the opponent-left panel. Returns the
    /// table's pages once they exist.</summary>
    public static MultiPages? Follow(Engine.Engine engine, MultiManager m, MultiGameUI online)
    {
        if (online.table?.GameObject.GetComponent<MultiPages>() is not { } pages) return null;
        engine.Clock.TimeScale = m.time_scale;
        pages.show_status(m.out_panel ? MultiPages.LeftText : m.waiting_panel ? MultiPages.WaitingText : null);
        return pages;
    }
}

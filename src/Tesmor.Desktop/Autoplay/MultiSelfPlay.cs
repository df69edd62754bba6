using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Ports;
using Tesmor.Engine;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The online table playing by itself, game after game: the local seat is the host's table in test mode (every
/// turn and question answered by itself), against a room in process whose other seat is the seeded bot table.
/// Each frame hands the room's messages to both seats. A sample scene for looking at, and for timing, the table
/// with cards always moving.
/// </summary>
public sealed class MultiSelfPlay : Component
{
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 1_000_000;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    // The bot seat plays ranked as the lowest tier, so the match's tier popup names one.
    private const string BotTier = "하수";

    private MultiLocalRouter? router;
    private MultiGameUI? online;
    private OnlineTable? guest;
    private bool started;

    /// <summary>Games played to their result so far.</summary>
    public int games { get; private set; }

    /// <summary>Builds the scene: the host's table and the room, the bot as the guest.</summary>
    public static CPlayRoomUI Build(Engine.Engine engine, ulong seed = 1)
    {
        var router = new MultiLocalRouter();
        var room = new MultiGameRoom(router, CoreServices.headless(random: new SeededRandom(seed), match: new HeadlessMatchIdentity { bonus_card_count = 3 }));
        router.room = room;
        var online = new MultiGameUI(new MultiTableSetup { host = true, ranked = true, opponent_tier = BotTier, ledger = new Ledger(), test_mode = true }, router.from_host_table);
        var table = MultiRoomScene.Build(engine, online, new TableEnvironment { random = new SeededRandom(seed) });
        var self = table.GameObject.AddComponent<MultiSelfPlay>();
        self.router = router;
        self.online = online;
        self.guest = new OnlineTable(seed + 1, router.from_guest_table);
        online.GameOver += (_, _) => self.games++;
        return table;
    }

    protected override void Update()
    {
        if (router is null || online is null || guest is null) return;
        if (!started)
        {
            started = true;
            router.room!.on_ready_start();
        }
        while (router.host_table.TryDequeue(out var msg))
        {
            online.on_message(msg);
            router.release(msg);
        }
        while (router.guest_inbox.try_take(out ReadOnlySpan<char> text)) guest.on_text(text);
        if (guest.result is not null) guest.next_game();
    }
}

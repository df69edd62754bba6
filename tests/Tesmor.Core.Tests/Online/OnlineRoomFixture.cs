using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;
using Tesmor.Core.Tests.Rules;

namespace Tesmor.Core.Tests.Online;

/// <summary>A room set to a hand-made position: hands, floor, piles and deck by card name ("3Y0" is the month-3
/// animal), the current seat and the phase. Requests go in and messages come out as channel texts.</summary>
internal sealed class OnlineRoomFixture
{
    public readonly MemoryLog log = new();
    public readonly MultiLocalRouter router = new();
    public readonly MultiGameRoom room;

    public OnlineRoomFixture(ulong seed = 1)
    {
        room = new MultiGameRoom(router, CoreServices.headless(seed, log: log));
        router.room = room;
        // A real deal gives the deck its marked cards; then the position is cleared for the test to lay out.
        engine.reset();
        engine.on_multi_start(room.players.Select(p => p.agent).ToList());
        foreach (var p in room.players) p.agent.reset();
        engine.floor_manager.reset();
        engine.card_queue.Clear();
        log.lines.Clear();
    }

    public MultiGameEngine engine => room.engine;

    public MultiAgent agent(int seat) => room.players[seat].agent;

    public CCard card(string name) => engine.card_manager.card(name);

    public List<CCard> cards_of(string names) => CardNotation.cards(engine.card_manager, names);

    public OnlineRoomFixture hand(int seat, string cards)
    {
        foreach (var c in engine.card_manager.cards(cards)) agent(seat).add_card_to_hand(c);
        return this;
    }

    public OnlineRoomFixture floor(string cards, byte owner = CFloorSlot.NOBODY)
    {
        foreach (var c in engine.card_manager.cards(cards)) engine.floor_manager.puton_card(c, owner);
        return this;
    }

    public OnlineRoomFixture pile(int seat, string cards)
    {
        foreach (var c in engine.card_manager.cards(cards)) agent(seat).add_card_to_floor(c);
        foreach (var p in room.players) p.agent.calculate_score();
        return this;
    }

    public OnlineRoomFixture deck(string cards)
    {
        foreach (var c in engine.card_manager.cards(cards)) engine.card_queue.Enqueue(c);
        return this;
    }

    public OnlineRoomFixture turn(byte seat, MULTI_ROOM_PHASE phase = MULTI_ROOM_PHASE.TURN_START)
    {
        engine.current_player_index = seat;
        room.phase = phase;
        return this;
    }

    /// <summary>A request as its channel text: seat 1's through the host inbox (the seat appended), seat 0's
    /// straight from the host's table.</summary>
    public OnlineRoomFixture send(int seat, string text)
    {
        if (seat == 1) router.from_guest(text + "/1");
        else room.on_receive(0, [.. text.Split('/')]);
        return this;
    }

    /// <summary>The texts written into the guest inbox since the last call.</summary>
    public List<string> to_guest()
    {
        var texts = router.guest_inbox.ToList();
        router.guest_inbox.Clear();
        return texts;
    }

    /// <summary>The host table's messages since the last call, joined as the channel would.</summary>
    public List<string> to_host()
    {
        var texts = router.host_table.Select(m => string.Join('/', m)).ToList();
        router.host_table.Clear();
        return texts;
    }

    /// <summary>Both seats' messages since the last call: "0 text" and "1 text", host first.</summary>
    public List<string> sent()
    {
        var all = to_host().Select(t => "0 " + t).Concat(to_guest().Select(t => "1 " + t)).ToList();
        return all;
    }
}

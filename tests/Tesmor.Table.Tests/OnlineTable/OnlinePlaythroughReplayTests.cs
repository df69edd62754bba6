using System.Runtime.CompilerServices;
using Tesmor.Core.Cards;
using Tesmor.Engine.Headless;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>
/// The recorded wire texts of whole online games (the rules' playthrough files) replayed through both seats'
/// tables: the host's table takes the "&lt; 0" lists, the guest's the "&lt; 1" channel texts. After each message a
/// table took, once it has played it, its piles, the own hand and the floor hold the cards the room's state line
/// names, and the other's hand as many face-down views. The guest's inbox runs behind the room, so a message the
/// guest takes is compared with the state after the host took the same broadcast.
/// </summary>
public sealed class OnlinePlaythroughReplayTests
{
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 5;
        public void Multi_Win(int points) { }
        public void Multi_Lose(int points) { }
    }

    private static string file(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "Tesmor.Core.Tests", "Online", "Playthroughs", name + ".txt"));

    private static string token(CCard c) =>
        c.number.ToString(System.Globalization.CultureInfo.InvariantCulture) + c.pae_type switch
        {
            PAE_TYPE.KWANG => "K", PAE_TYPE.YEOL => "Y", PAE_TYPE.TEE => "T", _ => "P",
        } + c.position.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] list(string state, string after, int from = 0)
    {
        int i = state.IndexOf(after + " [", from, StringComparison.Ordinal);
        int start = i + after.Length + 2, end = state.IndexOf(']', start);
        return state[start..end].Split([' ', ',', '+'], StringSplitOptions.RemoveEmptyEntries).Select(kookjin).Order().ToArray();
    }

    private static string[] seat_list(string state, int seat, string what) =>
        list(state, what, state.IndexOf($"| {seat}: ", StringComparison.Ordinal));

    private static string[] tokens(IEnumerable<CCardPicture> views) => views.Select(v => token(v.card!)).Select(kookjin).Order().ToArray();

    // The chrysanthemum animal keeps its identity when it is used as junk.
    private static string kookjin(string t) => t == "8P0" ? "8Y0" : t;

    [Theory]
    [InlineData("bomb-14")]
    [InlineData("three-ppuk-60")]
    [InlineData("draw-15720")]
    [InlineData("first-floor-bonus-12")]
    public void Both_tables_lay_the_cards_the_room_holds_after_every_message(string name)
    {
        var hosts = new[] { new HeadlessHost(), new HeadlessHost() };
        var tables = new MultiGameUI[2];
        for (int s = 0; s < 2; s++)
        {
            tables[s] = new MultiGameUI(new MultiTableSetup { host = s == 0, ranked = true, ledger = new Ledger() }, _ => { });
            hosts[s].Engine.MakeCurrent();
            var ui = tables[s];
            hosts[s].Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, ui));
            hosts[s].Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        }
        int compared = 0, results = 0;
        foreach (var t in tables) t.GameOver += (_, _) => results++;
        int last = -1;
        string? last_wire = null;
        bool answered = false;
        // The state after each broadcast the host took, by its text, in order.
        var after_host = new Dictionary<string, Queue<string?>>();
        foreach (string line in File.ReadLines(file(name)))
        {
            if (line.StartsWith("< ", StringComparison.Ordinal))
            {
                int seat = line[2] - '0';
                int hash = line.IndexOf(" #", StringComparison.Ordinal);
                string wire = hash < 0 ? line[4..] : line[4..hash];
                hosts[seat].Engine.MakeCurrent();
                if (seat == 0) tables[0].on_message([.. wire.Split('/')]);
                else tables[1].on_text(wire);
                for (int f = 0; f < 60 * 30 && !tables[seat].idle; f++) hosts[seat].Step();
                Assert.True(tables[seat].idle, $"{name}: table {seat} still busy after {line}");
                last = seat;
                last_wire = wire;
                answered = false;
                continue;
            }
            // A state line after a request holds the request's effect too: not the message's state.
            if (line.StartsWith("> ", StringComparison.Ordinal)) answered = true;
            if (!line.StartsWith("= ", StringComparison.Ordinal) || last < 0) continue;
            string state = line;
            int at = last;
            last = -1;
            if (at == 0)
            {
                if (!after_host.TryGetValue(last_wire!, out var q)) after_host[last_wire!] = q = new Queue<string?>();
                q.Enqueue(answered ? null : line);
                if (answered) continue;
            }
            else if (after_host.TryGetValue(last_wire!, out var q) && q.Count > 0 && q.Dequeue() is { } host_state) state = host_state;
            else continue;
            var view = (CPlayRoomUI)tables[at].table!;
            // Between turns (the room settles a play's steals and the played card only with the flip).
            if (view.card_manager.cards.Count == 0 || !state.StartsWith("= TURN_START ", StringComparison.Ordinal)) continue;
            for (int s = 0; s < 2; s++)
            {
                var piles = view.layout.player_card_manager[s].floor_slots.Values.SelectMany(v => v);
                Assert.True(seat_list(state, s, "piles").SequenceEqual(tokens(piles)), $"{name}: table {at}, seat {s} piles {string.Join(",", tokens(piles))} at {state}");
                var hand = view.layout.player_hand_card_manager[s].cards;
                var want = seat_list(state, s, "hand");
                if (s == at) Assert.True(want.SequenceEqual(tokens(hand)), $"{name}: table {at} own hand at {state}");
                else Assert.Equal(want.Length, hand.Count);
            }
            var floor = view.layout.floor_ui_slots.SelectMany(sl => sl.card_pictures.Concat(sl.bonus_card_pictures)).Concat(view.layout.bonus_ui_slot.bonus_card_pictures);
            Assert.True(list(state, "floor").SequenceEqual(tokens(floor)), $"{name}: table {at} floor at {state}");
            compared++;
        }
        Assert.All(tables, t => Assert.Equal(0, t.dropped));
        Assert.True(compared > 5, $"{name}: {compared} states compared");
        Assert.Equal(2, results);
    }
}

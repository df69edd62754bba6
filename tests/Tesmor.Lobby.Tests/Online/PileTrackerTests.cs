using Tesmor.Core.Cards;
using Tesmor.Core.Online.Simulation;
using Tesmor.Game.Online;

namespace Tesmor.Lobby.Tests.Online;

/// <summary>The piles a table learns from the room's messages are the room's own, over seeded matches.</summary>
public sealed class PileTrackerTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(42UL)]
    public void Both_tables_learn_the_rooms_piles_game_after_game(ulong seed)
    {
        var sim = new OnlineSimulator(seed);
        var seen = new[] { new PileTracker(), new PileTracker() };
        sim.on_message = (seat, msg) => seen[seat].take(msg);
        for (int game = 0; game < 20; game++)
        {
            sim.play_game();
            for (int table = 0; table < 2; table++)
                for (int seat = 0; seat < 2; seat++)
                    foreach (var kind in Enum.GetValues<PAE_TYPE>())
                    {
                        var room = sim.room.players[seat].agent.floor_pae.TryGetValue(kind, out var pile)
                            ? pile.Select(c => (c.number, c.pae_type, c.position, c.status)).ToList() : [];
                        var learned = seen[table].pile(seat, kind).Select(c => (c.number, c.kind, c.position, c.status)).ToList();
                        Assert.True(room.SequenceEqual(learned),
                            $"seed {seed} game {game} table {table} seat {seat} {kind}: room {string.Join(' ', room)} / learned {string.Join(' ', learned)}");
                    }
        }
    }
}

using System.Text;
using System.Text.Json;
using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;

namespace Tesmor.Core.Tests.Online;

/// <summary>Bad requests between the legal ones (wrong seat, wrong phase, short or garbled, replays of old ones,
/// broken channel texts) are all dropped and never change a match: its games end exactly as without them.</summary>
public sealed class OnlineFuzzTests
{
    private const int GAMES = 60;

    [Theory]
    [InlineData(5UL)]
    [InlineData(66UL)]
    [InlineData(777UL)]
    public void Injected_requests_never_change_the_games(ulong seed)
    {
        var injector = new OnlineInjector(seed * 31);
        Assert.Equal(play(seed, null), play(seed, injector));
        Assert.True(injector.injected > 2000, $"only {injector.injected} injected");
    }

    [Fact]
    public void The_simulation_run_ends_the_same_with_injection()
    {
        var clean = new MemoryStream();
        var dirty = new MemoryStream();
        OnlineSimulationRun.run(100, 9, clean);
        var totals = OnlineSimulationRun.run(100, 9, dirty, inject: true);
        Assert.Equal(clean.ToArray(), dirty.ToArray());
        Assert.True(totals.injected > 2000);
    }

    private static List<string> play(ulong seed, OnlineInjector? injector)
    {
        var sim = new OnlineSimulator(seed);
        injector?.attach(sim);
        var lines = new List<string>();
        for (int game = 0; game < GAMES; game++)
        {
            var o = sim.play_game();
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer)) OnlineSimulationRun.write_game(w, game, o, sim.room);
            lines.Add(Encoding.UTF8.GetString(buffer.ToArray()));
            Invariants.cards_conserved(sim.room.engine.rules_engine, sim.room.phase);
        }
        return lines;
    }
}

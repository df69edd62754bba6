/*
 * Plays whole seeded games through the simulator and checks what must hold whatever the cards: the
 * room's invariants, a winner that fits the way the game ended, a new server after a draw, and the
 * same output for the same seed. Two tests drive a Simulator directly and use its after_step hook
 * to inspect or bend a running game. The other two go through json_lines, which captures the
 * simulation's JSON report; score_from_json then recomputes the scores from the reported piles.
 */
using System.Text.Json;
using Tesmor.Core.Room;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Room;

public sealed class PlayoutTests
{
    [Theory]
    [InlineData(1UL, 2)]
    [InlineData(7UL, 5)]
    [InlineData(2026UL, 9)]
    public void Seeded_games_conserve_cards_keep_scores_and_always_end(ulong seed, int tier)
    {
        var sim = new Simulator(seed, tier);
        // The hook runs during play_game, so a broken invariant fails the test at the step that
        // shows it and not at the end of the game.
        sim.after_step = s =>
        {
            Invariants.check(s.room);
        };
        var ends = new HashSet<GAME_END>();
        for (int game = 0; game < 150; game++)
        {
            GameOutcome o = sim.play_game();
            ends.Add(o.end);
            if (o.end == GAME_END.NAGARI)
                Assert.Equal(-1, o.winner);
            else
                Assert.InRange(o.winner, 0, 1);
        }
        // Without this, a run that ended in nothing but draws or puck games would pass the loop
        // unnoticed.
        Assert.Contains(GAME_END.GAME_RESULT, ends);
    }

    [Fact]
    public void After_a_drawn_game_the_next_game_runs_on_a_fresh_server()
    {
        var sim = new Simulator(9);
        bool drawn = false;
        sim.after_step = s =>
        {
            // Run the hands out with nobody able to stop and nobody having said go.
            if (drawn || s.room.phase != ROOM_PHASE.TURN_START)
                return;
            // The flag outlives the first game, so the same hook leaves the second game alone.
            drawn = true;
            foreach (CPlayer seat in s.room.players)
                while (seat.agent.hand_pae.Count > 0)
                    seat.agent.pop_card_from_hand(seat.agent.hand_pae[0].number, seat.agent.hand_pae[0].pae_type,
                        seat.agent.hand_pae[0].position);
            // No card is played here, so the end check is called by hand; with both hands empty
            // and no go said it declares the draw.
            s.room.check_game_finish();
        };
        GameOutcome nagari = sim.play_game();
        Assert.Equal((GAME_END.NAGARI, -1), (nagari.end, nagari.winner));
        Assert.Equal(1, sim.score.restart_count);
        CLocalServer first = sim.server;
        GameOutcome next = sim.play_game();
        Assert.NotSame(first, sim.server);
        Assert.NotEqual(GAME_END.NAGARI, next.end);
        Assert.InRange(next.winner, 0, 1);
    }

    [Fact]
    public void A_seed_repeats_its_run_line_for_line()
    {
        Assert.Equal(json_lines(42, 60), json_lines(42, 60));
        // Guards against a seed that is ignored, which would satisfy the line above.
        Assert.NotEqual(json_lines(42, 60), json_lines(43, 60));
    }

    [Fact]
    public void Reported_scores_agree_with_the_reported_piles()
    {
        string[] lines = json_lines(1, 400);
        Assert.Equal(400, lines.Length);
        foreach (string line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            JsonElement game = doc.RootElement;
            string result = game.GetProperty("result").GetString()!;
            Assert.Contains(result, new[] { "GAME_RESULT", "PUCK_GAME_RESULT", "NAGARI" });
            // The sum starts with floor and deck; the loop adds both hands and their four piles,
            // so a lost or doubled card changes the total.
            int cards = game.GetProperty("floor").GetArrayLength() + game.GetProperty("deck_left").GetInt32();
            foreach (JsonElement seat in game.GetProperty("seats").EnumerateArray())
            {
                var piles = seat.GetProperty("piles");
                cards += seat.GetProperty("hand").GetArrayLength();
                foreach (string kind in new[] { "KWANG", "YEOL", "TEE", "PEE" })
                    cards += piles.GetProperty(kind).GetArrayLength();
                // The puck game reports 7 for its winner whatever the piles hold, so a seat with
                // three ppuk is left out of the comparison.
                if (seat.GetProperty("ppuk").GetInt32() < 3)
                    Assert.Equal(score_from_json(piles), seat.GetProperty("score").GetInt32());
            }
            Assert.Equal(50, cards); // 48 month cards and tier 2's two bonus cards
        }
    }

    private static int score_from_json(JsonElement piles)
    {
        List<(int number, string status)> cards(string kind) => piles.GetProperty(kind).EnumerateArray()
            .Select(c => (c[0].GetInt32(), c[3].GetString()!)).ToList();
        var pee = cards("PEE");
        var kwang = cards("KWANG");
        var tee = cards("TEE");
        var yeol = cards("YEOL");
        // Junk pays from the tenth unit on: 11 single cards and one TWO_PEE make 13 units, which
        // score 4.
        int units = pee.Sum(c => c.status is "TWO_PEE" or "BONUS_PEE" ? 2 : 1);
        int score = units < 10 ? 0 : units - 9;
        // Three kwang give 3 points, or 2 when one of them has number 11.
        score += kwang.Count switch { 3 => kwang.Any(c => c.number == 11) ? 2 : 3, 4 => 4, 5 => 15, _ => 0 };
        // Both kinds start to pay at the fifth card: 6 tee and 4 yeol add 2 + 0.
        score += Math.Max(0, tee.Count - 4) + Math.Max(0, yeol.Count - 4);
        if (yeol.Count(c => c.status == "GODORI") == 3) score += 5;
        foreach (string set in new[] { "CHEONG_DAN", "HONG_DAN", "CHO_DAN" })
            if (tee.Count(c => c.status == set) == 3) score += 3;
        return score;
    }

    private static string[] json_lines(ulong seed, int games)
    {
        using var stream = new MemoryStream();
        SimulationRun.run(games, seed, stream);
        // Dropping empty entries keeps a closing line break from counting as a game, so the line
        // count equals the game count.
        return System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}

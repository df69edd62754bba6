/*
 * Plays seeded games from start to end through EngineDriver and checks the engine's state as a
 * whole instead of single rules. The first test passes check as the driver's after_step hook, so
 * the card count and the scores are tested throughout each game, and it gathers the events and
 * endings seen. The second records a game as trace lines and compares them with a stored text
 * file. Both rely on a seed and tier giving the same game on each run.
 */
using System.Runtime.CompilerServices;
using Tesmor.Core.Cards;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

/// <summary>Seeded whole games through the engine: at every step each card is in exactly one place, scores agree
/// with an independent count of the piles, and every game ends.</summary>
public class PlayoutTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(9)]
    public void Seeded_games_conserve_cards_agree_on_scores_and_end(int tier)
    {
        // The two sets collect over all 100 seeds of a tier, so no single game has to show each
        // event, but each tier must.
        var seen = new HashSet<CARD_EVENT_TYPE>();
        var ends = new HashSet<EngineDriver.End>();
        for (ulong seed = 1; seed <= 100; seed++)
        {
            var driver = new EngineDriver(seed, tier, after_step: check);
            ends.Add(driver.play());
            seen.UnionWith(driver.seen);
        }

        // Clean is rare in random play; its cases stand in the flip tests.
        var expected = new[]
        {
            CARD_EVENT_TYPE.KISS, CARD_EVENT_TYPE.PPUK, CARD_EVENT_TYPE.DDADAK, CARD_EVENT_TYPE.BOMB,
            CARD_EVENT_TYPE.EAT_PPUK, CARD_EVENT_TYPE.SHAKING,
        };
        Assert.Empty(expected.Except(seen));
        Assert.Contains(EngineDriver.End.Stop, ends);
    }

    // A seeded game written out step by step. Set TESMOR_REGENERATE=1 to rewrite the files, then review the diff.
    [Theory]
    [InlineData(4, 2)]
    [InlineData(21, 9)]
    public void Playthrough_matches_its_file(ulong seed, int tier)
    {
        var lines = new List<string>();
        new EngineDriver(seed, tier, trace: lines).play();
        var path = Path.Combine(source_folder(), "playthroughs", $"seed-{seed}-tier-{tier}.txt");
        // After a rewrite the comparison below reads back the lines just written, so the diff of
        // the files is the real check in that mode.
        if (Environment.GetEnvironmentVariable("TESMOR_REGENERATE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllLines(path, lines);
        }
        var expected = File.ReadAllLines(path);
        // Only the common length is walked, so the first differing line is reported with both
        // texts. The count check afterwards catches a game that merely stops early or runs on.
        for (int i = 0; i < Math.Min(expected.Length, lines.Count); i++)
            Assert.True(expected[i] == lines[i], $"line {i + 1}:\n  file: {expected[i]}\n  game: {lines[i]}");
        Assert.Equal(expected.Length, lines.Count);
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so the playthroughs are found
    /// beside the source and not in the build output.
    /// </summary>
    private static string source_folder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;

    /// <summary>
    /// Gathers the cards from hands, piles, floor slots, bonus holders, the deck queue and
    /// begin_cards. A card held only in some other list would count as lost, so the hook must run
    /// when no capture is pending.
    /// </summary>
    private static void check(EngineDriver driver)
    {
        var engine = driver.engine;
        var places = new List<CCard>();
        foreach (var seat in driver.seats)
        {
            places.AddRange(seat.hand_pae);
            foreach (var (kind, pile) in seat.floor_pae)
            {
                Assert.All(pile, c => Assert.Equal(kind, c.pae_type));
                places.AddRange(pile);
            }
        }
        foreach (var slot in engine.floor_manager.slots)
        {
            // An empty slot has zero distinct numbers, hence at most one and not exactly one.
            Assert.True(slot.cards.Select(c => c.number).Distinct().Count() <= 1, "a slot mixes months");
            places.AddRange(slot.cards);
            places.AddRange(slot.bonus_cards);
        }
        // The other half of the slot rule: a number may not be spread over two slots.
        var months = engine.floor_manager.slots.Where(s => s.cards.Count > 0).Select(s => s.cards[0].number).ToList();
        Assert.Equal(months.Count, months.Distinct().Count());
        foreach (var holder in engine.bonus_card_give_player) places.AddRange(holder.bonus_cardList);
        places.AddRange(engine.card_queue);
        places.AddRange(engine.floor_manager.begin_cards);

        // The count and the set are both needed. If one card were lost and another doubled, the
        // count would still agree and only the set would differ.
        Assert.Equal(engine.card_manager.cards.Count, places.Count);
        Assert.True(places.ToHashSet().SetEquals(engine.card_manager.cards), "a card is lost or doubled");

        foreach (var seat in driver.seats) Assert.Equal(Invariants.score_of(seat), seat.score);
    }
}

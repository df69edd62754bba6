/*
 * Checks how a deck is built, shuffled, marked and copied into queues. Building creates 48 month
 * cards plus bonus cards with no status; shuffling then reorders them and assigns the scoring
 * statuses, so a status is meaningful only after a shuffle. The bonus count comes from the
 * player's tier for a single game and from the match for an online one. The second class tests the
 * shuffle helper and its random sources on plain lists.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Util;

namespace Tesmor.Core.Tests.Rules;

public class DeckTests
{
    /// <summary>
    /// Tier and online count are separate inputs, so a test can give them different values and see
    /// which one is used. When a player is passed, its own tier applies and the tier argument is
    /// ignored.
    /// </summary>
    private static CCardManager deck_with(int tier = 2, int online = 3, IEngineLog? log = null,
        HeadlessPlayerState? player = null) =>
        new(CoreServices.headless(seed: 7, player: player ?? new HeadlessPlayerState { my_tier = tier },
            match: new HeadlessMatchIdentity { bonus_card_count = online }, log: log));

    /// <summary>
    /// Sizes are 48 plus the bonus cards: 48 + 2 = 50, 48 + 9 = 57, 48 + 3 = 51. The replay deck
    /// has 58 although both counts are 0, so its ten bonus cards depend on neither setting.
    /// </summary>
    [Theory]
    [InlineData("single", 2, 50)]
    [InlineData("single", 9, 57)]
    [InlineData("online", 3, 51)]
    [InlineData("replay", 0, 58)]
    public void Deck_sizes(string variant, int bonus, int size)
    {
        var deck = deck_with(tier: bonus, online: bonus);
        switch (variant)
        {
            case "single": deck.make_all_cards(); break;
            case "online": deck.make_Multi_all_cards(); break;
            default: deck.make_all_vistrel_cards(); break;
        }
        Assert.Equal(size, deck.cards.Count);
        Assert.All(deck.cards, c => Assert.Equal(CARD_STATUS.NONE, c.status));
    }

    /// <summary>
    /// The static lookup and the marking done by a shuffle must agree for each card in the deck,
    /// both with few bonus cards and with nine.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(9)]
    public void The_status_looked_up_by_identity_is_the_one_a_shuffle_gives(int tier)
    {
        var deck = deck_with(tier: tier);
        deck.make_all_cards();
        deck.shuffle();
        Assert.All(deck.cards, c => Assert.Equal(c.status, CCardManager.rule_status(c.number, c.pae_type, c.position)));
    }

    /// <summary>
    /// The lookup needs no deck, so it also answers for 8P0, which no freshly built deck contains:
    /// it arises when 8Y0 is changed to junk.
    /// </summary>
    [Theory]
    [InlineData("8Y0", CARD_STATUS.KOOKJIN)]
    [InlineData("8P0", CARD_STATUS.TWO_PEE)] // the chrysanthemum animal in the junk pile
    [InlineData("12P8", CARD_STATUS.BONUS_PEE)]
    [InlineData("3Y0", CARD_STATUS.GODORI)]
    [InlineData("3T1", CARD_STATUS.CHO_DAN)]
    [InlineData("3P2", CARD_STATUS.NONE)]
    public void Statuses_by_identity(string card, CARD_STATUS status)
    {
        var (n, k, p) = CardNotation.parse(card);
        Assert.Equal(status, CCardManager.rule_status(n, k, p));
    }

    [Fact]
    public void Month_cards_follow_the_layout_then_the_bonus_cards()
    {
        var deck = deck_with(tier: 2);
        deck.make_all_cards();
        // One string per month, one letter per position. "KYPP" at index 7 gives 7K0, 7Y1, 7P2 and
        // 7P3. The order matters, as position is part of a card's identity.
        string[] layout = { "KTPP", "YTPP", "KTPP", "YTPP", "YTPP", "YTPP", "YTPP", "KYPP", "YTPP", "YTPP", "KPPP", "KYTP" };
        var expected = new List<string>();
        for (int m = 0; m < 12; m++)
            for (int p = 0; p < 4; p++) expected.Add($"{m}{layout[m][p]}{p}");
        expected.Add("12P0");
        expected.Add("12P1");
        Assert.Equal(expected, deck.cards.Select(CardNotation.name));
    }

    [Fact]
    public void Shuffle_marks_exactly_the_scoring_cards()
    {
        var deck = deck_with(tier: 4);
        deck.make_all_cards();
        deck.shuffle();
        var marked = deck.cards.Where(c => c.status != CARD_STATUS.NONE)
            .ToDictionary(CardNotation.name, c => c.status);
        // 3 godori, 9 ribbons, 2 double junk, 1 kookjin and 4 bonus cards for tier 4, 19 in all.
        // Cards outside this table must stay at NONE.
        var expected = new Dictionary<string, CARD_STATUS>
        {
            ["1Y0"] = CARD_STATUS.GODORI, ["3Y0"] = CARD_STATUS.GODORI, ["7Y1"] = CARD_STATUS.GODORI,
            ["5T1"] = CARD_STATUS.CHEONG_DAN, ["8T1"] = CARD_STATUS.CHEONG_DAN, ["9T1"] = CARD_STATUS.CHEONG_DAN,
            ["0T1"] = CARD_STATUS.HONG_DAN, ["1T1"] = CARD_STATUS.HONG_DAN, ["2T1"] = CARD_STATUS.HONG_DAN,
            ["3T1"] = CARD_STATUS.CHO_DAN, ["4T1"] = CARD_STATUS.CHO_DAN, ["6T1"] = CARD_STATUS.CHO_DAN,
            ["10P1"] = CARD_STATUS.TWO_PEE, ["11P3"] = CARD_STATUS.TWO_PEE, ["8Y0"] = CARD_STATUS.KOOKJIN,
            ["12P0"] = CARD_STATUS.BONUS_PEE, ["12P1"] = CARD_STATUS.BONUS_PEE, ["12P2"] = CARD_STATUS.BONUS_PEE,
            ["12P3"] = CARD_STATUS.BONUS_PEE,
        };
        // Sorted by name on both sides, because the shuffle decides the order in which marked
        // cards are met.
        Assert.Equal(expected.OrderBy(e => e.Key), marked.OrderBy(e => e.Key));
        Assert.Equal(52, deck.cards.Distinct().Count());
    }

    [Fact]
    public void Online_shuffle_marks_the_match_count_of_bonus_cards()
    {
        // Tier 9 would give nine bonus cards, so a result of 3 shows that the online path reads
        // the match count instead.
        var deck = deck_with(tier: 9, online: 3);
        deck.make_Multi_all_cards();
        deck.multi_shuffle();
        Assert.Equal(3, deck.cards.Count(c => c.status == CARD_STATUS.BONUS_PEE));
        Assert.Equal(51, deck.cards.Count);
    }

    [Fact]
    public void Online_deck_logs_its_bonus_cards()
    {
        var log = new MemoryLog();
        deck_with(online: 2, log: log).make_Multi_all_cards();
        Assert.Equal(new[] { "make event card count => 2", "event card pos: 0", "event card pos: 1" }, log.lines);
    }

    [Fact]
    public void A_tier_raised_between_build_and_shuffle_still_marks_every_bonus_card()
    {
        // The test keeps the player object that the deck reads, so raising its tier after the
        // build is visible to the shuffle.
        var log = new MemoryLog();
        var player = new HeadlessPlayerState { my_tier = 2 };
        var deck = deck_with(log: log, player: player);
        deck.make_all_cards();
        player.my_tier = 3;
        deck.shuffle();
        // The build made 12P0 and 12P1 only. A shuffle at tier 3 also looks for 12P2, logs the
        // miss, then adds and marks it, so the deck grows from 50 to 51.
        Assert.Equal(new[] { "cannot find card 12 PEE 2" }, log.lines);
        Assert.Equal(CARD_STATUS.BONUS_PEE, deck.find_card(12, PAE_TYPE.PEE, 2)!.status);
        Assert.Equal(51, deck.cards.Count);
    }

    [Fact]
    public void A_rebuild_makes_new_cards_and_drops_last_game_changes()
    {
        var deck = deck_with();
        deck.make_all_cards();
        deck.shuffle();
        var kookjin = deck.find_card(8, PAE_TYPE.YEOL, 0)!;
        kookjin.change_pae_type(PAE_TYPE.PEE);
        // The kind is part of the key, so the changed card can no longer be found as an animal.
        Assert.Null(deck.find_card(8, PAE_TYPE.YEOL, 0));

        deck.make_all_cards();
        var fresh = deck.find_card(8, PAE_TYPE.YEOL, 0);
        Assert.NotNull(fresh);
        Assert.NotSame(kookjin, fresh);
        Assert.Equal(CARD_STATUS.NONE, fresh!.status);
        // The changed object must be gone from the deck altogether, or last game's junk version
        // would be dealt beside the new card.
        Assert.DoesNotContain(kookjin, deck.cards);
    }

    [Fact]
    public void Fill_to_appends_after_what_the_queue_holds()
    {
        var deck = deck_with();
        deck.make_all_cards();
        // Has the same month, kind and position as the deck's first card, so the check on the
        // queue's head compares the object and not the name.
        var marker = new CCard(0, PAE_TYPE.KWANG, 0);
        var queue = new Queue<CCard>(new[] { marker });
        deck.fill_to(queue);
        // One marker plus the 50 cards of a tier 2 deck, which follow in deck order.
        Assert.Equal(51, queue.Count);
        Assert.Same(marker, queue.Peek());
        Assert.Equal(deck.cards, queue.Skip(1));
    }

    [Fact]
    public void Pick_cards_are_twelve_new_cards_of_twelve_months()
    {
        var deck = deck_with();
        deck.make_all_cards();
        var queue = new Queue<CCard>();
        deck.SetPickCard(queue);
        // Sorted before comparing, since the months may come out of the queue in any order.
        Assert.Equal(Enumerable.Range(0, 12), queue.Select(c => (int)c.number).Order());
        Assert.All(queue, c => Assert.Equal(0, c.position));
        // The deck holds cards with these same identities, so this requires separate objects;
        // handling a pick card then leaves the deck's own card alone.
        Assert.All(queue, c => Assert.DoesNotContain(c, deck.cards));
        Assert.Equal("0K0 1Y0 2K0 3Y0 4Y0 5Y0 6Y0 7K0 8Y0 9Y0 10K0 11K0",
            CardNotation.names(queue.OrderBy(c => c.number)));
    }

    [Fact]
    public void Seeded_shuffles_repeat_and_shuffles_permute()
    {
        // Builds a new deck and random source on each call, so equal results come from the seed
        // alone and not from shared state.
        string order(ulong seed)
        {
            var deck = new CCardManager(CoreServices.headless(seed: seed));
            deck.make_all_cards();
            deck.shuffle();
            return CardNotation.names(deck.cards);
        }
        Assert.Equal(order(42), order(42));
        Assert.NotEqual(order(42), order(43));
        var deck = new CCardManager(CoreServices.headless(seed: 5));
        deck.make_all_cards();
        var before = deck.cards.ToHashSet();
        deck.shuffle();
        // The same card objects must come back: a shuffle here neither loses, copies nor replaces
        // any.
        Assert.True(before.SetEquals(deck.cards));
    }
}

/// <summary>
/// Exercises the list shuffle with a scripted source first, where the result can be worked out by
/// hand, and then the clock-based and seeded sources.
/// </summary>
public class ShuffleTests
{
    private sealed class CountingRandom : IRandomSource
    {
        public int draws;
        public void Reseed() { }
        /// <summary>
        /// 0 is a valid pick for any range of at least one, so the swaps become predictable while
        /// the draws are counted.
        /// </summary>
        public int Next(int exclusive_max) { draws++; return 0; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Short_lists_draw_no_number(int length)
    {
        var random = new CountingRandom();
        var list = Enumerable.Range(0, length).ToList();
        CHelper.Shuffle(list, random);
        Assert.Equal(0, random.draws);
        Assert.Equal(Enumerable.Range(0, length), list);
    }

    [Fact]
    public void Each_position_from_the_back_takes_a_pick_from_positions_up_to_itself()
    {
        // Always picking 0 moves the first element to the back, then the new first, and so on.
        var list = new List<int> { 0, 1, 2, 3 };
        // Swapping from the back with index 0: 0123 becomes 3120, then 2130, then 1230. Three
        // draws serve four elements, as the last one left has nowhere to go.
        CHelper.Shuffle(list, new CountingRandom());
        Assert.Equal(new[] { 1, 2, 3, 0 }, list);
    }

    [Fact]
    public void Two_shuffles_within_one_tick_draw_the_same_picks()
    {
        var clock = new ManualClock { tick_count_ms = 123456 };
        // One source serves all three shuffles. Equal results for a and b therefore need its
        // sequence to restart from the clock reading at each shuffle, not to run on.
        var random = new TickSeededRandom(clock);
        var a = Enumerable.Range(0, 50).ToList();
        var b = Enumerable.Range(0, 50).ToList();
        CHelper.Shuffle(a, random);
        CHelper.Shuffle(b, random);
        Assert.Equal(a, b);
        clock.tick_count_ms++;
        var c = Enumerable.Range(0, 50).ToList();
        CHelper.Shuffle(c, random);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Draws_are_uniform_over_the_range()
    {
        var random = new SeededRandom(99);
        var counts = new int[6];
        // The upper bound is exclusive: a draw of 6 would fall outside the six counters and throw.
        for (int i = 0; i < 60000; i++) counts[random.Next(6)]++;
        // 10,000 expected in each; four standard deviations is about 365.
        Assert.All(counts, n => Assert.InRange(n, 9500, 10500));
    }
}

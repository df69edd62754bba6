using Tesmor.Core.Ports;
using Tesmor.Core.Util;

namespace Tesmor.Core.Cards;

/// <summary>Builds a game's deck, marks the cards that matter for scoring, shuffles it and feeds a draw queue;
/// also turns a card named by its identity back into the deck's card object. Each engine and table owns one.</summary>
public sealed class CCardManager
{
    // Kinds of positions 0-3 for each month, in build order.
    private static readonly PAE_TYPE[][] layout =
    {
        new[] { PAE_TYPE.KWANG, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },  // 0
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 1
        new[] { PAE_TYPE.KWANG, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },  // 2
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 3
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 4
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 5
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 6
        new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.PEE, PAE_TYPE.PEE }, // 7
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 8
        new[] { PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE, PAE_TYPE.PEE },   // 9
        new[] { PAE_TYPE.KWANG, PAE_TYPE.PEE, PAE_TYPE.PEE, PAE_TYPE.PEE },  // 10
        new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE }, // 11
    };

    // The status table of the month cards, applied top to bottom; the bonus cards follow it.
    private static readonly (byte number, PAE_TYPE kind, byte position, CARD_STATUS status)[] status_table =
    {
        (1, PAE_TYPE.YEOL, 0, CARD_STATUS.GODORI), (3, PAE_TYPE.YEOL, 0, CARD_STATUS.GODORI),
        (7, PAE_TYPE.YEOL, 1, CARD_STATUS.GODORI),
        (5, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN), (8, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN),
        (9, PAE_TYPE.TEE, 1, CARD_STATUS.CHEONG_DAN),
        (0, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN), (1, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN),
        (2, PAE_TYPE.TEE, 1, CARD_STATUS.HONG_DAN),
        (3, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN), (4, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN),
        (6, PAE_TYPE.TEE, 1, CARD_STATUS.CHO_DAN),
        (10, PAE_TYPE.PEE, 1, CARD_STATUS.TWO_PEE), (11, PAE_TYPE.PEE, 3, CARD_STATUS.TWO_PEE),
        (8, PAE_TYPE.YEOL, 0, CARD_STATUS.KOOKJIN),
    };

    private static readonly PAE_TYPE[] pick_kinds =
    {
        PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.YEOL, PAE_TYPE.YEOL,
        PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.YEOL, PAE_TYPE.KWANG, PAE_TYPE.KWANG,
    };

    private readonly CoreServices services;
    private readonly List<CCard> deck = new(64);

    /// <summary>An empty deck.</summary>
    public CCardManager(CoreServices services) => this.services = services;

    /// <summary>Every card of the current deck, in build order until a shuffle reorders it.</summary>
    public IReadOnlyList<CCard> cards => deck;

    /// <summary>The single-player deck: 48 month cards and the player's tier in bonus cards.</summary>
    public void make_all_cards() => build(services.player.my_tier);

    /// <summary>The most bonus cards an online deck holds; the replay deck has as many.</summary>
    public const int MAX_MULTI_BONUS_CARDS = 10;

    /// <summary>The match's bonus-card count, clamped to 0..<see cref="MAX_MULTI_BONUS_CARDS"/>, so the host's
    /// deck and the guest's lookup deck hold the same cards whatever reached the match identity.</summary>
    public int multi_bonus_card_count => Math.Clamp(services.match.bonus_card_count, 0, MAX_MULTI_BONUS_CARDS);

    /// <summary>The online deck: 48 month cards and the match's bonus-card count.</summary>
    public void make_Multi_all_cards()
    {
        int count = multi_bonus_card_count;
        services.log.Write(count_lines[count]);
        build(count);
        for (int p = 0; p < count; p++) services.log.Write(position_lines[p]);
    }

    // The deal's log lines, made once: the count is clamped, so every line is known.
    private static readonly string[] count_lines =
        Enumerable.Range(0, MAX_MULTI_BONUS_CARDS + 1).Select(c => "make event card count => " + c).ToArray();
    private static readonly string[] position_lines =
        Enumerable.Range(0, MAX_MULTI_BONUS_CARDS).Select(p => "event card pos: " + p).ToArray();

    /// <summary>The replay deck: 48 month cards and 10 bonus cards; never shuffled, statuses stay NONE.</summary>
    public void make_all_vistrel_cards() => build(10);

    /// <summary>Shuffles the deck in place, then applies the single-player status table.</summary>
    public void shuffle()
    {
        CHelper.Shuffle(deck, services.random);
        apply_status_table(services.player.my_tier);
    }

    /// <summary>Shuffles the deck in place, then applies the online status table.</summary>
    public void multi_shuffle()
    {
        CHelper.Shuffle(deck, services.random);
        apply_status_table(multi_bonus_card_count);
    }

    /// <summary>The status the rules give the card with that identity in a shuffled deck: the status table's for a
    /// month card, BONUS_PEE for a bonus card, TWO_PEE for the chrysanthemum animal once it has become junk, else
    /// NONE. A table that shows cards without playing them reads statuses here.</summary>
    public static CARD_STATUS rule_status(byte number, PAE_TYPE pae_type, byte position)
    {
        if (number == CCard.BONUS_NUMBER) return CARD_STATUS.BONUS_PEE;
        if (number >= 12 || position >= 4) return CARD_STATUS.NONE;
        int e = entry_of_place[number * 4 + position];
        if (e < 0) return CARD_STATUS.NONE;
        var entry = status_table[e];
        if (entry.kind == pae_type) return entry.status;
        // The chrysanthemum animal keeps its place when it moves to the junk pile as double junk.
        return entry.status == CARD_STATUS.KOOKJIN && pae_type == PAE_TYPE.PEE ? CARD_STATUS.TWO_PEE : CARD_STATUS.NONE;
    }

    /// <summary>The first card of the deck, in list order, with that identity; null when there is none.</summary>
    public CCard? find_card(byte number, PAE_TYPE pae_type, byte position)
    {
        for (int i = 0; i < deck.Count; i++)
            if (deck[i].is_same(number, pae_type, position)) return deck[i];
        return null;
    }

    /// <summary>Appends every card, in list order, to the queue; does not empty it first.</summary>
    public void fill_to(Queue<CCard> target)
    {
        for (int i = 0; i < deck.Count; i++) target.Enqueue(deck[i]);
    }

    /// <summary>Appends twelve new position-0 cards, one per month, in shuffled order (the online first-player
    /// draw); they belong to no deck.</summary>
    public void SetPickCard(Queue<CCard> target)
    {
        var picks = new List<CCard>(12);
        for (byte m = 0; m < 12; m++) picks.Add(new CCard(m, pick_kinds[m], 0));
        CHelper.Shuffle(picks, services.random);
        foreach (var card in picks) target.Enqueue(card);
    }

    private void build(int bonus_count)
    {
        deck.Clear();
        for (byte m = 0; m < 12; m++)
        {
            var kinds = layout[m];
            for (byte p = 0; p < 4; p++) deck.Add(new CCard(m, kinds[p], p));
        }
        for (int p = 0; p < bonus_count; p++) deck.Add(new CCard(CCard.BONUS_NUMBER, PAE_TYPE.PEE, (byte)p));
    }

    // The status-table entry of each month card place (month * 4 + position), or -1.
    private static readonly sbyte[] entry_of_place = make_entry_index();

    private static sbyte[] make_entry_index()
    {
        var index = new sbyte[48];
        Array.Fill(index, (sbyte)-1);
        for (int e = 0; e < status_table.Length; e++)
            index[status_table[e].number * 4 + status_table[e].position] = (sbyte)e;
        return index;
    }

    // Equivalent to applying the entries top to bottom, each to the first card with its identity, but in one pass
    // over the deck; this runs at every deal.
    private void apply_status_table(int bonus_count)
    {
        int entries = status_table.Length + bonus_count;
        if (entries > 64)
        {
            for (int e = 0; e < entries; e++) apply_entry(e);
            return;
        }
        ulong found = 0;
        for (int i = 0; i < deck.Count; i++)
        {
            var card = deck[i];
            int e = entry_of(card, bonus_count);
            if (e < 0 || (found & (1UL << e)) != 0) continue;
            found |= 1UL << e;
            card.set_card_status(e < status_table.Length ? status_table[e].status : CARD_STATUS.BONUS_PEE);
        }
        for (int e = 0; e < entries; e++)
            if ((found & (1UL << e)) == 0) apply_entry(e);
    }

    private static int entry_of(CCard card, int bonus_count)
    {
        if (card.number < 12 && card.position < 4)
        {
            int e = entry_of_place[card.number * 4 + card.position];
            return e >= 0 && status_table[e].kind == card.pae_type ? e : -1;
        }
        if (card.number == CCard.BONUS_NUMBER && card.pae_type == PAE_TYPE.PEE && card.position < bonus_count)
            return status_table.Length + card.position;
        return -1;
    }

    private void apply_entry(int e)
    {
        if (e < status_table.Length)
        {
            var (number, kind, position, status) = status_table[e];
            apply_card_status(number, kind, position, status);
        }
        else apply_card_status(CCard.BONUS_NUMBER, PAE_TYPE.PEE, (byte)(e - status_table.Length), CARD_STATUS.BONUS_PEE);
    }

    private void apply_card_status(byte number, PAE_TYPE pae_type, byte position, CARD_STATUS status)
    {
        var card = find_card(number, pae_type, position);
        if (card == null)
        {
            // Only when the tier changed between build and shuffle: the entry still gets a card.
            services.log.Write("cannot find card " + number + " " + pae_type + " " + position);
            card = new CCard(number, pae_type, position);
            deck.Add(card);
        }
        card.set_card_status(status);
    }
}

using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Online;
using Tesmor.Core.Ports;

namespace Tesmor.Game.Online;

/// <summary>
/// Both seats' captured piles as one device's table learns them from the room's messages: the dealt floor's bonus
/// cards replaced before the first turn (11, then 33), a bonus card played (44) or flipped in a bomb turn (57), each turn's block (19, 20: the cards taken
/// and the junk given by the other seat) and the animal moved to the junk pile (26). A pile keeps the order its cards
/// came in, as the room's does: junk given before the flip's cards are laid in, the one given for a clean after them.
/// </summary>
public sealed class PileTracker
{
    /// <summary>A card as the piles hold it.</summary>
    public readonly record struct Card(byte number, PAE_TYPE kind, byte position, CARD_STATUS status);

    private static readonly Dictionary<(byte, PAE_TYPE, byte), CARD_STATUS> statuses = build_statuses();
    private readonly List<Card>[][] piles = [new_seat(), new_seat()];
    private readonly List<Card> floor = new(12);

    private static List<Card>[] new_seat() => [.. Enum.GetValues<PAE_TYPE>().Select(_ => new List<Card>())];

    private static Dictionary<(byte, PAE_TYPE, byte), CARD_STATUS> build_statuses()
    {
        var manager = new CCardManager(CoreServices.headless(seed: 1, match: new HeadlessMatchIdentity { bonus_card_count = CCardManager.MAX_MULTI_BONUS_CARDS }));
        manager.make_Multi_all_cards();
        manager.multi_shuffle();
        return manager.cards.ToDictionary(c => (c.number, c.pae_type, c.position), c => c.status);
    }

    /// <summary>The seat's pile of a kind, oldest first.</summary>
    public IReadOnlyList<Card> pile(int seat, PAE_TYPE kind) => piles[seat][(int)kind];

    /// <summary>Takes one room message of this device's table.</summary>
    public void take(List<string> msg)
    {
        var r = new MessageReader(msg);
        switch ((PROTOCOL)(short)r.next_int())
        {
            case PROTOCOL.BEGIN_CARD_INFO:
            {
                int f = r.next_int();
                if (!fits(f, r, 3)) break;
                foreach (var seat in piles) foreach (var p in seat) p.Clear();
                floor.Clear();
                for (int i = 0; i < f; i++) floor.Add(card(ref r));
                break;
            }
            case PROTOCOL.START_BONUSPEE:
            {
                // The replacements are listed; the bonus cards they replace are the dealt floor's, taken in its
                // order (and then any replacement that is a bonus card too), one for each replacement.
                int n = r.next_int();
                byte seat = r.next_byte();
                if (!fits(n, r, 3)) break;
                var drawn = new List<Card>(n);
                for (int i = 0; i < n; i++) drawn.Add(card(ref r));
                int moved = 0;
                while (moved < n)
                {
                    var bonus = floor.Where(c => CCard.is_bonus_card(c.number)).ToList();
                    if (bonus.Count == 0) break;
                    foreach (var c in bonus)
                    {
                        if (moved >= n) break;
                        add(seat, c);
                        floor.Remove(c);
                        floor.Add(drawn[moved++]);
                    }
                }
                break;
            }
            case PROTOCOL.SELECT_BONUS_CARD_ACK:
            {
                byte seat = r.next_byte();
                r.next_byte();
                add(seat, card(ref r));
                break;
            }
            case PROTOCOL.FLIP_BOMB_BONUS_CARD_ACK:
            {
                byte seat = r.next_byte();
                add(seat, card(ref r));
                break;
            }
            case PROTOCOL.FLIP_DECK_CARD_ACK:
            {
                byte seat = r.next_byte();
                r.skip_card();
                if (r.next_result() != PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK) turn_block(ref r, seat);
                break;
            }
            case PROTOCOL.TURN_RESULT:
                turn_block(ref r, r.next_byte());
                break;
            case PROTOCOL.MOVE_KOOKJIN_TO_PEE:
            {
                byte seat = r.next_byte();
                if (seat > 1) break;
                var animals = piles[seat][(int)PAE_TYPE.YEOL];
                int at = animals.FindIndex(c => c.status == CARD_STATUS.KOOKJIN);
                if (at < 0) break;
                var k = animals[at];
                animals.RemoveAt(at);
                add(seat, k with { kind = PAE_TYPE.PEE, status = CARD_STATUS.TWO_PEE });
                break;
            }
        }
    }

    private void turn_block(ref MessageReader r, byte seat)
    {
        if (seat > 1) return;
        var taken = new List<Card>();
        int g = r.next_int();
        if (!fits(g, r, 3)) return;
        for (int i = 0; i < g; i++) taken.Add(card(ref r));
        var given = new List<(byte from, Card card)>();
        int k = r.next_int();
        if (!fits(k, r, 2)) return;
        for (int i = 0; i < k; i++)
        {
            byte from = r.next_byte();
            int m = r.next_int();
            if (!fits(m, r, 3)) return;
            for (int j = 0; j < m; j++) given.Add((from, card(ref r)));
        }
        bool clean = false;
        int e = r.next_int();
        if (!fits(e, r, 1)) return;
        for (int i = 0; i < e; i++) clean |= r.next_event() == CARD_EVENT_TYPE.CLEAN;
        // The junk a clean wins is given after the flip's cards are laid in; all other junk before.
        int before = clean && given.Count > 0 ? given.Count - 1 : given.Count;
        for (int i = 0; i < before; i++) move(given[i].from, seat, given[i].card);
        foreach (var c in taken) add(seat, c);
        for (int i = before; i < given.Count; i++) move(given[i].from, seat, given[i].card);
    }

    // A list's count the rest of the message can hold, each entry taking that many elements: a longer one is no
    // message of the room's, and the message is dropped.
    private static bool fits(int count, in MessageReader r, int size) => (long)count * size <= r.left;

    private void move(byte from, byte to, Card c)
    {
        if (from <= 1)
        {
            var pile = piles[from][(int)c.kind];
            int at = pile.FindIndex(x => x.number == c.number && x.position == c.position);
            if (at >= 0)
            {
                c = pile[at];
                pile.RemoveAt(at);
            }
        }
        add(to, c);
    }

    private void add(byte seat, Card c)
    {
        if (seat <= 1) piles[seat][(int)c.kind].Add(c);
    }

    private static Card card(ref MessageReader r)
    {
        r.next_card(out byte n, out PAE_TYPE k, out byte p);
        var status = statuses.TryGetValue((n, k, p), out var s) ? s : CARD_STATUS.NONE;
        // The moved animal travels as a double junk card of the junk kind.
        if (k == PAE_TYPE.PEE && n == 8 && p == 0 && s == default) status = CARD_STATUS.TWO_PEE;
        return new Card(n, k, p, status);
    }
}

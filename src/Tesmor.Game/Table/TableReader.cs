using System.Globalization;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Game.Table;

/// <summary>A room message that does not fit the table's layout: the game ends on the first one.</summary>
public sealed class BadRoomMessage(string reason) : Exception(reason);

/// <summary>
/// Reads a room message from its front with every field checked: numbers must parse and fit, counts must fit in
/// what is left of the message, cards must be cards of the table's deck with a face to show. Enumerated names
/// that are not members read as the enumeration's 0, as the protocol says.
/// </summary>
public sealed class TableReader
{
    private readonly List<string> _msg;
    private readonly CCardManager _cards;
    private readonly int _faces;
    private int _index;

    /// <summary>A reader over a message, checking cards against a deck and the number of face sprites.</summary>
    public TableReader(List<string> msg, CCardManager cards, int face_count, int start = 0)
    {
        _msg = msg;
        _cards = cards;
        _faces = face_count;
        _index = start;
    }

    /// <summary>Elements not yet read.</summary>
    public int left => _msg.Count - _index;

    /// <summary>True while elements remain.</summary>
    public bool has_more => _index < _msg.Count;

    /// <summary>The next element as text.</summary>
    public string next_text()
    {
        if (_index >= _msg.Count) throw new BadRoomMessage($"message ends at element {_index}");
        return _msg[_index++] ?? "";
    }

    /// <summary>The next element as a number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public int next_int(int min = int.MinValue, int max = int.MaxValue)
    {
        string s = next_text();
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new BadRoomMessage($"element {_index - 1} '{clip(s)}' is not a number");
        if (v < min || v > max) throw new BadRoomMessage($"element {_index - 1} is {v}, outside {min} to {max}");
        return v;
    }

    /// <summary>The next element as a byte (0 to 255).</summary>
    public byte next_byte() => (byte)next_int(0, 255);

    /// <summary>A seat number (0 or 1).</summary>
    public byte next_seat() => (byte)next_int(0, 1);

    /// <summary>A count of items of <paramref name="per_item"/> elements each, bounded by what is left and by
    /// <paramref name="max"/>.</summary>
    public int next_count(int per_item, int max)
    {
        int n = next_int(0, max);
        if ((long)n * per_item > left) throw new BadRoomMessage($"count {n} needs {n * per_item} elements, {left} left");
        return n;
    }

    /// <summary>Skips elements.</summary>
    public void skip(int n)
    {
        if (n > left) throw new BadRoomMessage($"message ends before {n} more elements");
        _index += n;
    }

    /// <summary>A kind name; anything else reads as PEE.</summary>
    public PAE_TYPE next_pae() => Names.pae(next_text());

    /// <summary>An event name; anything else reads as NONE.</summary>
    public CARD_EVENT_TYPE next_event() => Names.card_event(next_text());

    /// <summary>A result name; anything else reads as COMPLETED.</summary>
    public PLAYER_SELECT_CARD_RESULT next_result() => Names.result(next_text());

    /// <summary>A card (month, kind name, position): a card of the table's deck whose face exists.</summary>
    public CCard next_card()
    {
        byte number = (byte)next_int(0, CCard.BONUS_NUMBER);
        string kind = next_text();
        byte position = (byte)next_int(0, 8);
        if (kind is not ("KWANG" or "TEE" or "YEOL" or "PEE"))
            throw new BadRoomMessage($"card {number}/{clip(kind)}/{position}: unknown kind");
        int sprite = number * 4 + position;
        if (sprite >= _faces || (number < CCard.BONUS_NUMBER && position > 3))
            throw new BadRoomMessage($"card {number} {kind} {position} has no face");
        return _cards.find_card(number, Names.pae(kind), position)
            ?? throw new BadRoomMessage($"card {number} {kind} {position} is not in the deck");
    }

    /// <summary>A card entry of the deal: a whole card, or the single element "255" for a face-down card (null).</summary>
    public CCard? next_card_or_hidden()
    {
        if (_index < _msg.Count && _msg[_index] == "255")
        {
            _index++;
            return null;
        }
        return next_card();
    }

    private static string clip(string s) => s.Length > 24 ? s[..24] + "…" : s;
}

using Tesmor.Core.Cards;

namespace Tesmor.Core.Net;

/// <summary>
/// Reads a room message from its front. A missing or unreadable number reads as 0 and a name that is not a member
/// reads as the enumeration's 0, so a short or garbled message never throws; <see cref="failed"/> tells afterwards.
/// Keep it in a local variable: it is a mutable cursor.
/// </summary>
public struct MessageReader : IRoomMessageReader
{
    private readonly List<string> msg;
    private int index;

    /// <summary>A reader positioned at element 0 (the id).</summary>
    public MessageReader(List<string> msg)
    {
        this.msg = msg;
        index = 0;
        failed = false;
    }

    /// <summary>True once a read ran past the end or met text it could not read.</summary>
    public bool failed { get; private set; }

    /// <summary>True while elements are left.</summary>
    public readonly bool has_more => msg is not null && index < msg.Count;

    /// <summary>Elements not yet read.</summary>
    public readonly int left => msg is null ? 0 : msg.Count - index;

    /// <summary>The next element as text, or "" past the end.</summary>
    public string next_text()
    {
        if (!has_more)
        {
            failed = true;
            return "";
        }
        return msg[index++];
    }

    /// <summary>The next element, or empty past the end.</summary>
    public ReadOnlySpan<char> next_element() => next_text();

    /// <summary>The next element, not read yet; empty past the end.</summary>
    public readonly ReadOnlySpan<char> peek_element() => has_more ? msg[index] : default;

    /// <summary>The next element as a decimal integer.</summary>
    public int next_int()
    {
        if (RoomFields.integer(next_text(), out int v))
            return v;
        failed = true;
        return 0;
    }

    /// <summary>The next element as a byte (its low 8 bits).</summary>
    public byte next_byte() => unchecked((byte)next_int());

    /// <summary>Skips n elements.</summary>
    public void skip(int n)
    {
        for (int i = 0; i < n; i++)
            next_text();
    }

    /// <summary>The next element as a kind name.</summary>
    public PAE_TYPE next_pae() => Names.pae(next_text());

    /// <summary>The next element as a card event name.</summary>
    public CARD_EVENT_TYPE next_event() => Names.card_event(next_text());

    /// <summary>The next element as a result name.</summary>
    public PLAYER_SELECT_CARD_RESULT next_result() => Names.result(next_text());

    /// <summary>Reads a card's three elements.</summary>
    public void next_card(out byte number, out PAE_TYPE kind, out byte position) =>
        RoomFields.card(ref this, out number, out kind, out position);

    /// <summary>Reads a card, or a hidden card ("255", one element); false for a hidden one.</summary>
    public bool next_card_or_hidden(out byte number, out PAE_TYPE kind, out byte position) =>
        RoomFields.card_or_hidden(ref this, out number, out kind, out position);

    /// <summary>Skips a card's three elements.</summary>
    public void skip_card() => RoomFields.skip_card(ref this);

    /// <summary>Appends every element of the message, read or not, to <paramref name="into"/>.</summary>
    public readonly void copy_to(List<string> into)
    {
        if (msg is not null) into.AddRange(msg);
    }
}

/// <summary>
/// The reads of a room message from its front, whatever form the message arrives in, so one handler serves a list
/// and a channel text alike. Implementations are mutable cursors: pass them by reference.
/// </summary>
public interface IRoomMessageReader
{
    /// <summary>True once a read ran past the end or met text it could not read.</summary>
    bool failed { get; }

    /// <summary>True while elements are left.</summary>
    bool has_more { get; }

    /// <summary>The next element, or empty past the end (which fails the reader).</summary>
    ReadOnlySpan<char> next_element();

    /// <summary>The next element without reading it; empty past the end.</summary>
    ReadOnlySpan<char> peek_element();

    /// <summary>The next element as a decimal integer; 0 when missing or unreadable.</summary>
    int next_int();

    /// <summary>The next element as a byte (its low 8 bits).</summary>
    byte next_byte();

    /// <summary>The next element as a kind name.</summary>
    PAE_TYPE next_pae();

    /// <summary>The next element as a card event name.</summary>
    CARD_EVENT_TYPE next_event();

    /// <summary>The next element as a result name.</summary>
    PLAYER_SELECT_CARD_RESULT next_result();

    /// <summary>Reads a card's three elements.</summary>
    void next_card(out byte number, out PAE_TYPE kind, out byte position);

    /// <summary>Reads a card, or a hidden card ("255", one element); false for a hidden one.</summary>
    bool next_card_or_hidden(out byte number, out PAE_TYPE kind, out byte position);

    /// <summary>Skips a card's three elements.</summary>
    void skip_card();

    /// <summary>Appends every element of the message, read or not, to <paramref name="into"/>.</summary>
    void copy_to(List<string> into);
}

/// <summary>Enumerated values by their exact member names; any other text is the enumeration's 0.</summary>
public static class Names
{
    /// <summary>A kind by name.</summary>
    public static PAE_TYPE pae(string s) => pae(s.AsSpan());

    /// <summary>A kind by name, read in place.</summary>
    public static PAE_TYPE pae(ReadOnlySpan<char> s) => s switch
    {
        "PEE" => PAE_TYPE.PEE,
        "KWANG" => PAE_TYPE.KWANG,
        "TEE" => PAE_TYPE.TEE,
        "YEOL" => PAE_TYPE.YEOL,
        _ => PAE_TYPE.PEE,
    };

    /// <summary>A card event by name.</summary>
    public static CARD_EVENT_TYPE card_event(string s) => card_event(s.AsSpan());

    /// <summary>A card event by name, read in place.</summary>
    public static CARD_EVENT_TYPE card_event(ReadOnlySpan<char> s) => s switch
    {
        "KISS" => CARD_EVENT_TYPE.KISS,
        "PPUK" => CARD_EVENT_TYPE.PPUK,
        "DDADAK" => CARD_EVENT_TYPE.DDADAK,
        "BOMB" => CARD_EVENT_TYPE.BOMB,
        "CLEAN" => CARD_EVENT_TYPE.CLEAN,
        "EAT_PPUK" => CARD_EVENT_TYPE.EAT_PPUK,
        "SELF_EAT_PPUK" => CARD_EVENT_TYPE.SELF_EAT_PPUK,
        "SHAKING" => CARD_EVENT_TYPE.SHAKING,
        "BONUSCARD" => CARD_EVENT_TYPE.BONUSCARD,
        "START_PPUK" => CARD_EVENT_TYPE.START_PPUK,
        _ => CARD_EVENT_TYPE.NONE,
    };

    /// <summary>A result by name.</summary>
    public static PLAYER_SELECT_CARD_RESULT result(string s) => result(s.AsSpan());

    /// <summary>A result by name, read in place.</summary>
    public static PLAYER_SELECT_CARD_RESULT result(ReadOnlySpan<char> s) => s switch
    {
        "CHOICE_ONE_CARD_FROM_PLAYER" => PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER,
        "CHOICE_ONE_CARD_FROM_DECK" => PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK,
        "BONUSCARD" => PLAYER_SELECT_CARD_RESULT.BONUSCARD,
        "ERROR_INVALID_CARD" => PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD,
        _ => PLAYER_SELECT_CARD_RESULT.COMPLETED,
    };
}

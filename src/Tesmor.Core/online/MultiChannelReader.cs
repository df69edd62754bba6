using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Core.Online;

/// <summary>
/// Reads a room message in the guest inbox form (elements joined by "/") from its front, in place: the reads and
/// their answers are those of <see cref="MessageReader"/> over the list the text splits into, with no list and no
/// element strings made. The empty text is no message: it has no elements. Keep it in a local variable: it is a
/// mutable cursor over the caller's text.
/// </summary>
public ref struct MultiChannelReader : IRoomMessageReader
{
    private readonly ReadOnlySpan<char> text;
    // Where the next element starts; past the text's end once the last one is read.
    private int at;

    /// <summary>A reader positioned at element 0 (the id).</summary>
    public MultiChannelReader(ReadOnlySpan<char> text)
    {
        this.text = text;
        at = text.IsEmpty ? 1 : 0;
        failed = false;
    }

    /// <summary>True once a read ran past the end or met text it could not read.</summary>
    public bool failed { get; private set; }

    /// <summary>True while elements are left.</summary>
    public readonly bool has_more => at <= text.Length;

    /// <summary>The next element's text, or empty past the end.</summary>
    public ReadOnlySpan<char> next_element()
    {
        if (!has_more)
        {
            failed = true;
            return default;
        }
        var element = peek_element();
        at += element.Length + 1;
        return element;
    }

    /// <summary>The next element, not read yet; empty past the end.</summary>
    public readonly ReadOnlySpan<char> peek_element()
    {
        if (!has_more) return default;
        int i = at;
        // Elements are mostly one to three characters: a loop beats a vector search's setup.
        while (i < text.Length && text[i] != '/') i++;
        return text[at..i];
    }

    /// <summary>The next element as a decimal integer.</summary>
    public int next_int()
    {
        if (RoomFields.integer(next_element(), out int v)) return v;
        failed = true;
        return 0;
    }

    /// <summary>The next element as a byte (its low 8 bits).</summary>
    public byte next_byte() => unchecked((byte)next_int());

    /// <summary>The next element as a kind name.</summary>
    public PAE_TYPE next_pae() => Names.pae(next_element());

    /// <summary>The next element as a card event name.</summary>
    public CARD_EVENT_TYPE next_event() => Names.card_event(next_element());

    /// <summary>The next element as a result name.</summary>
    public PLAYER_SELECT_CARD_RESULT next_result() => Names.result(next_element());

    /// <summary>Reads a card's three elements.</summary>
    public void next_card(out byte number, out PAE_TYPE kind, out byte position) =>
        RoomFields.card(ref this, out number, out kind, out position);

    /// <summary>Reads a card, or a hidden card ("255", one element); false for a hidden one.</summary>
    public bool next_card_or_hidden(out byte number, out PAE_TYPE kind, out byte position) =>
        RoomFields.card_or_hidden(ref this, out number, out kind, out position);

    /// <summary>Skips a card's three elements.</summary>
    public void skip_card() => RoomFields.skip_card(ref this);

    /// <summary>Appends every element of the message, read or not, to <paramref name="into"/>.</summary>
    public readonly void copy_to(List<string> into) => MultiChannelText.append_from_host(text, into);
}

using Tesmor.Core.Cards;

namespace Tesmor.Core.Net;

/// <summary>Delivers one room message of the local room to a seat.</summary>
public delegate void LocalSendFn(LocalMessage msg);

/// <summary>What an element of a <see cref="LocalMessage"/> is, and so how it reads as text.</summary>
public enum ElementKind : byte
{
    /// <summary>A number, decimal text.</summary>
    Number,
    /// <summary>A card kind, its member name.</summary>
    Kind,
    /// <summary>A card event, its member name.</summary>
    Event,
    /// <summary>A result, its member name.</summary>
    Result,
    /// <summary>Text as it came (a message that arrived as text).</summary>
    Text,
}

/// <summary>
/// A room message of the local room in process: the same elements as its text form (see <see cref="RoomMessage"/>),
/// kept as numbers with their kinds, so the room and its seats neither write nor parse text. The text form is made
/// only where a message leaves the process or is kept (the table of the app, records, playthrough files), and is
/// the same text the room would have written. Main thread only, like the room; messages are reused through
/// <see cref="MessagePool"/>.
/// </summary>
public sealed class LocalMessage
{
    private struct Element
    {
        public int value;
        public ElementKind kind;
    }

    private Element[] elements = new Element[32];
    private string?[]? texts;

    /// <summary>Elements, the id included.</summary>
    public int Count { get; private set; }

    /// <summary>Element <paramref name="i"/> as a number (the member's value for a name).</summary>
    public int value(int i) => elements[i].value;

    /// <summary>What element <paramref name="i"/> is.</summary>
    public ElementKind kind(int i) => elements[i].kind;

    /// <summary>Element <paramref name="i"/> as its text form writes it.</summary>
    public string text(int i)
    {
        Element e = elements[i];
        return e.kind switch
        {
            ElementKind.Number => RoomMessage.text(e.value),
            ElementKind.Kind => RoomMessage.name((PAE_TYPE)e.value),
            ElementKind.Event => RoomMessage.name((CARD_EVENT_TYPE)e.value),
            ElementKind.Result => RoomMessage.name((PLAYER_SELECT_CARD_RESULT)e.value),
            _ => texts![i]!,
        };
    }

    /// <summary>Empties the message.</summary>
    public void clear()
    {
        Count = 0;
        if (texts is not null)
            Array.Clear(texts);
    }

    /// <summary>Starts a message: empties it and writes the id.</summary>
    public LocalMessage begin(short id)
    {
        clear();
        add(id);
        return this;
    }

    /// <summary>Appends a number.</summary>
    public void add(int value) => put(value, ElementKind.Number);

    /// <summary>Appends a kind by name.</summary>
    public void add(PAE_TYPE v) => put((int)v, (int)v < 4 ? ElementKind.Kind : ElementKind.Number);

    /// <summary>Appends a card event by name.</summary>
    public void add(CARD_EVENT_TYPE v) => put((int)v, (int)v < 11 ? ElementKind.Event : ElementKind.Number);

    /// <summary>Appends a result by name.</summary>
    public void add(PLAYER_SELECT_CARD_RESULT v) => put((int)v, (int)v < 5 ? ElementKind.Result : ElementKind.Number);

    /// <summary>Appends a card's three elements.</summary>
    public void add(CCard card)
    {
        add(card.number);
        add(card.pae_type);
        add(card.position);
    }

    /// <summary>Appends a count and then each card.</summary>
    public void add_cards(IReadOnlyList<CCard> cards)
    {
        add(cards.Count);
        if (cards is List<CCard> list)
        {
            foreach (CCard card in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
                add(card);
            return;
        }
        for (int i = 0; i < cards.Count; i++)
            add(cards[i]);
    }

    /// <summary>Appends an element as text.</summary>
    public void add_text(string text)
    {
        int at = Count;
        put(0, ElementKind.Text);
        if (texts is null || texts.Length < elements.Length)
            Array.Resize(ref texts, elements.Length);
        texts[at] = text;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void put(int value, ElementKind kind)
    {
        int n = Count;
        Element[] all = elements;
        if ((uint)n >= (uint)all.Length)
            all = grow();
        all[n].value = value;
        all[n].kind = kind;
        Count = n + 1;
    }

    private Element[] grow()
    {
        Array.Resize(ref elements, elements.Length * 2);
        if (texts is not null)
            Array.Resize(ref texts, elements.Length);
        return elements;
    }

    /// <summary>Makes this message the elements of a text message, as they stand.</summary>
    public LocalMessage read_text(IReadOnlyList<string> msg)
    {
        clear();
        for (int i = 0; i < msg.Count; i++)
            add_text(msg[i]);
        return this;
    }

    /// <summary>Appends the text form of every element to <paramref name="into"/>.</summary>
    public List<string> write_text(List<string> into)
    {
        for (int i = 0; i < Count; i++)
            into.Add(text(i));
        return into;
    }

    /// <summary>The text form as a new list.</summary>
    public List<string> to_text() => write_text(new List<string>(Count));

    /// <summary>The elements' text joined by commas (for logs and tests).</summary>
    public override string ToString() => string.Join(",", to_text());
}

/// <summary>
/// Reads a <see cref="LocalMessage"/> from its front with exactly the results a <see cref="MessageReader"/> gives
/// on its text form: an element read as what it is comes straight out; read as anything else (or an element kept as
/// text) it is read from its text, with the text form's defaults. Keep it in a local variable: it is a mutable
/// cursor.
/// </summary>
public struct LocalMessageReader : IRoomMessageReader
{
    private readonly LocalMessage msg;
    private int index;

    /// <summary>A reader positioned at element 0 (the id).</summary>
    public LocalMessageReader(LocalMessage msg)
    {
        this.msg = msg;
        index = 0;
        failed = false;
    }

    /// <inheritdoc/>
    public bool failed { get; private set; }

    /// <inheritdoc/>
    public readonly bool has_more => msg is not null && index < msg.Count;

    /// <summary>Elements not yet read.</summary>
    public readonly int left => msg is null ? 0 : msg.Count - index;

    /// <inheritdoc/>
    public ReadOnlySpan<char> next_element()
    {
        int i = take();
        return i < 0 ? default : msg.text(i);
    }

    /// <inheritdoc/>
    public readonly ReadOnlySpan<char> peek_element() => has_more ? msg.text(index) : default;

    // The index of the next element, or -1 (and failed) past the end.
    private int take()
    {
        if (!has_more)
        {
            failed = true;
            return -1;
        }
        return index++;
    }

    /// <summary>The next element as text, or "" past the end.</summary>
    public string next_text()
    {
        int i = take();
        return i < 0 ? "" : msg.text(i);
    }

    /// <inheritdoc/>
    public int next_int()
    {
        int i = take();
        if (i < 0)
            return 0;
        if (msg.kind(i) == ElementKind.Number)
            return msg.value(i);
        if (RoomFields.integer(msg.text(i), out int v))
            return v;
        failed = true;
        return 0;
    }

    /// <inheritdoc/>
    public byte next_byte() => unchecked((byte)next_int());

    /// <summary>Skips n elements.</summary>
    public void skip(int n)
    {
        for (int i = 0; i < n; i++)
            take();
    }

    /// <inheritdoc/>
    public PAE_TYPE next_pae()
    {
        int i = take();
        if (i < 0)
            return Names.pae("");
        return msg.kind(i) == ElementKind.Kind ? (PAE_TYPE)msg.value(i) : Names.pae(msg.text(i));
    }

    /// <inheritdoc/>
    public CARD_EVENT_TYPE next_event()
    {
        int i = take();
        if (i < 0)
            return Names.card_event("");
        return msg.kind(i) == ElementKind.Event ? (CARD_EVENT_TYPE)msg.value(i) : Names.card_event(msg.text(i));
    }

    /// <inheritdoc/>
    public PLAYER_SELECT_CARD_RESULT next_result()
    {
        int i = take();
        if (i < 0)
            return Names.result("");
        return msg.kind(i) == ElementKind.Result ? (PLAYER_SELECT_CARD_RESULT)msg.value(i) : Names.result(msg.text(i));
    }

    /// <inheritdoc/>
    public void next_card(out byte number, out PAE_TYPE kind, out byte position)
    {
        number = next_byte();
        kind = next_pae();
        position = next_byte();
    }

    /// <inheritdoc/>
    public bool next_card_or_hidden(out byte number, out PAE_TYPE kind, out byte position)
    {
        if (has_more && is_hidden(index))
        {
            index++;
            number = 255;
            kind = PAE_TYPE.PEE;
            position = 0;
            return false;
        }
        next_card(out number, out kind, out position);
        return true;
    }

    private readonly bool is_hidden(int i) => msg.kind(i) switch
    {
        ElementKind.Number => msg.value(i) == 255,
        ElementKind.Text => msg.text(i) == LocalProtocol.HIDDEN_CARD,
        _ => false,
    };

    /// <inheritdoc/>
    public void skip_card() => skip(3);

    /// <inheritdoc/>
    public readonly void copy_to(List<string> into) => msg?.write_text(into);
}

using System.Globalization;
using Tesmor.Core.Cards;

namespace Tesmor.Core.Net;

/// <summary>Delivers one room message to a seat.</summary>
public delegate void SendFn(List<string> msg);

/// <summary>
/// Writing room messages: element 0 is the id in decimal, numbers are decimal text, enumerated values travel by
/// their member names and a card is three elements (number, kind name, position). Small numbers and names come from
/// tables, so building a message allocates nothing but its list.
/// </summary>
public static class RoomMessage
{
    private static readonly string[] small = make_numbers();

    private static string[] make_numbers()
    {
        var s = new string[1024];
        for (int i = 0; i < s.Length; i++)
            s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    private static readonly string[] pae_names = names<PAE_TYPE>(4);
    private static readonly string[] event_names = names<CARD_EVENT_TYPE>(11);
    private static readonly string[] result_names = names<PLAYER_SELECT_CARD_RESULT>(5);

    private static string[] names<T>(int count) where T : struct, Enum
    {
        var n = new string[count];
        foreach (T v in Enum.GetValues<T>())
            n[Convert.ToInt32(v, CultureInfo.InvariantCulture)] = v.ToString();
        return n;
    }

    /// <summary>The decimal text of a number.</summary>
    public static string text(int value) =>
        (uint)value < (uint)small.Length ? small[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The member name of a kind.</summary>
    public static string name(PAE_TYPE v) => (int)v < pae_names.Length ? pae_names[(int)v] : text((int)v);

    /// <summary>The member name of a card event.</summary>
    public static string name(CARD_EVENT_TYPE v) => (int)v < event_names.Length ? event_names[(int)v] : text((int)v);

    /// <summary>The member name of a result.</summary>
    public static string name(PLAYER_SELECT_CARD_RESULT v) =>
        (int)v < result_names.Length ? result_names[(int)v] : text((int)v);

    /// <summary>Starts a message: empties the list and writes the id.</summary>
    public static List<string> begin(List<string> msg, short id)
    {
        msg.Clear();
        msg.Add(text(id));
        return msg;
    }

    /// <summary>Appends a number.</summary>
    public static void add(List<string> msg, int value) => msg.Add(text(value));

    /// <summary>Appends a card's three elements.</summary>
    public static void add(List<string> msg, CCard card)
    {
        msg.Add(text(card.number));
        msg.Add(name(card.pae_type));
        msg.Add(text(card.position));
    }

    /// <summary>Appends a count and then each card.</summary>
    public static void add_cards(List<string> msg, IReadOnlyList<CCard> cards)
    {
        msg.Add(text(cards.Count));
        for (int i = 0; i < cards.Count; i++)
            add(msg, cards[i]);
    }

    /// <summary>Appends a card event name.</summary>
    public static void add(List<string> msg, CARD_EVENT_TYPE v) => msg.Add(name(v));

    /// <summary>Appends a result name.</summary>
    public static void add(List<string> msg, PLAYER_SELECT_CARD_RESULT v) => msg.Add(name(v));
}

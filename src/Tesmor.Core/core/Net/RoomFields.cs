using System.Globalization;
using Tesmor.Core.Cards;

namespace Tesmor.Core.Net;

/// <summary>
/// The field shapes of a room message, one reading for every reader form (<see cref="MessageReader"/> over a list,
/// <see cref="Online.MultiChannelReader"/> over a channel text): the reader gives the elements, these say what an
/// element or a run of elements holds.
/// </summary>
public static class RoomFields
{
    /// <summary>A decimal integer: an optional leading sign and digits; false for anything else, the empty text
    /// included.</summary>
    public static bool integer(ReadOnlySpan<char> s, out int value)
    {
        // Room messages write plain decimal digits; the short ones are read by hand, the rest by the library.
        if (s.Length is > 0 and <= 4)
        {
            int v = 0;
            int i = s[0] == '-' ? 1 : 0;
            if (i < s.Length)
            {
                for (; i < s.Length; i++)
                {
                    int d = s[i] - '0';
                    if ((uint)d > 9) goto slow;
                    v = v * 10 + d;
                }
                value = s[0] == '-' ? -v : v;
                return true;
            }
        }
    slow:
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>True for the one element of a hidden card ("255").</summary>
    public static bool hidden(ReadOnlySpan<char> element) => element.SequenceEqual(LocalProtocol.HIDDEN_CARD);

    /// <summary>Reads a card's three elements: number, kind name, position.</summary>
    public static void card<R>(ref R r, out byte number, out PAE_TYPE kind, out byte position)
        where R : IRoomMessageReader, allows ref struct
    {
        number = r.next_byte();
        kind = r.next_pae();
        position = r.next_byte();
    }

    /// <summary>Reads a card, or a hidden card (one element); false for a hidden one.</summary>
    public static bool card_or_hidden<R>(ref R r, out byte number, out PAE_TYPE kind, out byte position)
        where R : IRoomMessageReader, allows ref struct
    {
        if (r.has_more && hidden(r.peek_element()))
        {
            r.next_element();
            number = 255;
            kind = PAE_TYPE.PEE;
            position = 0;
            return false;
        }
        card(ref r, out number, out kind, out position);
        return true;
    }

    /// <summary>Skips a card's three elements.</summary>
    public static void skip_card<R>(ref R r) where R : IRoomMessageReader, allows ref struct
    {
        r.next_element();
        r.next_element();
        r.next_element();
    }
}

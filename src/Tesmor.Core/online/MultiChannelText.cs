using System.Globalization;
using System.Runtime.InteropServices;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Core.Online;

/// <summary>
/// The text form of messages on the match channel. Host to guest: the elements joined by "/". Guest to host:
/// each element followed by "/", then the sender's seat. Room messages and requests hold numbers and names only,
/// never a "/". Reading hands out shared strings for the elements that recur (small numbers, value names), so a
/// message read allocates only what is new in it; written into a caller's buffer, a message allocates nothing.
/// </summary>
public static class MultiChannelText
{
    // The value names that travel, as the writer's own strings.
    private static readonly string[] names =
    [
        .. Enum.GetValues<PAE_TYPE>().Select(RoomMessage.name),
        .. Enum.GetValues<CARD_EVENT_TYPE>().Select(RoomMessage.name),
        .. Enum.GetValues<PLAYER_SELECT_CARD_RESULT>().Select(RoomMessage.name),
    ];

    // The same, by length: names_by_length[n] holds the names of n characters.
    private static readonly string[][] names_by_length =
        Enumerable.Range(0, names.Max(n => n.Length) + 1)
            .Select(n => names.Where(name => name.Length == n).Distinct().ToArray()).ToArray();

    /// <summary>A room message as the guest inbox carries it.</summary>
    public static string to_guest(List<string> msg) =>
        string.Join('/', (ReadOnlySpan<string?>)CollectionsMarshal.AsSpan(msg));

    /// <summary>Writes a room message in the guest inbox form into <paramref name="buffer"/> from
    /// <paramref name="at"/>, growing the buffer as needed; returns where the text ends.</summary>
    public static int write_to_guest(List<string> msg, ref char[] buffer, int at)
    {
        var elements = CollectionsMarshal.AsSpan(msg);
        int need = at + elements.Length;
        foreach (var e in elements) need += e?.Length ?? 0;
        ensure(ref buffer, need);
        Span<char> to = buffer;
        for (int i = 0; i < elements.Length; i++)
        {
            if (i > 0) to[at++] = '/';
            at = put(elements[i], to, at);
        }
        return at;
    }

    /// <summary>The guest's reading of its inbox text; false for the empty text, which is no message.</summary>
    public static bool read_from_host(string? text, List<string> into) => read_from_host(text.AsSpan(), into);

    /// <summary>The same, read in place.</summary>
    public static bool read_from_host(ReadOnlySpan<char> text, List<string> into)
    {
        into.Clear();
        if (text.IsEmpty) return false;
        split(text, into);
        return true;
    }

    /// <summary>The elements of an inbox text appended to <paramref name="into"/>; none for the empty text.</summary>
    public static void append_from_host(ReadOnlySpan<char> text, List<string> into)
    {
        if (!text.IsEmpty) split(text, into);
    }

    /// <summary>A guest request as the host inbox carries it.</summary>
    public static string to_host(List<string> request, byte seat)
    {
        var buffer = new char[64];
        int end = write_to_host(request, seat, ref buffer, 0);
        return new string(buffer, 0, end);
    }

    /// <summary>Writes a guest request in the host inbox form into <paramref name="buffer"/> from
    /// <paramref name="at"/>, growing the buffer as needed; returns where the text ends.</summary>
    public static int write_to_host(List<string> request, byte seat, ref char[] buffer, int at)
    {
        var elements = CollectionsMarshal.AsSpan(request);
        string seat_text = RoomMessage.text(seat);
        int need = at + elements.Length + seat_text.Length;
        foreach (var e in elements) need += e?.Length ?? 0;
        ensure(ref buffer, need);
        Span<char> to = buffer;
        foreach (var e in elements)
        {
            at = put(e, to, at);
            to[at++] = '/';
        }
        return put(seat_text, to, at);
    }

    /// <summary>The host's reading of its inbox text: the last element is the seat and must read as a byte; the
    /// rest is the request. False, and nothing in <paramref name="into"/>, for the empty text, a text without a
    /// request, or a seat that does not read.</summary>
    public static bool read_from_guest(string? text, List<string> into, out byte seat) =>
        read_from_guest(text.AsSpan(), into, out seat);

    /// <summary>The same, read in place.</summary>
    public static bool read_from_guest(ReadOnlySpan<char> text, List<string> into, out byte seat)
    {
        into.Clear();
        seat = 0;
        if (text.IsEmpty) return false;
        int cut = text.LastIndexOf('/');
        if (cut <= 0 || !byte.TryParse(text[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out seat))
            return false;
        split(text[..cut], into);
        return true;
    }

    private static void ensure(ref char[] buffer, int length)
    {
        if (buffer.Length < length) Array.Resize(ref buffer, Math.Max(length, buffer.Length * 2));
    }

    private static int put(string? element, Span<char> to, int at)
    {
        if (element is null) return at;
        // Elements are mostly one to three characters: a loop beats a block copy's setup.
        if (element.Length <= 8)
        {
            foreach (char c in element) to[at++] = c;
            return at;
        }
        element.CopyTo(to[at..]);
        return at + element.Length;
    }

    // One pass: each element's digits are summed as they go by, so a small number needs no second look.
    private static void split(ReadOnlySpan<char> text, List<string> into)
    {
        int start = 0, value = 0;
        bool digits = true;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '/')
            {
                into.Add(element(text, start, i, value, digits));
                start = i + 1;
                value = 0;
                digits = true;
                continue;
            }
            int d = c - '0';
            if ((uint)d > 9) digits = false;
            else value = value * 10 + d;
        }
        into.Add(element(text, start, text.Length, value, digits));
    }

    private static string element(ReadOnlySpan<char> text, int start, int end, int value, bool digits)
    {
        // Most elements are small numbers written without leading zeros: their text comes from the writer's table.
        int length = end - start;
        if (digits && length is > 0 and <= 3 && (length == 1 || text[start] != '0')) return RoomMessage.text(value);
        var token = text[start..end];
        if (!digits && length < names_by_length.Length)
            foreach (var name in names_by_length[length])
                if (token.SequenceEqual(name)) return name;
        return token.ToString();
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;

namespace Tesmor.Core.Online;

/// <summary>
/// The text form of messages on the match channel. Host to guest: the elements joined by "/". Guest to host:
/// each element followed by "/", then the sender's seat. Room messages and requests hold numbers and names only,
/// never a "/". Reading hands out shared strings for the elements that recur (small numbers, value names), so a
/// message read allocates only what is new in it.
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

    /// <summary>A room message as the guest inbox carries it.</summary>
    public static string to_guest(List<string> msg) =>
        string.Join('/', (ReadOnlySpan<string?>)CollectionsMarshal.AsSpan(msg));

    /// <summary>Writes a room message in the guest inbox form into <paramref name="buffer"/> from
    /// <paramref name="at"/>, growing the buffer as needed; returns where the text ends.</summary>
    public static int write_to_guest(List<string> msg, ref char[] buffer, int at)
    {
        var elements = CollectionsMarshal.AsSpan(msg);
        int need = at + Math.Max(elements.Length - 1, 0);
        foreach (var e in elements) need += e?.Length ?? 0;
        ensure(ref buffer, need);
        for (int i = 0; i < elements.Length; i++)
        {
            if (i > 0) buffer[at++] = '/';
            at = put(elements[i], buffer, at);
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
        foreach (var e in elements)
        {
            at = put(e, buffer, at);
            buffer[at++] = '/';
        }
        return put(seat_text, buffer, at);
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

    private static int put(string? element, char[] buffer, int at)
    {
        if (element is null) return at;
        element.CopyTo(0, buffer, at, element.Length);
        return at + element.Length;
    }

    private static void split(ReadOnlySpan<char> text, List<string> into)
    {
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '/') continue;
            into.Add(element(text[start..i]));
            start = i + 1;
        }
    }

    private static string element(ReadOnlySpan<char> token)
    {
        // Most elements are small numbers written without leading zeros: their text comes from the writer's table.
        if (token.Length is > 0 and <= 3 && (token.Length == 1 || token[0] != '0'))
        {
            int v = 0;
            foreach (char c in token)
            {
                int d = c - '0';
                if ((uint)d > 9) goto by_name;
                v = v * 10 + d;
            }
            return RoomMessage.text(v);
        }
    by_name:
        foreach (var name in names)
            if (name.Length == token.Length && name[0] == token[0] && token.SequenceEqual(name)) return name;
        return token.ToString();
    }
}

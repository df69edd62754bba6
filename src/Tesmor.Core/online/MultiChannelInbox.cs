using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tesmor.Core.Online;

/// <summary>
/// The guest inbox of the in-process channel: room messages written as channel text into one reused character
/// buffer, taken oldest first. None is lost or merged; a text is read back in place, so carrying a message
/// allocates nothing once the buffer has grown to the longest backlog.
/// </summary>
public sealed class MultiChannelInbox : IEnumerable<string>
{
    private char[] chars = new char[1024];
    private char[] taken = new char[256];
    // Texts by their start in the stream of everything written; chars[0] holds stream position origin.
    private readonly Queue<(long start, int length)> texts = new();
    private long origin;
    private int end;

    /// <summary>Texts waiting.</summary>
    public int Count => texts.Count;

    /// <summary>Writes a room message as the text the guest inbox carries; returns its length.</summary>
    public int write(List<string> msg)
    {
        make_room();
        int start = end;
        end = MultiChannelText.write_to_guest(msg, ref chars, end);
        texts.Enqueue((origin + start, end - start));
        return end - start;
    }

    /// <summary>Takes the oldest text and reads it into <paramref name="into"/> (empty when the text holds no
    /// message); false when none is waiting.</summary>
    public bool try_take(List<string> into)
    {
        if (!texts.TryDequeue(out var text))
        {
            into.Clear();
            return false;
        }
        MultiChannelText.read_from_host(span(text), into);
        if (texts.Count == 0) reset();
        return true;
    }

    /// <summary>Takes the oldest text, copied to a buffer of the inbox's own so that writes cannot move it; the
    /// text stays readable until the next take. False, and the empty text, when none is waiting.</summary>
    public bool try_take(out ReadOnlySpan<char> text)
    {
        if (!texts.TryDequeue(out var t))
        {
            text = default;
            return false;
        }
        if (taken.Length < t.length) taken = new char[Math.Max(t.length, taken.Length * 2)];
        span(t).CopyTo(taken);
        text = taken.AsSpan(0, t.length);
        if (texts.Count == 0) reset();
        return true;
    }

    /// <summary>Takes the oldest text as a string.</summary>
    public bool TryDequeue([NotNullWhen(true)] out string? text)
    {
        if (!texts.TryDequeue(out var t))
        {
            text = null;
            return false;
        }
        text = span(t).ToString();
        if (texts.Count == 0) reset();
        return true;
    }

    /// <summary>Drops every waiting text.</summary>
    public void Clear()
    {
        texts.Clear();
        reset();
    }

    /// <summary>The waiting texts, oldest first, left in place.</summary>
    public IEnumerator<string> GetEnumerator()
    {
        foreach (var t in texts) yield return new string(chars, (int)(t.start - origin), t.length);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private ReadOnlySpan<char> span((long start, int length) t) => chars.AsSpan((int)(t.start - origin), t.length);

    private void reset()
    {
        origin += end;
        end = 0;
    }

    // Before a write into a buffer more than half full: the waiting texts move to the front.
    private void make_room()
    {
        if (end < chars.Length / 2 || !texts.TryPeek(out var oldest)) return;
        int from = (int)(oldest.start - origin);
        if (from == 0) return;
        Array.Copy(chars, from, chars, 0, end - from);
        origin += from;
        end -= from;
    }
}

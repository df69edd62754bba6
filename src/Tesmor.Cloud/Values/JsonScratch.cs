using System.Buffers;
using System.Text.Json;

namespace Tesmor.Cloud;

/// <summary>
/// Encodes JSON into an array of its own through a buffer and writer that the thread keeps between calls, so an
/// encoding costs its result and nothing else (no growing buffer, no writer). The bytes are those a fresh writer
/// with the same options makes. A call made while the thread's own is in use (from inside a write) gets fresh ones.
/// </summary>
public static class JsonScratch
{
    // A buffer grown past this by one large encoding is let go after it.
    private const int KeptBytes = 64 * 1024;

    // One buffer and writer for each kind of options: a relaxed value encoded inside a default-options body does
    // not take the body's.
    private sealed class Scratch(JsonWriterOptions options)
    {
        public readonly ArrayBufferWriter<byte> Buffer = new(1024);
        public readonly Utf8JsonWriter Writer = new(Stream.Null, options);
    }

    [ThreadStatic] private static Scratch? t_plain, t_relaxed;

    /// <summary>The options of <see cref="Encode{T}"/>'s relaxed writer: no validation, relaxed escaping.</summary>
    public static readonly JsonWriterOptions Relaxed = new() { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>What <paramref name="write"/> writes (with default options, or <see cref="Relaxed"/> ones), less
    /// <paramref name="trimStart"/> bytes at the start and <paramref name="trimEnd"/> at the end.</summary>
    public static byte[] Encode<T>(T state, Action<Utf8JsonWriter, T> write, bool relaxed = false, int trimStart = 0, int trimEnd = 0)
    {
        var scratch = (relaxed ? t_relaxed : t_plain) ?? new Scratch(relaxed ? Relaxed : default);
        if (relaxed) t_relaxed = null;
        else t_plain = null;
        scratch.Buffer.ResetWrittenCount();
        scratch.Writer.Reset(scratch.Buffer);
        write(scratch.Writer, state);
        scratch.Writer.Flush();
        var bytes = scratch.Buffer.WrittenSpan[trimStart..^trimEnd].ToArray();
        // Kept only after a write that ended well (a writer left mid-value by an exception goes with it), and not
        // after one that grew the buffer past what is worth holding.
        if (scratch.Buffer.Capacity <= KeptBytes)
        {
            scratch.Writer.Reset(Stream.Null);
            if (relaxed) t_relaxed = scratch;
            else t_plain = scratch;
        }
        return bytes;
    }

    /// <summary>What <paramref name="write"/> writes with default options.</summary>
    public static byte[] Encode(Action<Utf8JsonWriter> write) => Encode(write, static (w, write) => write(w));
}

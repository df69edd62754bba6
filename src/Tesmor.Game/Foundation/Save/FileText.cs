using System.Text;

namespace Tesmor.Game.Foundation.Save;

/// <summary>A text member of the app's small binary files: a 16-bit byte length, then the text in UTF-8.</summary>
public static class FileText
{
    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>Writes a text of at most <paramref name="maxBytes"/> bytes; a longer one is cut by
    /// <paramref name="clip"/>, or refused with <see cref="InvalidDataException"/> without it.</summary>
    public static void Write(BinaryWriter w, string s, int maxBytes, Func<string, string>? clip = null)
    {
        var b = Encoding.UTF8.GetBytes(s);
        if (b.Length > maxBytes)
        {
            if (clip is null) throw new InvalidDataException("text too long");
            b = Encoding.UTF8.GetBytes(clip(s));
        }
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    /// <summary>Reads a text of at most <paramref name="maxBytes"/> bytes: <see cref="InvalidDataException"/> for a
    /// longer one, <see cref="EndOfStreamException"/> when the bytes end first, <see cref="DecoderFallbackException"/>
    /// for bytes that are not UTF-8.</summary>
    public static string Read(BinaryReader r, int maxBytes)
    {
        int n = r.ReadUInt16();
        if (n > maxBytes) throw new InvalidDataException("text too long");
        var b = r.ReadBytes(n);
        if (b.Length != n) throw new EndOfStreamException();
        return Strict.GetString(b);
    }
}

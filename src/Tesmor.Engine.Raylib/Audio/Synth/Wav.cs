/*
 * Converts between clips of 16-bit samples and WAV bytes held in memory. Encoding writes a fixed
 * 44-byte header followed by the samples, little-endian. Decoding walks the chunks in file order,
 * keeps the format it meets, and returns at the first data chunk, so the format must come before
 * the data. Decoded 8-bit sound is widened, so encoding it again gives a 16-bit file.
 */
using System.Buffers.Binary;

namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>Reads and writes PCM WAV files (8 or 16 bits, mono or stereo).</summary>
public static class Wav
{
    /// <summary>Encodes a clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(PcmClip clip)
    {
        int data = clip.Samples.Length * 2;
        var o = new byte[44 + data];
        var s = o.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 bytes of tag and length: 3 samples give 6 data bytes,
        // a 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return o;
    }

    /// <summary>Decodes a PCM WAV file; throws <see cref="InvalidDataException"/> for anything else or a damaged file.</summary>
    public static PcmClip Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            // Compared unsigned, so a size beyond int's range is rejected before the casts below;
            // the loop condition keeps the subtraction from going negative.
            if (size > (uint)(file.Length - body)) throw new InvalidDataException($"{name}: chunk runs past the end of the file");
            var chunk = file.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16 || BinaryPrimitives.ReadInt16LittleEndian(chunk) != 1)
                    throw new InvalidDataException($"{name}: only PCM WAV is read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]);
                // These limits also keep the divisors in the data branch from being zero.
                if (channels is < 1 or > 2 || rate is < 1000 or > 192000 || bits is not (8 or 16))
                    throw new InvalidDataException($"{name}: unsupported WAV format ({channels} channels, {rate} Hz, {bits} bits)");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException($"{name}: data before format");
                int n = chunk.Length / (bits / 8);
                // Drops an incomplete last frame: 15 bytes of 16-bit stereo give 7 samples, cut to
                // 6.
                n -= n % channels;
                var samples = new short[n];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (int i = 0; i < n; i++)
                    samples[i] = bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]) : (short)((chunk[i] - 128) << 8);
                return new PcmClip(name, rate, channels, samples);
            }
            // Chunks are padded to an even length that their size leaves out, so a 5-byte body
            // advances 6.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{name}: no sound data");
    }
}

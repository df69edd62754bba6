using System.Buffers.Binary;
using Tesmor.Engine;

namespace Tesmor.Game.Lobby;

public sealed partial class ManagerPage
{
    /// <summary>The stored walk-out threshold ("LiskData.data").</summary>
    public sealed class LiskData
    {
        /// <summary>The walk-out warning threshold.</summary>
        public int multi_out_lisk_triger_count;
    }
}

/// <summary>
/// "LiskData.data" in the project's fixed-schema binary form (the player file's conventions): the magic "TSML", a
/// 16-bit version, then the one member as a 32-bit little-endian integer. No type names; anything else does not decode.
/// The app only reads it; <see cref="Write"/> is for the operator and the tests.
/// </summary>
public static class LiskFile
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "LiskData.data";

    /// <summary>The format version.</summary>
    public const ushort Version = 1;

    private static ReadOnlySpan<byte> Magic => "TSML"u8;

    /// <summary>Encodes a record.</summary>
    public static byte[] Encode(ManagerPage.LiskData d)
    {
        var b = new byte[10];
        Magic.CopyTo(b);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), Version);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), d.multi_out_lisk_triger_count);
        return b;
    }

    /// <summary>Decodes a record; throws <see cref="InvalidDataException"/> when the bytes are not one.</summary>
    public static ManagerPage.LiskData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 10 || !bytes[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a walk-out threshold record");
        var v = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (v != Version) throw new InvalidDataException($"threshold record version {v}, this build reads {Version}");
        return new ManagerPage.LiskData { multi_out_lisk_triger_count = BinaryPrimitives.ReadInt32LittleEndian(bytes[6..]) };
    }

    /// <summary>Writes the file into a data directory (temporary file, then replace).</summary>
    public static void Write(string directory, ManagerPage.LiskData d)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        DataFile.Replace(path, Encode(d));
    }

    /// <summary>
    /// Reads the file of a data directory: null when it is missing or empty; an unreadable file is logged and also
    /// gives null (the threshold keeps its initial value).
    /// </summary>
    public static ManagerPage.LiskData? Read(string directory, EngineLog? log)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length == 0) return null;
            return Decode(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.LogWarning($"{FileName} is unreadable ({e.Message}); the walk-out threshold stays at its default");
            return null;
        }
    }
}

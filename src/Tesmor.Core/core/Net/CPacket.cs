using System.Buffers.Binary;

namespace Tesmor.Core.Net;

/// <summary>Constants of the request layer.</summary>
public static class Defines
{
    /// <summary>Size of a packet's size field.</summary>
    public const short HEADERSIZE = 2;
}

/// <summary>A peer of the request layer; the single-player game never sets one.</summary>
public interface IPeer;

/// <summary>
/// A request from a seat to the local room: a 2-byte size, a 2-byte id and byte fields, little-endian, written and
/// read sequentially in a fixed 1024-byte buffer. Packets come from <see cref="CPacketBufferManager"/>.
/// </summary>
public sealed class CPacket
{
    /// <summary>Size of every packet's buffer.</summary>
    public const int BUFFER_SIZE = 1024;

    /// <summary>The bytes of the packet; made once and kept for the packet's life.</summary>
    public byte[] buffer { get; }

    /// <summary>Offset of the next write or read.</summary>
    public int position { get; private set; }

    /// <summary>The message id given at creation.</summary>
    public short protocol_id { get; private set; }

    /// <summary>A peer reference the game never sets.</summary>
    public IPeer? owner { get; }

    /// <summary>A new packet with its own buffer, read/write position 0; used by the pool.</summary>
    public CPacket()
    {
        buffer = new byte[BUFFER_SIZE];
    }

    /// <summary>A packet over a given buffer, positioned after the size field.</summary>
    public CPacket(byte[] buffer, IPeer? owner)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length != BUFFER_SIZE)
            throw new ArgumentException($"a packet buffer holds {BUFFER_SIZE} bytes", nameof(buffer));
        this.buffer = buffer;
        this.owner = owner;
        position = Defines.HEADERSIZE;
    }

    /// <summary>Takes a packet from the pool and starts it with the id; the write position is then 4.</summary>
    public static CPacket create(short protocol_id)
    {
        CPacket packet = CPacketBufferManager.pop();
        packet.set_protocol(protocol_id);
        return packet;
    }

    /// <summary>Gives the packet back to the pool.</summary>
    public static void destroy(CPacket packet) => CPacketBufferManager.push(packet);

    private void set_protocol(short protocol_id)
    {
        this.protocol_id = protocol_id;
        position = Defines.HEADERSIZE;
        push_int16(protocol_id);
    }

    /// <summary>
    /// Writes a byte field: a 16-bit value, advancing by one, so the zero high byte stands just past the field until the
    /// next push overwrites it (one more zero past the counted size after the last byte field).
    /// </summary>
    public void push(byte data)
    {
        ensure(1);
        buffer[position] = data;
        if (position + 1 < BUFFER_SIZE)
            buffer[position + 1] = 0;
        position += 1;
    }

    /// <summary>Writes a 16-bit field.</summary>
    public void push_int16(short data)
    {
        ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(position), data);
        position += 2;
    }

    /// <summary>Writes a 32-bit field; read as a byte it gives its low byte.</summary>
    public void push(int data)
    {
        ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(position), data);
        position += 4;
    }

    /// <summary>Writes the number of bytes after the size field at offset 0.</summary>
    public void record_size() =>
        BinaryPrimitives.WriteInt16LittleEndian(buffer, (short)(position - Defines.HEADERSIZE));

    /// <summary>Reads a 16-bit field.</summary>
    public short pop_int16()
    {
        ensure(2);
        short data = BinaryPrimitives.ReadInt16LittleEndian(buffer.AsSpan(position));
        position += 2;
        return data;
    }

    /// <summary>Reads the message id.</summary>
    public short pop_protocol_id() => pop_int16();

    /// <summary>Reads a byte field: the byte at the read position, advancing by one.</summary>
    public byte pop_byte()
    {
        ensure(1);
        return buffer[position++];
    }

    /// <summary>The size field as the sender's <see cref="record_size"/> wrote it.</summary>
    public short size => BinaryPrimitives.ReadInt16LittleEndian(buffer);

    /// <summary>
    /// Bytes the sender wrote beyond the read position, by the size field (negative when the size field is short of
    /// the read position).
    /// </summary>
    public int remaining => Defines.HEADERSIZE + size - position;

    /// <summary>Copies a whole source buffer into this packet from offset 0 and sets the position.</summary>
    public void overwrite(byte[] source, int position)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)position > BUFFER_SIZE)
            throw new ArgumentOutOfRangeException(nameof(position), position, "outside the packet buffer");
        int n = Math.Min(source.Length, BUFFER_SIZE);
        Buffer.BlockCopy(source, 0, buffer, 0, n);
        if (n < BUFFER_SIZE)
            Array.Clear(buffer, n, BUFFER_SIZE - n);
        this.position = position;
    }

    /// <summary>
    /// Copies only the first <paramref name="length"/> bytes of a source buffer and sets the position; bytes beyond
    /// keep whatever this packet held, which no reader looks at since reads stop at the size field.
    /// </summary>
    public void overwrite_prefix(byte[] source, int length, int position)
    {
        ArgumentNullException.ThrowIfNull(source);
        if ((uint)position > BUFFER_SIZE)
            throw new ArgumentOutOfRangeException(nameof(position), position, "outside the packet buffer");
        int n = Math.Clamp(length, 0, Math.Min(source.Length, BUFFER_SIZE));
        Buffer.BlockCopy(source, 0, buffer, 0, n);
        this.position = position;
    }

    /// <summary>Makes the target a copy of this packet's written bytes (as <see cref="overwrite_prefix"/> does) with
    /// its id, read position 0 (at the size field).</summary>
    public void copy_prefix_to(CPacket target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.protocol_id = protocol_id;
        target.overwrite_prefix(buffer, position, 0);
    }

    /// <summary>Makes the target a copy of this packet: same id, buffer and position.</summary>
    public void copy_to(CPacket target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.set_protocol(protocol_id);
        target.overwrite(buffer, position);
    }

    private void ensure(int bytes)
    {
        if (position < 0 || position + bytes > BUFFER_SIZE)
            throw new InvalidOperationException(
                $"packet {protocol_id}: {bytes} bytes at offset {position} run past the {BUFFER_SIZE}-byte buffer");
    }
}

/*
 * Checks the byte layout of packets, the pool they come from and the way the network object passes
 * them on. A packet starts with a two-byte size and a two-byte id, so fields begin at position 4;
 * record_size fills in the size after the last push. CPacket.create takes a packet from the
 * calling thread's pool and CPacket.destroy gives it back. The last two tests run a whole
 * CNetworkManager on top of this.
 */
using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;

namespace Tesmor.Core.Tests.Room;

public sealed class PacketTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with a fresh pool of four
    /// packets on its thread.
    /// </summary>
    public PacketTests() => CPacketBufferManager.initialize(4);

    [Fact]
    public void Byte_fields_take_one_byte_each_and_leave_one_zero_past_the_size()
    {
        CPacket p = CPacket.create(13);
        p.buffer.AsSpan().Fill(0xEE); // a reused packet is not cleared
        p = CPacket.create(13);
        foreach (byte b in new byte[] { 5, 2, 1, 3, 0 })
            p.push(b);
        p.record_size();
        // The size counts the id and the fields but not itself: 2 + 5 = 7, low byte first. The
        // position is 4 + 5 = 9, so the zero at index 9 lies outside the packet.
        Assert.Equal(new byte[] { 0x07, 0x00, 0x0D, 0x00, 0x05, 0x02, 0x01, 0x03, 0x00, 0x00 }, p.buffer[..10]);
        Assert.Equal(9, p.position);
    }

    [Fact]
    public void A_32_bit_field_reads_back_as_its_low_byte_through_the_delivery_copy()
    {
        CPacket p = CPacket.create(22);
        // An int literal selects the four-byte push, which makes the size 2 + 4 = 6.
        p.push(1);
        p.record_size();
        Assert.Equal(new byte[] { 0x06, 0x00, 0x16, 0x00, 0x01, 0x00, 0x00, 0x00 }, p.buffer[..8]);

        CPacket copy = CLocalServer.pre_send(p);
        // The copy is read from its start, so size and id must be popped, in that order, before
        // the fields.
        Assert.Equal(6, copy.pop_int16());
        Assert.Equal(22, copy.pop_protocol_id());
        Assert.Equal(1, copy.pop_byte());
        Assert.Equal(3, copy.remaining); // the three high bytes of the field
    }

    [Fact]
    public void Pop_byte_reads_the_byte_at_the_position_whatever_follows()
    {
        CPacket p = CPacket.create(13);
        // Stored low byte first, as 07 then FF. The cast needs unchecked because the constant does
        // not fit in a short.
        p.push_int16(unchecked((short)0xFF07));
        var copy = CLocalServer.pre_send(p);
        copy.pop_int16();
        copy.pop_protocol_id();
        Assert.Equal(0x07, copy.pop_byte());
        Assert.Equal(0xFF, copy.pop_byte());
    }

    [Fact]
    public void An_empty_pool_reallocates_once_with_a_console_line()
    {
        var console = new StringWriter();
        TextWriter old = CPacketBufferManager.console;
        // The console writer is static, so the finally block must restore it or later tests would
        // write into this one.
        CPacketBufferManager.console = console;
        try
        {
            CPacketBufferManager.initialize(1);
            CPacket first = CPacketBufferManager.pop();
            Assert.Equal("", console.ToString());
            CPacket second = CPacketBufferManager.pop();
            Assert.Equal("reallocate." + Environment.NewLine, console.ToString());
            Assert.NotSame(first, second);
            // The refill brought a single packet, matching the initial size of 1, and the second
            // pop has already taken it.
            Assert.Equal(0, CPacketBufferManager.count);
        }
        finally
        {
            CPacketBufferManager.console = old;
        }
    }

    [Fact]
    public void Each_thread_has_its_own_pool_so_another_table_neither_drops_nor_takes_these_packets()
    {
        CPacket mine = CPacketBufferManager.pop();
        CPacketBufferManager.push(mine);
        (int count, int capacity, bool same) other = default;
        var worker = new Thread(() =>
        {
            CPacketBufferManager.initialize(2);
            // Tuple elements are evaluated left to right, so the count is read as 2 before the pop
            // lowers it.
            other = (CPacketBufferManager.count, CPacketBufferManager.pool_capacity, ReferenceEquals(CPacketBufferManager.pop(), mine));
        });
        worker.Start();
        worker.Join();
        Assert.Equal((2, 2, false), other);
        Assert.Equal((4, 4), (CPacketBufferManager.count, CPacketBufferManager.pool_capacity));
        // The pool hands out the packet returned last, so getting this one back shows the worker
        // did not touch the pool.
        Assert.Same(mine, CPacketBufferManager.pop());
    }

    [Fact]
    public void A_packet_taken_again_starts_over_with_its_new_id()
    {
        CPacket p = CPacket.create(13);
        for (int i = 0; i < 5; i++)
            p.push((byte)9);
        CPacket.destroy(p);
        CPacket again = CPacket.create(100);
        Assert.Same(p, again);
        // Position 4 is just past the header; the five bytes pushed earlier no longer count.
        Assert.Equal(4, again.position);
        Assert.Equal(100, again.protocol_id);
    }

    [Fact]
    public void Writes_past_the_buffer_and_copies_to_a_bad_position_fail_to_the_caller()
    {
        CPacket p = CPacket.create(13);
        // Starts at 4 for the header, so the loop fills the buffer exactly. Without the byte cast
        // each push would write four bytes and overrun it early.
        for (int i = 4; i < CPacket.BUFFER_SIZE; i++)
            p.push((byte)1);
        Assert.Throws<InvalidOperationException>(() => p.push((byte)1));
        Assert.Throws<InvalidOperationException>(() => p.push_int16(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.overwrite(new byte[16], CPacket.BUFFER_SIZE + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.overwrite(new byte[16], -1));
    }

    [Fact]
    public void The_network_object_gives_the_packet_back_only_after_the_computer_has_finished()
    {
        var net = new CNetworkManager(CoreServices.headless(seed: 3));
        net.start_localserver();
        CPacket ready = CPacket.create((short)AI_PROTOCOL.READY_TO_START);
        int nested = 0;
        net.gameserver.request_observer = (seat, _) =>
        {
            // Were the packet back in the pool, the computer's nested requests would reuse and rewrite it.
            if (seat == 1)
                nested++;
            Assert.Equal((short)AI_PROTOCOL.READY_TO_START, ready.protocol_id);
        };
        net.send(ready); // deals; the computer answers DISTRIBUTED_ALL_CARDS inside
        // The id check sits inside the observer and would prove nothing if the computer never sent
        // a nested request.
        Assert.True(nested > 0);
        // The pool is last in, first out, so popping this packet first means it was returned after
        // those of the nested requests.
        Assert.Same(ready, CPacketBufferManager.pop());
    }

    [Fact]
    public void The_network_object_hands_seat_0s_messages_to_the_table_with_a_log_line()
    {
        var table = new HeadlessTableHooks();
        var log = new MemoryLog();
        var net = new CNetworkManager(CoreServices.headless(seed: 3, table: table, log: log));
        net.start_localserver();
        // Starting the server is enough to produce this one message; the test sends nothing
        // itself.
        Assert.Equal([["1"]], table.received);
        Assert.Contains("on_message 1", log.lines);
        // Nothing is left waiting in the network object once the table has the message.
        Assert.Equal("", net.received_msg);
    }
}

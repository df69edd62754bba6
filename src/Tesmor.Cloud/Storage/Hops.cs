using System.Text;

namespace Tesmor.Cloud.Storage;

/// <summary>
/// Where a commit's way from its request to the devices listening for it spends its time, hop by hop: each hop's
/// waits in tenths of a millisecond since the last report. Off unless TESMOR_HOPS=1; then a commit's sequences are
/// stamped as they are written, made durable and read by the change pump (in a ring of recent sequences), so a later
/// hop is measured from the stamp of the sequence it carries. Read with the writer's report.
/// </summary>
public static class Hops
{
    /// <summary>Whether hops are measured (read once, from TESMOR_HOPS).</summary>
    public static readonly bool On = Environment.GetEnvironmentVariable("TESMOR_HOPS") == "1";

    /// <summary>The hops, in the order a commit passes them.</summary>
    public enum Hop
    {
        /// <summary>A call frame read by the service until its commit is queued to the writer.</summary>
        ReceivedQueued,
        /// <summary>Queued until the writer takes it.</summary>
        QueuedTaken,
        /// <summary>Taken until its group's commit is answered by the database (not yet durable).</summary>
        TakenWritten,
        /// <summary>Written until a flush covers it and the group is finished.</summary>
        WrittenDurable,
        /// <summary>Finished until the caller's wait resumes.</summary>
        DurableAnswered,
        /// <summary>Durable until the change pump has read it and handed it to the lanes.</summary>
        DurablePumped,
        /// <summary>Handed to the lanes until a listener's event is queued on its connection.</summary>
        PumpedEmitted,
        /// <summary>Handed to the lanes until a device's connection has read the event's frame.</summary>
        PumpedReceived,
        /// <summary>An event delivered to a device until its next call is sent on the same connection (under 250 ms).</summary>
        DeviceTurn,
        /// <summary>A call frame read by the service until its answer frame is queued on the connection.</summary>
        ReceivedAnswered,
        /// <summary>A call sent by a device until its answer frame is read.</summary>
        CallAnswered,
    }

    private static readonly string[] Names =
    [
        "received to queued", "queued to taken", "taken to written", "written to durable", "durable to answered",
        "durable to pump read", "pump read to emitted", "pump read to device received", "device turn", "call received to answer queued", "device call to answer",
    ];

    private static readonly WriterTimings.WaitBuckets[] Buckets = [.. Enumerable.Range(0, Names.Length).Select(_ => new WriterTimings.WaitBuckets())];

    private const int RingBits = 16, Mask = (1 << RingBits) - 1;
    private static readonly long[] Seqs = new long[1 << RingBits], DurableAt = new long[1 << RingBits], PumpedAt = new long[1 << RingBits];

    /// <summary>Counts a hop that began at <paramref name="start"/> and ends now.</summary>
    public static void Add(Hop hop, long start)
    {
        if (On && start != 0)
            Buckets[(int)hop].Add(start);
    }

    /// <summary>Stamps sequences <paramref name="first"/> to <paramref name="last"/> as durable now.</summary>
    public static void Durable(long first, long last)
    {
        if (!On)
            return;
        var now = CloudClock.Timestamp();
        for (var s = first; s <= last; s++)
        {
            Volatile.Write(ref Seqs[s & Mask], s);
            DurableAt[s & Mask] = now;
        }
    }

    /// <summary>Counts the hop from a sequence's durable stamp to now.</summary>
    public static void FromDurable(Hop hop, long sequence)
    {
        if (On && Volatile.Read(ref Seqs[sequence & Mask]) == sequence)
            Buckets[(int)hop].Add(DurableAt[sequence & Mask]);
    }

    /// <summary>The change pump read a sequence now: counts it from durable and stamps it.</summary>
    public static void Pumped(long sequence)
    {
        if (!On)
            return;
        FromDurable(Hop.DurablePumped, sequence);
        PumpedAt[sequence & Mask] = CloudClock.Timestamp();
    }

    /// <summary>Counts the hop from a sequence's pump stamp to now.</summary>
    public static void FromPumped(Hop hop, long sequence)
    {
        if (On && Volatile.Read(ref Seqs[sequence & Mask]) == sequence && PumpedAt[sequence & Mask] is var at and not 0)
            Buckets[(int)hop].Add(at);
    }

    private static readonly AsyncLocal<long> ReceivedAt = new();

    /// <summary>Marks the call being handled as read from its connection at <paramref name="at"/>.</summary>
    public static void Received(long at)
    {
        if (On)
            ReceivedAt.Value = at;
    }

    /// <summary>The call being handled reached the writer's queue now.</summary>
    public static void Queued()
    {
        if (On && ReceivedAt.Value is var at and not 0)
        {
            Buckets[(int)Hop.ReceivedQueued].Add(at);
            ReceivedAt.Value = 0;
        }
    }

    /// <summary>Each hop's p50 / p99 since the last call, and a fresh start.</summary>
    public static string TakeReport()
    {
        var sb = new StringBuilder("; hops:");
        for (var i = 0; i < Names.Length; i++)
            sb.Append(Buckets[i].Take(Names[i]).Replace(";", i == 0 ? "" : ",", StringComparison.Ordinal));
        return sb.ToString();
    }
}

namespace Tesmor.Core.Net;

/// <summary>The program's locked pool of request packets.</summary>
public static class CPacketBufferManager
{
    // The lock of the pool's stack operations: a spin lock, since each hold is a push or a pop (a refill at most)
    // and a monitor costs more than the whole request on the table's hot path.
    private static int cs_buffer;

    private readonly ref struct Held
    {
        public Held()
        {
            if (Interlocked.CompareExchange(ref cs_buffer, 1, 0) != 0)
                contend();
        }

        public void Dispose() => Volatile.Write(ref cs_buffer, 0);

        private static void contend()
        {
            var spin = new SpinWait();
            do spin.SpinOnce();
            while (Interlocked.CompareExchange(ref cs_buffer, 1, 0) != 0);
        }
    }

    private static Stack<CPacket>? pool;


    /// <summary>How many packets each refill makes.</summary>
    public static int pool_capacity { get; private set; }

    /// <summary>Where the refill notice goes; the console unless a host redirects it.</summary>
    public static TextWriter console { get; set; } = Console.Out;

    /// <summary>Packets waiting in the pool.</summary>
    public static int count
    {
        get { using (new Held()) return pool?.Count ?? 0; }
    }

    /// <summary>Starts a new pool of the capacity and fills it; the old pool's packets are dropped.</summary>
    public static void initialize(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        using (new Held())
            start(capacity);
    }

    /// <summary>Starts and fills a pool of the capacity unless one exists. Tables and simulations call this, so one
    /// that starts never drops the packets of another running in the same process (the pool is locked and its packets
    /// interchangeable).</summary>
    public static void ensure(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        using (new Held())
            if (pool is null) start(capacity);
    }

    private static void start(int capacity)
    {
        pool = new Stack<CPacket>(capacity);
        pool_capacity = capacity;
        fill();
    }

    /// <summary>Pushes <see cref="pool_capacity"/> new packets onto the pool.</summary>
    public static void allocate()
    {
        using (new Held())
            fill();
    }

    private static void fill()
    {
        Stack<CPacket> p = pool ?? throw new InvalidOperationException("the packet pool is not initialized");
        for (int i = 0; i < pool_capacity; i++)
            p.Push(new CPacket());
    }

    /// <summary>Takes the top packet, refilling an empty pool first.</summary>
    public static CPacket pop()
    {
        using (new Held())
        {
            Stack<CPacket> p = pool ?? throw new InvalidOperationException("the packet pool is not initialized");
            if (p.Count == 0)
            {
                console.WriteLine("reallocate.");
                fill();
            }
            return p.Pop();
        }
    }

    /// <summary>Puts a packet back on top of the pool; it is not cleared.</summary>
    public static void push(CPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        using (new Held())
            (pool ?? throw new InvalidOperationException("the packet pool is not initialized")).Push(packet);
    }
}

namespace Tesmor.Core.Net;

/// <summary>
/// The pool of request packets, one per thread: a table or a simulation runs its rooms on one thread (an app
/// context's engine steps on its own), so two of them in one process never share a pool, and a pool needs no lock.
/// </summary>
public static class CPacketBufferManager
{
    private sealed class Pool(int capacity)
    {
        public readonly Stack<CPacket> stack = new(capacity);
        public readonly int capacity = capacity;
    }

    [ThreadStatic] private static Pool? pool;
    [ThreadStatic] private static TextWriter? notices;

    /// <summary>How many packets each refill of this thread's pool makes (0 before it is started).</summary>
    public static int pool_capacity => pool?.capacity ?? 0;

    /// <summary>Where this thread's refill notice goes; the console unless a host redirects it.</summary>
    public static TextWriter console
    {
        get => notices ?? Console.Out;
        set => notices = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Packets waiting in this thread's pool.</summary>
    public static int count => pool?.stack.Count ?? 0;

    /// <summary>Starts a new pool of the capacity on this thread and fills it; the old pool's packets are dropped.</summary>
    public static void initialize(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        start(capacity);
    }

    /// <summary>Starts and fills a pool of the capacity on this thread unless it has one. Tables and simulations call
    /// this, so one that starts never drops the packets of another running on the same thread.</summary>
    public static void ensure(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        if (pool is null) start(capacity);
    }

    private static void start(int capacity)
    {
        pool = new Pool(capacity);
        fill(pool);
    }

    /// <summary>Pushes <see cref="pool_capacity"/> new packets onto this thread's pool.</summary>
    public static void allocate() => fill(started());

    private static Pool started() => pool ?? throw new InvalidOperationException("the packet pool is not initialized");

    private static void fill(Pool p)
    {
        for (int i = 0; i < p.capacity; i++)
            p.stack.Push(new CPacket());
    }

    /// <summary>Takes the top packet, refilling an empty pool first.</summary>
    public static CPacket pop()
    {
        Pool p = started();
        if (p.stack.Count == 0)
        {
            console.WriteLine("reallocate.");
            fill(p);
        }
        return p.stack.Pop();
    }

    /// <summary>Puts a packet back on top of this thread's pool; it is not cleared.</summary>
    public static void push(CPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        started().stack.Push(packet);
    }
}

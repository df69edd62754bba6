namespace Tesmor.Core.Ports;

/// <summary>The random numbers behind every shuffle.</summary>
public interface IRandomSource
{
    /// <summary>Called at the start of each shuffle: the game's source takes a fresh seed here.</summary>
    void Reseed();

    /// <summary>A number drawn uniformly from 0 to <paramref name="exclusive_max"/> − 1.</summary>
    int Next(int exclusive_max);
}

/// <summary>A small, allocation-free generator (xoshiro128**), seeded through SplitMix64.</summary>
public class SeededRandom : IRandomSource
{
    private uint s0, s1, s2, s3;

    /// <summary>A generator whose whole sequence follows from <paramref name="seed"/>; shuffles continue it.</summary>
    public SeededRandom(ulong seed) => seed_with(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    protected void seed_with(ulong seed)
    {
        ulong z = seed;
        ulong a = split_mix(ref z), b = split_mix(ref z);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>Keeps the running sequence, so a seeded run repeats game after game.</summary>
    public virtual void Reseed() { }

    /// <inheritdoc/>
    public int Next(int exclusive_max)
    {
        if (exclusive_max <= 1) return 0;
        // Lemire's multiply-and-reject: exactly uniform without division in the common case.
        uint n = (uint)exclusive_max;
        ulong m = (ulong)next_uint() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)next_uint() * n;
                low = (uint)m;
            }
        }
        return (int)(m >> 32);
    }

    private uint next_uint()
    {
        uint result = rotl(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = rotl(s3, 11);
        return result;
    }

    private static uint rotl(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong split_mix(ref ulong z)
    {
        ulong r = z += 0x9E3779B97F4A7C15UL;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }
}

/// <summary>The game's shuffle source: a fresh generator seeded from the millisecond tick count at each shuffle,
/// so two shuffles within one tick draw the same picks.</summary>
public sealed class TickSeededRandom : SeededRandom
{
    private readonly IGameClock clock;

    /// <summary>A source reading its seeds from <paramref name="clock"/>.</summary>
    public TickSeededRandom(IGameClock clock) : base((ulong)(uint)clock.tick_count_ms) => this.clock = clock;

    /// <inheritdoc/>
    public override void Reseed() => seed_with((ulong)(uint)clock.tick_count_ms);
}

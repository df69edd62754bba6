using System.Runtime.InteropServices;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Util;

/// <summary>The in-place list shuffle.</summary>
public static class CHelper
{
    /// <summary>Fisher-Yates from the back: each position from the last down to the second receives an element
    /// drawn from the positions up to and including itself. The source is reseeded first; a list of 0 or 1
    /// elements draws no number.</summary>
    public static void Shuffle<T>(List<T> list, IRandomSource random) =>
        // Through a span: element writes skip the list's per-store type checks, which dominate a deck shuffle.
        Shuffle(CollectionsMarshal.AsSpan(list), random);

    /// <summary>The same shuffle over a span.</summary>
    public static void Shuffle<T>(Span<T> items, IRandomSource random)
    {
        random.Reseed();
        int i = items.Length;
        while (i > 1)
        {
            int j = random.Next(i);
            i--;
            (items[j], items[i]) = (items[i], items[j]);
        }
    }

    /// <summary>The same shuffle with a generator seeded from the machine's millisecond tick count.</summary>
    public static void Shuffle<T>(List<T> list) => Shuffle(list, new TickSeededRandom(new SystemClock()));
}

using Tesmor.Core.Ports;

namespace Tesmor.Core.Util;

/// <summary>The in-place list shuffle.</summary>
public static class CHelper
{
    /// <summary>Fisher-Yates from the back: each position from the last down to the second receives an element
    /// drawn from the positions up to and including itself. The source is reseeded first; a list of 0 or 1
    /// elements draws no number.</summary>
    public static void Shuffle<T>(List<T> list, IRandomSource random)
    {
        random.Reseed();
        int i = list.Count;
        while (i > 1)
        {
            int j = random.Next(i);
            i--;
            (list[j], list[i]) = (list[i], list[j]);
        }
    }

    /// <summary>The same shuffle with a generator seeded from the machine's millisecond tick count.</summary>
    public static void Shuffle<T>(List<T> list) => Shuffle(list, new TickSeededRandom(new SystemClock()));
}

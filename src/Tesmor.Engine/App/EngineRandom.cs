namespace Tesmor.Engine;

/// <summary>The engine's random numbers (seeded in tests so scenes run identically).</summary>
public sealed class EngineRandom
{
    private readonly Random _random;

#pragma warning disable RS0030 // The engine's one generator: seeded by the options, unseeded only in the window.
    internal EngineRandom(int? seed) => _random = seed is { } s ? new Random(s) : new Random();
#pragma warning restore RS0030

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();
}

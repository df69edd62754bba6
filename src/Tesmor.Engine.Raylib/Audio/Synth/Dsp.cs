namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>A seeded xorshift generator, so every synthesised sound is the same on every run and machine.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Next value in −1..1.</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Next value in lo..hi.</summary>
    public float Range(float lo, float hi) => lo + (Next() * 0.5f + 0.5f) * (hi - lo);
}

/// <summary>A two-pole filter (band-pass or low-pass), direct form I.</summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2, x1, x2, y1, y2;

    public static Biquad BandPass(float sampleRate, float centre, float q)
    {
        float w = 2f * MathF.PI * centre / sampleRate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
        return new Biquad { b0 = alpha / a0, b1 = 0, b2 = -alpha / a0, a1 = -2f * MathF.Cos(w) / a0, a2 = (1f - alpha) / a0 };
    }

    public static Biquad LowPass(float sampleRate, float cutoff, float q = 0.707f)
    {
        float w = 2f * MathF.PI * cutoff / sampleRate, alpha = MathF.Sin(w) / (2f * q), cos = MathF.Cos(w), a0 = 1f + alpha;
        return new Biquad { b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = (1 - cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
    }

    public float Step(float x)
    {
        float y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x; y2 = y1; y1 = y;
        return y;
    }
}

/// <summary>Small mixing helpers on float buffers.</summary>
internal static class Mix
{
    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public static void Normalise(Span<float> buffer, float peak)
    {
        float max = 0f;
        foreach (float v in buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Adds a short fade at both ends so a one-shot never clicks.</summary>
    public static void Fade(Span<float> buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length / 2);
        for (int i = 0; i < samples; i++)
        {
            float k = i / (float)samples;
            buffer[i] *= k;
            buffer[^(i + 1)] *= k;
        }
    }
}

namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>
/// The table's card sounds, synthesised: "shaw" (the shuffle at a deal), "chack" (a card slapped onto the table)
/// and "tack" (a lighter card click). Mono 16-bit at <see cref="SampleRate"/>; identical on every run.
/// </summary>
public static class TableSounds
{
    /// <summary>Clip name of the shuffle sound.</summary>
    public const string Shaw = "shaw";

    /// <summary>Clip name of the card-hit sound.</summary>
    public const string Chack = "chack";

    /// <summary>Clip name of the light card click.</summary>
    public const string Tack = "tack";

    /// <summary>Sample rate of every table sound.</summary>
    public const int SampleRate = 44100;

    /// <summary>Every table sound.</summary>
    public static IReadOnlyList<PcmClip> All() => [Make(Shaw), Make(Chack), Make(Tack)];

    /// <summary>The table sound of that clip name.</summary>
    public static PcmClip Make(string name)
    {
        float[] buffer = name switch
        {
            Shaw => Shuffle(),
            Chack => Slap(new Noise(17), 0.18f, body: 0.7f, bodyHz: 170f, brightness: 2400f),
            Tack => Slap(new Noise(29), 0.10f, body: 0.25f, bodyHz: 900f, brightness: 3800f),
            _ => throw new ArgumentException($"no table sound is called '{name}'", nameof(name)),
        };
        Mix.Fade(buffer, 32);
        return PcmClip.FromFloats(name, SampleRate, buffer);
    }

    // A card meeting the table: a bright crack of filtered noise over a short, falling thump, then a small settle.
    private static float[] Slap(Noise noise, float seconds, float body, float bodyHz, float brightness)
    {
        var o = new float[(int)(seconds * SampleRate)];
        AddCrack(o, 0, ref noise, brightness, 1f, 0.012f);
        AddCrack(o, (int)(0.009f * SampleRate), ref noise, brightness * 0.8f, 0.28f, 0.008f);
        float phase = 0f;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            float hz = bodyHz * (0.7f + 0.3f * MathF.Exp(-t / 0.02f));
            phase += 2f * MathF.PI * hz / SampleRate;
            o[i] += body * MathF.Sin(phase) * MathF.Exp(-t / 0.03f) * MathF.Min(1f, t / 0.0015f);
        }
        Mix.Normalise(o, 0.9f);
        return o;
    }

    private static void AddCrack(float[] o, int start, ref Noise noise, float centre, float gain, float tau)
    {
        var band = Biquad.BandPass(SampleRate, centre, 0.9f);
        int n = Math.Min(o.Length - start, (int)(tau * 8 * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            o[start + i] += gain * 2.2f * band.Step(noise.Next()) * MathF.Exp(-t / tau) * MathF.Min(1f, t / 0.0004f);
        }
    }

    // A riffle: some forty card edges flicking past, fast in the middle, then the two halves knocked square.
    private static float[] Shuffle()
    {
        const float seconds = 1.25f;
        var o = new float[(int)(seconds * SampleRate)];
        var noise = new Noise(41);
        float t = 0.02f;
        while (t < 0.92f)
        {
            float x = t / 0.92f;
            float gap = 0.026f - 0.016f * MathF.Sin(MathF.PI * x);      // 26 ms apart at the ends, 10 ms in the middle
            AddCrack(o, (int)(t * SampleRate), ref noise, noise.Range(2200f, 4200f), noise.Range(0.35f, 0.7f), 0.0035f);
            t += gap * noise.Range(0.8f, 1.2f);
        }
        // The air of the riffle under the flicks.
        var low = Biquad.LowPass(SampleRate, 900f);
        for (int i = 0; i < (int)(0.95f * SampleRate); i++)
        {
            float x = i / (0.95f * SampleRate);
            o[i] += 0.18f * low.Step(noise.Next()) * MathF.Sin(MathF.PI * x);
        }
        foreach (float knock in new[] { 1.0f, 1.11f })
        {
            var slap = Slap(new Noise((uint)(knock * 1000)), 0.12f, 0.8f, 150f, 1800f);
            int at = (int)(knock * SampleRate);
            for (int i = 0; i < slap.Length && at + i < o.Length; i++) o[at + i] += 0.55f * slap[i];
        }
        Mix.Normalise(o, 0.85f);
        return o;
    }
}

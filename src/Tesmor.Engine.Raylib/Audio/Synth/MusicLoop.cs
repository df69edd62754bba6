namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>
/// The table's background music: a plucked-zither tune in the five-note pyeongjo mode over a low string and a
/// janggu pattern in 6/8. Sixteen bars, 24 seconds, written so that its end flows into its start (notes still
/// ringing at the end sound on at the beginning), so it loops without a seam.
/// </summary>
public static class MusicLoop
{
    /// <summary>Clip name of the music.</summary>
    public const string Name = "background_music";

    /// <summary>Sample rate of the music.</summary>
    public const int SampleRate = 44100;

    private const float Eighth = 0.25f;

    // Sixteen bars of six eighths each: "note:eighths".
    private const string Tune =
        "D5:3 C5:1 A4:2  G4:4 A4:2  C5:2 D5:1 E5:1 D5:2  C5:3 A4:3 " +
        "G4:2 A4:1 C5:1 A4:2  G4:2 E4:1 D4:1 E4:2  G4:3 A4:1 G4:1 E4:1  D4:6 " +
        "E4:2 G4:1 A4:1 C5:2  D5:4 E5:2  D5:2 C5:1 D5:1 A4:2  G4:3 A4:3 " +
        "C5:2 A4:1 G4:1 E4:2  D4:2 E4:1 G4:1 A4:2  G4:3 E4:1 D4:1 E4:1  G4:6";

    // The low string's note for each bar, played on the first and fourth eighth.
    private static readonly string[] Roots = ["G2", "G2", "C3", "A2", "G2", "E3", "G2", "D3", "E3", "D3", "D3", "G2", "C3", "D3", "G2", "G2"];

    /// <summary>Length of the loop in seconds.</summary>
    public static float Seconds => Roots.Length * 6 * Eighth;

    /// <summary>The made clip's length in seconds, known before it is made.</summary>
    public static double Duration => SampleCount / (double)SampleRate;

    private static int SampleCount => (int)(Seconds * SampleRate);

    /// <summary>Renders the loop.</summary>
    public static PcmClip Make()
    {
        var o = new float[SampleCount];
        var noise = new Noise(7);
        float at = 0f;
        foreach (var token in Tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            int eighths = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            Pluck(o, at, Hz(parts[0]), eighths * Eighth + 0.9f, 0.5f, ref noise, 0.9965f);
            at += eighths * Eighth;
        }
        for (int bar = 0; bar < Roots.Length; bar++)
        {
            float start = bar * 6 * Eighth;
            Pluck(o, start, Hz(Roots[bar]), 1.6f, 0.34f, ref noise, 0.998f);
            Pluck(o, start + 3 * Eighth, Hz(Roots[bar]) * 1.5f, 1.2f, 0.2f, ref noise, 0.998f);
            Drum(o, start, 92f, 0.42f, 0.5f, ref noise);                     // deong: both heads
            Stick(o, start + 2 * Eighth, 0.22f, ref noise);                 // deok
            Drum(o, start + 3 * Eighth, 110f, 0.32f, 0f, ref noise);         // kung
            Stick(o, start + 5 * Eighth, 0.14f, ref noise);
            if (bar % 2 == 1) Stick(o, start + 4 * Eighth, 0.09f, ref noise);
        }
        Drone(o);
        Mellow(o);
        Mix.Normalise(o, 0.8f);
        return PcmClip.FromFloats(Name, SampleRate, o);
    }

    // Takes the edge off the string attacks; the first pass only primes the filter with the loop's end, so the
    // filtered loop joins as seamlessly as the raw one.
    private static void Mellow(float[] o)
    {
        var low = Biquad.LowPass(SampleRate, 5200f);
        foreach (float v in o) low.Step(v);
        for (int i = 0; i < o.Length; i++) o[i] = low.Step(o[i]);
    }

    private static float Hz(string note)
    {
        int semis = note[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
        int octave = note[^1] - '0';
        return 440f * MathF.Pow(2f, (semis + (octave - 4) * 12 - 9) / 12f);
    }

    // Karplus-Strong string: a burst of noise circulating through a delay line with an averaging filter.
    private static void Pluck(float[] o, float start, float hz, float seconds, float gain, ref Noise noise, float decay)
    {
        int period = Math.Max(2, (int)MathF.Round(SampleRate / hz));
        var line = new float[period];
        float prev = 0f;
        for (int i = 0; i < period; i++) { prev = 0.35f * noise.Next() + 0.65f * prev; line[i] = prev; }   // a soft, fingered attack
        int first = (int)(start * SampleRate), n = (int)(seconds * SampleRate), release = SampleRate / 20;
        for (int i = 0; i < n; i++)
        {
            int k = i % period;
            float y = line[k];
            line[k] = decay * 0.5f * (y + line[(k + 1) % period]);
            float env = i > n - release ? (n - i) / (float)release : 1f;
            o[(first + i) % o.Length] += gain * y * env;
        }
    }

    private static void Drum(float[] o, float start, float hz, float gain, float slap, ref Noise noise)
    {
        int first = (int)(start * SampleRate), n = (int)(0.45f * SampleRate);
        var band = Biquad.BandPass(SampleRate, 1500f, 0.8f);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            phase += 2f * MathF.PI * hz * (1f + 0.6f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float v = gain * MathF.Sin(phase) * MathF.Exp(-t / 0.12f) * MathF.Min(1f, t / 0.002f);
            v += slap * gain * band.Step(noise.Next()) * MathF.Exp(-t / 0.01f);
            o[(first + i) % o.Length] += v;
        }
    }

    private static void Stick(float[] o, float start, float gain, ref Noise noise)
    {
        int first = (int)(start * SampleRate), n = (int)(0.08f * SampleRate);
        var band = Biquad.BandPass(SampleRate, 2600f, 2.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            o[(first + i) % o.Length] += gain * 3f * band.Step(noise.Next()) * MathF.Exp(-t / 0.012f);
        }
    }

    // A quiet fifth (G and D) breathing under everything, tuned to whole cycles per loop so it joins cleanly.
    private static void Drone(float[] o)
    {
        float g = MathF.Round(Hz("G2") * Seconds) / Seconds, d = MathF.Round(Hz("D3") * Seconds) / Seconds;
        for (int i = 0; i < o.Length; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * t / (Seconds / 4f));
            o[i] += 0.035f * swell * (MathF.Sin(2f * MathF.PI * g * t) + 0.7f * MathF.Sin(2f * MathF.PI * d * t));
        }
    }
}

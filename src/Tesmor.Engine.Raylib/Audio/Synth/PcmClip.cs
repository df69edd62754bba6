namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>A named sound as 16-bit PCM samples (interleaved when stereo), ready to become a Raylib sound.</summary>
public sealed record PcmClip(string Name, int SampleRate, int Channels, short[] Samples)
{
    /// <summary>Length in seconds.</summary>
    public double Duration => Samples.Length / (double)(SampleRate * Channels);

    /// <summary>The clip as a WAV file.</summary>
    public byte[] ToWav() => Wav.Encode(this);

    /// <summary>Turns float samples in −1..1 into a clip, clamping anything outside.</summary>
    public static PcmClip FromFloats(string name, int sampleRate, ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
        return new PcmClip(name, sampleRate, 1, pcm);
    }
}

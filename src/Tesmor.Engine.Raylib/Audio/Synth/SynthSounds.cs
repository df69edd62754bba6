namespace Tesmor.Engine.Raylib.Audio.Synth;

/// <summary>Every sound the program makes itself: the table sounds and the music loop.</summary>
public static class SynthSounds
{
    /// <summary>The three table sounds, then the music.</summary>
    public static IReadOnlyList<PcmClip> All() => [.. TableSounds.All(), MusicLoop.Make()];
}

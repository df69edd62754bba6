namespace Tesmor.Engine.Raylib.Audio;

/// <summary>The engine's sound output on the window's sound device (silent when the machine has none).</summary>
public sealed class RaylibAudioDevice(RaylibAudio audio) : IAudioDevice
{
    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop) => audio.Play(clip.Name, volume, loop).Id;

    /// <inheritdoc />
    public void SetVolume(int voice, float volume) => audio.SetVolume(new VoiceHandle(voice), volume);

    /// <inheritdoc />
    public void Stop(int voice) => audio.Stop(new VoiceHandle(voice));
}

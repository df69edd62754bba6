namespace Tesmor.Engine.Raylib.Audio;

/// <summary>The engine's sound output on the window's sound device (silent when the machine has none).</summary>
/// <param name="audio">The device.</param>
/// <param name="beforePlay">Called with a clip's name before it plays: loads a clip made later than the others
/// if it is not loaded yet.</param>
public sealed class RaylibAudioDevice(RaylibAudio audio, Action<string>? beforePlay = null) : IAudioDevice
{
    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        beforePlay?.Invoke(clip.Name);
        return audio.Play(clip.Name, volume, loop).Id;
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume) => audio.SetVolume(new VoiceHandle(voice), volume);

    /// <inheritdoc />
    public void Stop(int voice) => audio.Stop(new VoiceHandle(voice));
}

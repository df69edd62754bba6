using Raylib_cs;

namespace Tesmor.Engine.Raylib.Audio;

using RL = Raylib_cs.Raylib;

/// <summary>The device calls <see cref="RaylibAudio"/> makes on its sounds.</summary>
internal interface ISoundOutput
{
    /// <summary>A sound of 16-bit samples (interleaved when stereo).</summary>
    Sound Load(ReadOnlySpan<short> samples, int sampleRate, int channels);

    /// <summary>Another sound on the same samples, playing on its own.</summary>
    Sound LoadAlias(Sound source);

    void UnloadAlias(Sound alias);
    void Unload(Sound sound);
    void Play(Sound sound);
    void Stop(Sound sound);
    void Pause(Sound sound);
    void Resume(Sound sound);
    void SetVolume(Sound sound, float volume);

    /// <summary>False once the device has played the sound to its end, or it was stopped or paused.</summary>
    bool IsPlaying(Sound sound);

    void Close();
}

/// <summary>raylib's sound device.</summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    private RaylibSoundOutput() { }

    /// <summary>Opens the device; null when the machine has none.</summary>
    public static RaylibSoundOutput? Open()
    {
        AlsaQuiet.Install();
        Window.RaylibLog.Install();
        // A missing device is normal here (servers, virtual displays); the host says so in one line of its own.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        return RL.IsAudioDeviceReady() ? new RaylibSoundOutput() : null;
    }

    public Sound Load(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / channels),
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = (uint)channels,
                Data = data,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public Sound LoadAlias(Sound source) => RL.LoadSoundAlias(source);
    public void UnloadAlias(Sound alias) => RL.UnloadSoundAlias(alias);
    public void Unload(Sound sound) => RL.UnloadSound(sound);
    public void Play(Sound sound) => RL.PlaySound(sound);
    public void Stop(Sound sound) => RL.StopSound(sound);
    public void Pause(Sound sound) => RL.PauseSound(sound);
    public void Resume(Sound sound) => RL.ResumeSound(sound);
    public void SetVolume(Sound sound, float volume) => RL.SetSoundVolume(sound, volume);
    public bool IsPlaying(Sound sound) => RL.IsSoundPlaying(sound);
    public void Close() => RL.CloseAudioDevice();
}

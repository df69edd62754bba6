using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tesmor.Engine.Raylib.Audio;

/// <summary>A playing sound; stop it or change its volume through <see cref="RaylibAudio"/>.</summary>
public readonly record struct VoiceHandle(int Id)
{
    /// <summary>The handle of a sound that never played (silence, or an unknown clip).</summary>
    public static readonly VoiceHandle None = new(0);
}

/// <summary>The sound device: clips made from samples, played as overlapping voices, looped or once.</summary>
/// <remarks>
/// Opening the device can fail (no sound card, no sound server); the window then runs silent and every call here
/// does nothing, so a machine without sound plays exactly like one with it. Each clip keeps a few aliases of its
/// samples so one-shots can overlap; a looping voice is restarted from <see cref="Update"/> when it ends.
/// </remarks>
public sealed class RaylibAudio : IDisposable
{
    private sealed class Clip(Sound sound)
    {
        public Sound Sound { get; } = sound;
        public List<Sound> Aliases { get; } = [];
    }

    private sealed record class Voice(Sound Sound, bool Loop)
    {
        public float Volume { get; set; }
        public bool Paused { get; set; }
    }

    // More simultaneous copies of one clip than this are not audible as separate sounds.
    private const int MaxVoicesPerClip = 6;

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly ISoundOutput? _out;
    private int _nextVoice = 1;

    /// <summary>True when sound reaches a device; false when the window is silent.</summary>
    [MemberNotNullWhen(true, nameof(_out))]
    public bool Ready => _out is not null;

    /// <summary>Opens the device when <paramref name="enable"/> is true and the machine has one.</summary>
    public RaylibAudio(bool enable) : this(enable ? RaylibSoundOutput.Open() : null) { }

    /// <summary>Plays on <paramref name="output"/>; silent when it is null.</summary>
    internal RaylibAudio(ISoundOutput? output) => _out = output;

    // Clips and voices exist only on a ready device.
    private ISoundOutput Out => _out!;

    /// <summary>True when a clip of that name is loaded.</summary>
    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Loads a clip from 16-bit samples (interleaved when stereo); replaces a clip of the same name.</summary>
    public void Load(string name, ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (!Ready || samples.Length == 0) return;
        Unload(name);
        _clips[name] = new Clip(_out.Load(samples, sampleRate, channels));
    }

    /// <summary>Loads a clip from float samples in −1..1.</summary>
    public void Load(string name, ReadOnlySpan<float> samples, int sampleRate, int channels)
    {
        if (!Ready) return;
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue);
        Load(name, pcm, sampleRate, channels);
    }

    /// <summary>Plays a clip; unknown clips and a silent device give <see cref="VoiceHandle.None"/>.</summary>
    public VoiceHandle Play(string name, float volume, bool loop = false)
    {
        if (!Ready || !_clips.TryGetValue(name, out var clip)) return VoiceHandle.None;
        Sound sound = FreeSound(clip);
        // A one-shot the device has ended is a voice until Update forgets it: its handle must not reach this play.
        foreach (int old in VoicesOn(sound)) _voices.Remove(old);
        Out.SetVolume(sound, Math.Clamp(volume, 0, 1));
        Out.Play(sound);
        int id = _nextVoice++;
        _voices[id] = new Voice(sound, loop) { Volume = volume };
        return new VoiceHandle(id);
    }

    private Sound FreeSound(Clip clip)
    {
        if (!IsBusy(clip.Sound)) return clip.Sound;
        foreach (var alias in clip.Aliases)
        {
            if (!IsBusy(alias)) return alias;
        }
        if (clip.Aliases.Count < MaxVoicesPerClip - 1)
        {
            var alias = Out.LoadAlias(clip.Sound);
            clip.Aliases.Add(alias);
            return alias;
        }
        // Every copy is sounding: restart the one-shot that started first; a loop taken over would not come back.
        var ofClip = _voices.Where(v => SameSound(v.Value.Sound, clip)).OrderBy(v => v.Key).Select(v => v.Value).ToList();
        var oldest = ofClip.Find(v => !v.Loop) ?? ofClip.FirstOrDefault();
        Sound reuse = oldest?.Sound ?? clip.Sound;
        Out.Stop(reuse);
        return reuse;
    }

    private static bool SameSound(Sound s, Clip clip) =>
        s.Stream.Buffer == clip.Sound.Stream.Buffer || clip.Aliases.Exists(a => a.Stream.Buffer == s.Stream.Buffer);

    private List<int> VoicesOn(Sound s) =>
        _voices.Where(v => v.Value.Sound.Stream.Buffer == s.Stream.Buffer).Select(v => v.Key).ToList();

    private bool IsBusy(Sound s) =>
        Out.IsPlaying(s) || _voices.Values.Any(v => v.Sound.Stream.Buffer == s.Stream.Buffer && (v.Loop || v.Paused));

    /// <summary>Changes a voice's volume; 0 keeps it playing, unheard.</summary>
    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.Volume = volume;
        Out.SetVolume(v.Sound, Math.Clamp(volume, 0, 1));
    }

    /// <summary>Pauses or resumes a voice.</summary>
    public void SetPaused(VoiceHandle voice, bool paused)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.Paused == paused) return;
        v.Paused = paused;
        if (paused) Out.Pause(v.Sound);
        else Out.Resume(v.Sound);
    }

    /// <summary>Stops a voice.</summary>
    public void Stop(VoiceHandle voice)
    {
        if (!_voices.Remove(voice.Id, out var v)) return;
        Out.Stop(v.Sound);
    }

    /// <summary>True while the voice sounds (or is paused).</summary>
    public bool IsPlaying(VoiceHandle voice) =>
        _voices.TryGetValue(voice.Id, out var v) && (v.Paused || v.Loop || Out.IsPlaying(v.Sound));

    /// <summary>Restarts looping voices that reached their end and forgets finished ones; once per frame.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Out.IsPlaying(v.Sound)) continue;
            if (v.Loop) Out.Play(v.Sound);
            else (done ??= []).Add(id);
        }
        if (done is not null)
            foreach (int id in done) _voices.Remove(id);
    }

    private void Unload(string name)
    {
        if (!_clips.Remove(name, out var clip)) return;
        foreach (var id in _voices.Where(v => SameSound(v.Value.Sound, clip)).Select(v => v.Key).ToList())
            _voices.Remove(id);
        foreach (var a in clip.Aliases) Out.UnloadAlias(a);
        Out.Unload(clip.Sound);
    }

    /// <summary>Stops every voice and closes the device.</summary>
    public void Dispose()
    {
        if (!Ready) return;
        foreach (string name in _clips.Keys.ToList()) Unload(name);
        _out.Close();
    }
}

/// <summary>Keeps the ALSA library from printing its own errors on a machine without a sound card.</summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the fixed arguments come first in the same registers, so a fixed-argument
    // function that ignores them is a valid handler.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }

    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

namespace Tesmor.Engine;

/// <summary>A sound by name with its length; the host's audio device holds the samples under the same name.</summary>
public sealed class AudioClip(string name, float length)
{
    /// <summary>The clip's name.</summary>
    public string Name { get; } = name;
    /// <summary>Length in seconds.</summary>
    public float Length { get; } = length;

    public override string ToString() => Name;
}

/// <summary>Audio clips by name (filled by the host) and the tracking of sources' voices.</summary>
public sealed class EngineAudio
{
    private readonly Engine _engine;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);

    internal EngineAudio(Engine engine) => _engine = engine;

    /// <summary>Registers (or replaces) a clip.</summary>
    public AudioClip Register(string name, float length)
    {
        var clip = new AudioClip(name, length);
        _clips[name] = clip;
        return clip;
    }

    /// <summary>A clip by name, or null.</summary>
    public AudioClip? Get(string name) => _clips.GetValueOrDefault(name);

    internal IAudioDevice Device => _engine.Host.Audio;
    internal double Now => _engine.Clock.RealTime;

    internal void Update(List<AudioSource> sources)
    {
        for (var i = 0; i < sources.Count; i++)
            if (!sources[i].IsDestroyed) sources[i].Tick();
    }
}

/// <summary>
/// Plays clips: one main clip (optionally looping) and any number of overlapping one-shots. Sounds run on real time;
/// muting keeps them playing silently; disabling or destroying the source stops them.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice = -1;
    private double _endsAt;
    private float _volume = 1f;
    private bool _mute;
    private List<(int Voice, double EndsAt, float Scale)> _oneShots = new();

    /// <summary>The main clip.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the main clip starts over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Priority (0 highest … 256 lowest), kept for the host.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>Volume from 0 to 1; applies at once to what is playing.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    /// <summary>True while the main clip plays.</summary>
    public bool IsPlaying => _voice >= 0 && (Loop || Engine.Audio.Now < _endsAt);

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            var n = 0;
            var now = Engine.Audio.Now;
            foreach (var s in _oneShots) if (now < s.EndsAt) n++;
            return n;
        }
    }

    /// <summary>Plays the main clip from its start (stopping it first if it plays).</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        _voice = Engine.Audio.Device.Play(Clip, EffectiveVolume(1f), Loop);
        _endsAt = Engine.Audio.Now + Clip.Length;
    }

    /// <summary>Stops the main clip (one-shots play on).</summary>
    public void Stop() => StopMain();

    /// <summary>Plays a clip once over whatever else plays, at a share of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var voice = Engine.Audio.Device.Play(clip, EffectiveVolume(volumeScale), false);
        _oneShots.Add((voice, Engine.Audio.Now + clip.Length, volumeScale));
    }

    private float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (GameObject is null || !Awoken) return;
        var device = Engine.Audio.Device;
        if (_voice >= 0) device.SetVolume(_voice, EffectiveVolume(1f));
        foreach (var s in _oneShots) device.SetVolume(s.Voice, EffectiveVolume(s.Scale));
    }

    private void StopMain()
    {
        if (_voice < 0) return;
        Engine.Audio.Device.Stop(_voice);
        _voice = -1;
    }

    internal void Tick()
    {
        var now = Engine.Audio.Now;
        if (_voice >= 0 && !Loop && now >= _endsAt) StopMain();
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (now < _oneShots[i].EndsAt) continue;
            Engine.Audio.Device.Stop(_oneShots[i].Voice);
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable()
    {
        StopMain();
        foreach (var s in _oneShots) Engine.Audio.Device.Stop(s.Voice);
        _oneShots.Clear();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _voice = -1;
        _oneShots = new();
    }
}

using System.Numerics;

namespace Tesmor.Engine;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimProperty { PositionX, PositionY, PositionZ, RotationZ, Scale, ScaleX, ScaleY, Alpha }

/// <summary>
/// One animated value: from <see cref="From"/> at <see cref="Start"/> to <see cref="To"/> at <see cref="End"/> (seconds
/// into the clip) along an easing, on the object at <see cref="Path"/> below the animator ("" for its own). Local
/// transform values; Alpha is the colour alpha of the target's renderer or graphic.
/// </summary>
public sealed record AnimationTrack(AnimProperty Property, float Start, float End, float From, float To, Ease Ease = Ease.Linear, string Path = "")
{
    /// <summary>The track's value at a clip time: From before Start, To after End.</summary>
    public float ValueAt(float time)
    {
        if (time <= Start) return From;
        if (time >= End || End <= Start) return To;
        return Easing.Interpolate(Ease, From, To, (time - Start) / (End - Start));
    }
}

/// <summary>A sprite shown from a clip time on (frame animation), on the object at <see cref="Path"/>.</summary>
public sealed record SpriteKey(float Time, string Sprite, string Path = "");

/// <summary>A named animation: tracks and sprite keys evaluated at a time, not accumulated, so it is deterministic and can finish at once.</summary>
public sealed class AnimationClip
{
    private readonly AnimationTrack[] _tracks;
    private readonly SpriteKey[] _spriteKeys;

    /// <summary>Creates a clip; its length is the latest track end or sprite key unless given.</summary>
    public AnimationClip(string name, IEnumerable<AnimationTrack> tracks, IEnumerable<SpriteKey>? spriteKeys = null, bool loop = false, float? length = null)
    {
        Name = name;
        // Tracks of one property and path apply in start order, so a later track takes over from an earlier one.
        _tracks = tracks.OrderBy(t => t.Start).ToArray();
        _spriteKeys = (spriteKeys ?? []).OrderBy(k => k.Time).ToArray();
        Loop = loop;
        var end = 0f;
        foreach (var t in _tracks) end = MathF.Max(end, t.End);
        foreach (var k in _spriteKeys) end = MathF.Max(end, k.Time);
        Length = length ?? end;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Whether it starts over at its end.</summary>
    public bool Loop { get; }
    /// <summary>The tracks in start order.</summary>
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    /// <summary>The sprite keys in time order.</summary>
    public IReadOnlyList<SpriteKey> SpriteKeys => _spriteKeys;
}

/// <summary>
/// Plays named states (clips) procedurally on its object and the objects below it, on game time (or real time when
/// <see cref="UseRealTime"/>). Playing a state applies its first pose at once; a state that ends stays on its last pose.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _clip;
    private double _startedAt;
    private GameObject?[] _trackTargets = [];
    private GameObject?[] _keyTargets = [];

    /// <summary>Play on real time, unaffected by the time scale.</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True while a state plays and has not reached its end (always true for a looping state).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Raised with the state's name when a non-looping state reaches its end.</summary>
    public event Action<string>? Finished;

    /// <summary>Adds or replaces a state.</summary>
    public void AddState(AnimationClip clip) => _states[clip.Name] = clip;

    /// <summary>Plays a state from its start; an unknown state is logged and ignored.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Engine.Log.LogWarning($"Animator on '{GameObject.Name}' has no state '{state}'");
            return;
        }
        _clip = clip;
        _startedAt = Now;
        ResolveTargets();
        IsPlaying = true;
        Apply(0f);
    }

    /// <summary>Jumps the current state to its end pose (a looping state to the end of a round).</summary>
    public void FinishNow()
    {
        if (_clip is null) return;
        Apply(_clip.Length);
        if (IsPlaying && !_clip.Loop) End();
    }

    /// <summary>Stops playing, keeping the current pose.</summary>
    public void Stop() => IsPlaying = false;

    private double Now => UseRealTime ? Clock.RealTime : Clock.GameTime;

    internal void Evaluate()
    {
        if (!IsPlaying || _clip is null) return;
        var t = (float)((Now - _startedAt) * Speed);
        if (_clip.Loop && _clip.Length > 0f) t %= _clip.Length;
        else if (t >= _clip.Length)
        {
            Apply(_clip.Length);
            End();
            return;
        }
        Apply(t);
    }

    private void End()
    {
        IsPlaying = false;
        Finished?.Invoke(_clip!.Name);
    }

    private void ResolveTargets()
    {
        var clip = _clip!;
        if (_trackTargets.Length < clip.Tracks.Count) _trackTargets = new GameObject?[clip.Tracks.Count];
        for (var i = 0; i < clip.Tracks.Count; i++) _trackTargets[i] = Target(clip.Tracks[i].Path);
        if (_keyTargets.Length < clip.SpriteKeys.Count) _keyTargets = new GameObject?[clip.SpriteKeys.Count];
        for (var i = 0; i < clip.SpriteKeys.Count; i++) _keyTargets[i] = Target(clip.SpriteKeys[i].Path);
    }

    private GameObject? Target(string path) => path.Length == 0 ? GameObject : GameObject.Find(path);

    private void Apply(float time)
    {
        var clip = _clip!;
        StateTime = time;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var go = _trackTargets[i];
            if (go is null || go.IsDestroyed) continue;
            // A track that has not started yet only sets its start value when no earlier track drives the same value.
            if (time < tr.Start && HasEarlier(tracks, i)) continue;
            Set(go, tr.Property, tr.ValueAt(time));
        }
        var keys = clip.SpriteKeys;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].Time > time && i > 0) break;
            var go = _keyTargets[i];
            if (go is null || go.IsDestroyed) continue;
            var sprite = Engine.Sprites.Get(keys[i].Sprite);
            if (go.GetComponent<SpriteRenderer>() is { } sr) sr.Sprite = sprite;
            else if (go.GetComponent<Image>() is { } img) img.Sprite = sprite;
        }
    }

    private static bool HasEarlier(IReadOnlyList<AnimationTrack> tracks, int i)
    {
        for (var j = 0; j < i; j++)
            if (tracks[j].Property == tracks[i].Property && tracks[j].Path == tracks[i].Path) return true;
        return false;
    }

    private static void Set(GameObject go, AnimProperty p, float v)
    {
        var pos = go.LocalPosition;
        var scale = go.LocalScale;
        switch (p)
        {
            case AnimProperty.PositionX: go.LocalPosition = pos with { X = v }; break;
            case AnimProperty.PositionY: go.LocalPosition = pos with { Y = v }; break;
            case AnimProperty.PositionZ: go.LocalPosition = pos with { Z = v }; break;
            case AnimProperty.RotationZ: go.LocalRotationZ = v; break;
            case AnimProperty.Scale: go.LocalScale = new Vector3(v, v, scale.Z); break;
            case AnimProperty.ScaleX: go.LocalScale = scale with { X = v }; break;
            case AnimProperty.ScaleY: go.LocalScale = scale with { Y = v }; break;
            case AnimProperty.Alpha:
                if (go.GetComponent<Renderer>() is { } r) r.Color = r.Color.WithAlpha(v);
                else if (go.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(v);
                break;
        }
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _states = new Dictionary<string, AnimationClip>(_states, StringComparer.Ordinal);
        _trackTargets = [];
        _keyTargets = [];
        IsPlaying = false;
        _clip = null;
        Finished = null;
    }
}

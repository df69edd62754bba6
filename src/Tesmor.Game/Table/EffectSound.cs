using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>The voice lines by request name.</summary>
public sealed class EffectSound : CSceneSingleton<EffectSound>
{
    private static readonly Dictionary<string, string[]> Lines = new(StringComparer.Ordinal)
    {
        ["1GO"] = ["one_go"], ["2GO"] = ["two_go"], ["3GO"] = ["three_go"],
        ["GO"] = ["die_or_go", "gazua", "aniway_go"],
        ["KISS"] = ["aza", "daldal", "tasty_eat"],
        ["POCK"] = ["gazua", "tasty_eat"],
        ["THANK"] = ["thank_your_ppuck", "tasty_eat"],
        ["PPUCK"] = ["im_ppuck"], ["SSACK"] = ["sorry"],
        ["FIVE_KWANG"] = ["five_kwang"], ["GODORI"] = ["godori"], ["CHEONG"] = ["cheong"], ["HONG"] = ["hong"], ["CHO"] = ["cho"],
    };

    /// <summary>The voices' source.</summary>
    public AudioSource? audio;
    /// <summary>Where the effect-sound setting is read.</summary>
    public ITableBook? book;
    /// <summary>The clip names played, newest last (for checks).</summary>
    public readonly List<string> played = new();

    protected override void Awake()
    {
        audio = GameObject.GetOrAddComponent<AudioSource>();
    }

    /// <summary>The clip a request picks (with a draw of <paramref name="pick"/> among several), or null.</summary>
    public static string? clip_for(string type, Func<int, int> pick)
    {
        if (string.IsNullOrEmpty(type) || !Lines.TryGetValue(type, out var clips)) return null;
        return clips.Length == 1 ? clips[0] : clips[pick(clips.Length)];
    }

    /// <summary>Plays the voice line named <paramref name="type"/> once; nothing for an unknown or empty name or
    /// while effect sounds are off.</summary>
    public void OnPlaySound(string type)
    {
        if (!(book?.effect_sound ?? true)) return;
        string? clip = clip_for(type, n => Engine.Random.Range(0, n));
        if (clip is null) return;
        played.Add(clip);
        if (played.Count > 64) played.RemoveAt(0);
        audio?.PlayOneShot(Engine.Audio.Get(clip));
    }
}

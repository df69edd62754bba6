using System.Collections;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>The table's music and card sounds, following the player's two sound settings.</summary>
public sealed class SoundPlayer : Component
{
    /// <summary>The current scene's sound player.</summary>
    public static SoundPlayer? instance => SceneInstance<SoundPlayer>.Get();

    /// <summary>The background music.</summary>
    public AudioSource backgroundMusic1 = null!;
    /// <summary>The card sounds.</summary>
    public AudioSource Source = null!;
    /// <summary>Where the settings are kept.</summary>
    public ITableBook? book;
    /// <summary>The two switch labels of the settings board.</summary>
    public UIText? backtext, effecttext;
    /// <summary>The two switch images, tinted by their state.</summary>
    public Image? backmusic, effectmusic;

    protected override void Awake()
    {
        SceneInstance<SoundPlayer>.Set(this);
        var sources = new List<AudioSource>();
        GameObject.GetComponents(sources);
        while (sources.Count < 2) sources.Add(GameObject.AddComponent<AudioSource>());
        backgroundMusic1 = sources[0];
        Source = sources[1];
    }

    protected override void Start()
    {
        backgroundMusic1.Clip = Engine.Audio.Get("background_music");
        backgroundMusic1.Volume = 0.2f;
        backgroundMusic1.Loop = true;
        if (backgroundMusic1.Clip is not null) backgroundMusic1.Play();
        SoundCheck();
    }

    protected override void OnDestroy()
    {
        SceneInstance<SoundPlayer>.Clear(this);
    }

    /// <summary>Applies both settings: a muted source keeps playing.</summary>
    public void SoundCheck()
    {
        bool music = book?.background_sound ?? true, effects = book?.effect_sound ?? true;
        backgroundMusic1.Mute = !music;
        Source.Mute = !effects;
        if (backtext is not null) backtext.Value = music ? "배경음악 끄기" : "배경음악 켜기";
        if (effecttext is not null) effecttext.Value = effects ? "효과음 끄기" : "효과음 켜기";
        // The label says what a press does; the switch's look follows its state (a dark switch is on).
        if (backmusic is not null) backmusic.Color = music ? On : Off;
        if (effectmusic is not null) effectmusic.Color = effects ? On : Off;
        if (backtext is not null) backtext.Color = music ? OnText : OffText;
        if (effecttext is not null) effecttext.Color = effects ? OnText : OffText;
    }

    private static readonly Color On = App.AppSkin.Secondary, Off = App.AppSkin.PaperEdge, OnText = App.AppSkin.Paper, OffText = App.AppSkin.Ink;

    /// <summary>The music switch.</summary>
    public void BackMusick()
    {
        if (book is null) return;
        book.background_sound = !book.background_sound;
        SoundCheck();
        book.SaveSound();
    }

    /// <summary>The effect-sound switch.</summary>
    public void effectMusick()
    {
        if (book is null) return;
        book.effect_sound = !book.effect_sound;
        SoundCheck();
        book.SaveSound();
    }

    /// <summary>The shuffle, 1.5 s after the call.</summary>
    public IEnumerator Shaw() => Play("shaw", 1.5f);
    /// <summary>The card hit, 0.3 s after the call.</summary>
    public IEnumerator Chack() => Play("chack", 0.3f);
    /// <summary>The light click, 0.3 s after the call.</summary>
    public IEnumerator Tack() => Play("tack", 0.3f);

    private IEnumerator Play(string clip, float delay)
    {
        Source.Priority = 0;
        yield return Wait.Seconds(delay);
        Source.Volume = 0.5f;
        Source.PlayOneShot(Engine.Audio.Get(clip));
    }
}

/// <summary>The rules' deal sound, played by the scene's sound player.</summary>
public sealed class SoundCues : Tesmor.Core.Ports.ISoundCues
{
    /// <inheritdoc/>
    public void Shaw()
    {
        if (SoundPlayer.instance is { } s) s.StartCoroutine(s.Shaw());
    }
}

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

using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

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
    /// <summary>The sound settings panel and its two switches.</summary>
    public SoundSwitches? switches;

    protected override void Awake()
    {
        SceneInstance<SoundPlayer>.Set(this);
        (backgroundMusic1, Source) = Sources(GameObject);
    }

    protected override void Start()
    {
        StartMusic(backgroundMusic1, Engine.Audio.Get("background_music"));
        SoundCheck();
    }

    protected override void OnDestroy()
    {
        SceneInstance<SoundPlayer>.Clear(this);
    }

    /// <summary>Applies both settings (a muted source keeps playing) and shows them on the switches.</summary>
    public void SoundCheck()
    {
        Apply(backgroundMusic1, Source, switches, book?.background_sound ?? true, book?.effect_sound ?? true);
    }

    /// <summary>Shows the sound settings panel with the switches as the settings stand.</summary>
    public void OnSoundManager()
    {
        switches?.open();
        SoundCheck();
    }

    /// <summary>Hides the sound settings panel.</summary>
    public void OffSoundManager() => switches?.close();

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

    private IEnumerator Play(string clip, float delay) => OneShot(Source, delay, () => Engine.Audio.Get(clip));

    /// <summary>The music and the effects source of a sound player's object: its first two, added when missing.</summary>
    internal static (AudioSource music, AudioSource effects) Sources(GameObject go)
    {
        var sources = new List<AudioSource>();
        go.GetComponents(sources);
        while (sources.Count < 2) sources.Add(go.AddComponent<AudioSource>());
        return (sources[0], sources[1]);
    }

    /// <summary>Starts the music (when there is a clip), looping at volume 0.2.</summary>
    internal static void StartMusic(AudioSource music, AudioClip? clip)
    {
        music.Clip = clip;
        music.Volume = 0.2f;
        music.Loop = true;
        if (music.Clip is not null) music.Play();
    }

    /// <summary>Mutes the music and the effects as the two settings say (a muted source keeps playing) and shows them
    /// on the switches.</summary>
    internal static void Apply(AudioSource music, AudioSource effects, SoundSwitches? switches, bool musicOn, bool effectsOn)
    {
        music.Mute = !musicOn;
        effects.Mute = !effectsOn;
        switches?.show(musicOn, effectsOn);
    }

    /// <summary>An effect: after <paramref name="delay"/> seconds of game time, the clip (taken then) once at volume
    /// 0.5 over anything still sounding.</summary>
    internal static IEnumerator OneShot(AudioSource source, float delay, Func<AudioClip?> clip)
    {
        source.Priority = 0;
        yield return Wait.Seconds(delay);
        source.Volume = 0.5f;
        source.PlayOneShot(clip());
    }
}

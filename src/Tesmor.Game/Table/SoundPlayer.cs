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

    /// <summary>Applies both settings (a muted source keeps playing) and shows them on the switches.</summary>
    public void SoundCheck()
    {
        bool music = book?.background_sound ?? true, effects = book?.effect_sound ?? true;
        backgroundMusic1.Mute = !music;
        Source.Mute = !effects;
        switches?.show(music, effects);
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

    private IEnumerator Play(string clip, float delay)
    {
        Source.Priority = 0;
        yield return Wait.Seconds(delay);
        Source.Volume = 0.5f;
        Source.PlayOneShot(Engine.Audio.Get(clip));
    }
}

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

/// <summary>
/// The sound settings panel (<see cref="Sound_image"/>) and its two switches, music and effect sounds. A switch shows
/// what a press does: while its sound is on, the picture "off", the tint (255, 145, 0) and "… 끄기" on both its labels;
/// while it is off, the picture "on", the tint (210, 210, 210) and "… 켜기".
/// </summary>
public sealed class SoundSwitches
{
    /// <summary>Tints of a switch whose sound is on and off.</summary>
    public static readonly Color On = Color.FromBytes(255, 145, 0, 255), Off = Color.FromBytes(210, 210, 210, 255);

    /// <summary>The switch pictures: <see cref="off"/> is shown while a sound is on, <see cref="on"/> while it is off.</summary>
    public const string on = App.Icons.SoundOn, off = App.Icons.SoundOff;

    /// <summary>The panel.</summary>
    public GameObject? Sound_image;
    /// <summary>The music switch and the effect-sound switch.</summary>
    public Image? backmusic, effectmusic;
    /// <summary>The switches' pictures.</summary>
    public Image? back_picture, effect_picture;
    /// <summary>The two labels of each switch (both show the same words).</summary>
    public UIText? backtext, backtext2, effecttext, effecttext2;
    /// <summary>The panel's opening control (on the settings board) and the two switches' buttons.</summary>
    public Button? open_button, back_button, effect_button;

    /// <summary>Shows the panel.</summary>
    public void open() => App.Kit.Show(Sound_image);

    /// <summary>Hides the panel.</summary>
    public void close() => App.Kit.Hide(Sound_image);

    /// <summary>Shows both settings on the switches.</summary>
    public void show(bool music, bool effects)
    {
        set(backmusic, back_picture, backtext, backtext2, music, "배경음악");
        set(effectmusic, effect_picture, effecttext, effecttext2, effects, "효과음");
    }

    private static void set(Image? face, Image? picture, UIText? text, UIText? text2, bool sound, string what)
    {
        if (face is not null) face.Color = sound ? On : Off;
        if (picture is not null) App.Icons.Set(picture, sound ? off : on);
        var label = what + (sound ? " 끄기" : " 켜기");
        if (text is not null) text.Value = label;
        if (text2 is not null) text2.Value = label;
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

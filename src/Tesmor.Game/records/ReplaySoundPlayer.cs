using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.App;

namespace Tesmor.Game.Records;

/// <summary>
/// The replay scene's music and card-hit sound: the music loops at volume 0.2 from the start; <see cref="Chack"/>
/// plays the card hit once, 0.3 s of game time after it is started (so it waits while the replay is paused), at
/// volume 0.5 over anything still sounding. The player's two sound settings mute the music and the effects.
/// </summary>
public sealed class ReplaySoundPlayer : Component
{
    /// <summary>The scene's sound player.</summary>
    public static ReplaySoundPlayer? instance => SceneInstance<ReplaySoundPlayer>.Get();

    /// <summary>The music and the effects.</summary>
    public AudioSource backgroundSource = null!, Source = null!;
    /// <summary>The card hit, and the shuffle and click clips the scene holds.</summary>
    public AudioClip? chack, shaw, tack;
    /// <summary>The two sound settings (the player's by default).</summary>
    public Func<(bool music, bool effects)> settings = () => (save.instance.background_sound, save.instance.effect_sound);

    protected override void Awake()
    {
        SceneInstance<ReplaySoundPlayer>.Set(this);
        var sources = new List<AudioSource>();
        GameObject.GetComponents(sources);
        while (sources.Count < 2) sources.Add(GameObject.AddComponent<AudioSource>());
        (backgroundSource, Source) = (sources[0], sources[1]);
        chack = Engine.Audio.Get("chack");
        shaw = Engine.Audio.Get("shaw");
        tack = Engine.Audio.Get("tack");
    }

    protected override void Start()
    {
        backgroundSource.Clip = Engine.Audio.Get("background_music");
        backgroundSource.Loop = true;
        backgroundSource.Volume = 0.2f;
        if (backgroundSource.Clip is not null) backgroundSource.Play();
        SoundCheck();
    }

    protected override void OnDestroy() => SceneInstance<ReplaySoundPlayer>.Clear(this);

    /// <summary>The settings board's two switch labels, when the scene has the board.</summary>
    public UIText? backtext, effecttext;

    /// <summary>Mutes the music and the effects as the settings say (a muted source keeps playing); the switch labels
    /// say what a press does.</summary>
    public void SoundCheck()
    {
        var (music, effects) = settings();
        backgroundSource.Mute = !music;
        Source.Mute = !effects;
        if (backtext is not null) backtext.Value = music ? "배경음악 끄기" : "배경음악 켜기";
        if (effecttext is not null) effecttext.Value = effects ? "효과음 끄기" : "효과음 켜기";
    }

    /// <summary>The settings board's music switch: the player's setting, kept.</summary>
    public void BackMusick()
    {
        var p = save.instance;
        p.background_sound = !p.background_sound;
        p.SaveSound();
        SoundCheck();
    }

    /// <summary>The settings board's effect switch: the player's setting, kept.</summary>
    public void effectMusick()
    {
        var p = save.instance;
        p.effect_sound = !p.effect_sound;
        p.SaveSound();
        SoundCheck();
    }

    /// <summary>Takes over the switches of a settings board: the replay's sound is this player's.</summary>
    public void Attach(GameObject? board)
    {
        if (board is null) return;
        var buttons = new List<Button>();
        board.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons)
        {
            if (b.GameObject.Name == "backmusic")
            {
                b.OnClickEvent.AddListener(BackMusick);
                backtext = b.GameObject.Find("text")?.GetComponent<UIText>();
            }
            else if (b.GameObject.Name == "effectmusic")
            {
                b.OnClickEvent.AddListener(effectMusick);
                effecttext = b.GameObject.Find("text")?.GetComponent<UIText>();
            }
        }
    }

    /// <summary>Starts the card hit.</summary>
    public void PlayChack() => StartCoroutine(Chack());

    /// <summary>The card hit, 0.3 s of game time after the start.</summary>
    public IEnumerator Chack()
    {
        Source.Priority = 0;
        yield return Wait.Seconds(0.3f);
        Source.Volume = 0.5f;
        Source.PlayOneShot(chack);
    }
}

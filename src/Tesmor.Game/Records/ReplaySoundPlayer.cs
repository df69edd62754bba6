using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Table;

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
        (backgroundSource, Source) = SoundPlayer.Sources(GameObject);
        chack = Engine.Audio.Get("chack");
        shaw = Engine.Audio.Get("shaw");
        tack = Engine.Audio.Get("tack");
    }

    protected override void Start()
    {
        SoundPlayer.StartMusic(backgroundSource, Engine.Audio.Get("background_music"));
        SoundCheck();
    }

    protected override void OnDestroy() => SceneInstance<ReplaySoundPlayer>.Clear(this);

    /// <summary>The sound settings panel of the table's settings board, when the scene has the board.</summary>
    public SoundSwitches? switches;

    /// <summary>The music switch's label.</summary>
    public UIText? backtext => switches?.backtext;
    /// <summary>The effect-sound switch's label.</summary>
    public UIText? effecttext => switches?.effecttext;

    /// <summary>Mutes the music and the effects as the settings say (a muted source keeps playing) and shows them on
    /// the switches.</summary>
    public void SoundCheck()
    {
        var (music, effects) = settings();
        SoundPlayer.Apply(backgroundSource, Source, switches, music, effects);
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

    /// <summary>Takes over the sound panel of a settings board: the replay's sound is this player's.</summary>
    public void Attach(SoundSwitches? panel)
    {
        switches = panel;
        if (panel is null) return;
        panel.open_button?.OnClickEvent.AddListener(() =>
        {
            panel.open();
            SoundCheck();
        });
        panel.back_button?.OnClickEvent.AddListener(BackMusick);
        panel.effect_button?.OnClickEvent.AddListener(effectMusick);
        if (panel.Sound_image?.Find("content/close")?.GetComponent<Button>() is { } close) close.OnClickEvent.AddListener(panel.close);
    }

    /// <summary>Starts the card hit.</summary>
    public void PlayChack() => StartCoroutine(Chack());

    /// <summary>The card hit, 0.3 s of game time after the start.</summary>
    public IEnumerator Chack() => SoundPlayer.OneShot(Source, 0.3f, () => chack);
}

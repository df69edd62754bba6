using Tesmor.Core.Ports;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>The play scene's shared object: the flags the room, the rules and the game end hand each other, the
/// settings board that pauses the table through the time scale, the restart popup and the no-internet popup.</summary>
public sealed class Score : Component, IScoreFlags
{
    /// <summary>The "play" scene's object.</summary>
    public static Score? instance => SceneInstance<Score>.Get();

    /// <inheritdoc/>
    public bool myturn { get; set; } = true;
    /// <inheritdoc/>
    public int win { get; set; }
    /// <inheritdoc/>
    public byte last_go { get; set; } = 3;
    /// <summary>Set when a deal is refused for lack of hearts: the heart-lack board shows, and its control reloads
    /// the table (which asks for a deal again); a deal that goes ahead clears it.</summary>
    public bool NonHeart
    {
        get => _non_heart;
        set
        {
            _non_heart = value;
            HeartBoard?.SetActive(value);
            // One refusal, one popup: the table's board (it carries the way on) stands in for the app's own.
            if (value && HeartBoard is not null) on_heart_board?.Invoke();
        }
    }

    /// <summary>Called when the heart-lack board shows: closes the app's own heart-lack popup raised by the same
    /// refusal.</summary>
    public Action? on_heart_board;

    private bool _non_heart;

    /// <summary>The heart-lack board.</summary>
    public GameObject? HeartBoard;
    /// <summary>The settings board is open.</summary>
    public bool set { get; private set; }

    /// <summary>The settings board.</summary>
    public GameObject? SettingBoard;
    /// <summary>The restart popup.</summary>
    public GameObject? Re;
    /// <summary>The no-internet popup.</summary>
    public GameObject? Netboard;
    /// <summary>The sound settings panel the settings board opens, with its switches.</summary>
    public SoundSwitches? sound_switches;
    /// <summary>Called when the restart popup's control is used (the table clears the drawn game's record).</summary>
    public Action? on_restart;
    /// <summary>The new-notice badges: on the settings control and on the settings board.</summary>
    public GameObject? InGameAlarm, InSettingAlarm;
    /// <summary>True while the lobby hub holds a notice newer than the one the player has seen (set by the app).</summary>
    public Func<bool>? new_notice;

    protected override void Awake()
    {
        SceneInstance<Score>.Set(this);
        myturn = true;
    }

    protected override void Start() => NoticeAlarm();

    protected override void OnDestroy()
    {
        SceneInstance<Score>.Clear(this);
    }

    /// <summary>Shows both new-notice badges while the hub has an unseen notice, else hides them; the hub calls it
    /// again once the player has seen the notices.</summary>
    public void NoticeAlarm()
    {
        bool on = new_notice?.Invoke() == true;
        InGameAlarm?.SetActive(on);
        InSettingAlarm?.SetActive(on);
    }

    /// <summary>Opens the settings board and pauses the table.</summary>
    public void Setting()
    {
        if (set) return;
        Kit.ShowInPlace(SettingBoard);
        set = true;
        Clock.TimeScale = 0f;
    }

    /// <summary>The time scale the table resumes at when the settings board closes (null: 1; a replay resumes at its
    /// chosen speed, or stays paused).</summary>
    public Func<float>? resume_scale;

    /// <summary>Closes the settings board and resumes; after a refused deal it reloads the table.</summary>
    public void Back()
    {
        set = false;
        Clock.TimeScale = resume_scale?.Invoke() ?? 1f;
        Kit.Hide(SettingBoard);
        if (NonHeart) Ew();
    }

    /// <summary>Loads "play" again (a fresh table with fresh flags).</summary>
    public void Ew() => Engine.Scenes.LoadScene("play");

    /// <summary>Shows the restart popup after a drawn game.</summary>
    public void Restart() => Re?.SetActive(true);

    /// <summary>The restart popup's control: the drawn game's record is dropped and a fresh table starts.</summary>
    public void OnRestartPressed()
    {
        Re?.SetActive(false);
        on_restart?.Invoke();
        Ew();
    }

    /// <summary>Hides the no-internet popup.</summary>
    public void CancleNetboard() => Netboard?.SetActive(false);

    /// <summary>Quits the application.</summary>
    public void Quit() => Engine.App.Quit();

    /// <summary>Nobody has said go.</summary>
    public void DataClear() => last_go = 3;
}

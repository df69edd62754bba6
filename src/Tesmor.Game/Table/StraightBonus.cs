using System.Collections;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;

namespace Tesmor.Game.Table;

/// <summary>The win-streak counter of single play and the streak banner; it lives for the whole run.</summary>
public sealed class StraightBonus : CSceneSingleton<StraightBonus>
{
    /// <summary>The banner panel.</summary>
    public GameObject? pannle;
    /// <summary>Headline, bonus line and streak number.</summary>
    public WorldText? Main, Score, Straight;
    /// <summary>Single-player wins in a row, 0 to 6.</summary>
    public int straight_win;
    /// <summary>Decided games in a row of a ranked online match, 0 to 10.</summary>
    public int straight_play;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    /// <summary>The bonus a win at streak n adds: 10 × 2^n for n ≥ 1, else 0.</summary>
    public static int win_bonus(int n) => n > 0 ? 10 * (1 << Math.Min(n, 30)) : 0;

    /// <summary>Shows the win-streak banner for the current streak (0.25 s game time, then 1.5 s real time).</summary>
    public void StraightWin() => StartCoroutine(ShowWin(straight_win, true));

    /// <summary>Shows the play-streak banner of a ranked match's game played at streak n (what its win books).</summary>
    public void StraightPlay(int n)
    {
        if (n <= 0) return;
        set_play_texts(n);
        StartCoroutine(ShowPanel());
    }

    /// <summary>The banner of a recorded game (the banner of the game replayed before it ends first).</summary>
    public void ReplayShow(string mode, int straight)
    {
        EndReplayShow();
        if (straight <= 0) return;
        if (mode == "AI대전") _replayed = StartCoroutine(ShowWin(straight, false));
        else
        {
            set_play_texts(straight);
            _replayed = StartCoroutine(ShowPanel());
        }
    }

    /// <summary>Ends the banner of a recorded game: the replay left that game.</summary>
    public void EndReplayShow()
    {
        if (_replayed is null) return;
        StopCoroutine(_replayed);
        _replayed = null;
        pannle?.SetActive(false);
    }

    // The banner of the game a replay plays; it must not outlive that game.
    private Coroutine? _replayed;

    /// <summary>The texts of the win-streak banner at streak n: number, headline, bonus line.</summary>
    public static (string straight, string main, string score) win_texts(int n) =>
        n < 6 ? ((n + 1).ToString(), "이번 판 승리 시\n 연승 보너스", "+ " + win_bonus(n) + "점")
              : ("", "이번 판 승리 시\n 연승 유지 보너스", "+ " + win_bonus(n) + "점");

    private void set_play_texts(int n)
    {
        if (Straight is not null) Straight.Text = n < 10 ? n.ToString() : "";
        if (Main is not null) Main.Text = n < 10 ? "이번 판\n 연판 보너스" : "이번 판\n최대 연판 보너스";
        if (Score is not null) Score.Text = "+ " + 50 * n + "점";
    }

    private IEnumerator ShowWin(int n, bool delay)
    {
        if (delay) yield return Wait.Seconds(0.25f);
        var (s, m, b) = win_texts(n);
        if (Straight is not null) Straight.Text = s;
        if (Main is not null) Main.Text = m;
        if (Score is not null) Score.Text = b;
        yield return ShowPanel();
    }

    private IEnumerator ShowPanel()
    {
        pannle?.SetActive(true);
        yield return Wait.Realtime(1.5f);
        pannle?.SetActive(false);
    }
}

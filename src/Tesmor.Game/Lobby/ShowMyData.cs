/*
 * Draws the score, heart and tier panel of the lobby and keeps it in step with `save.instance` by
 * comparing values each frame. Awake looks up the labels and badges and stores them in the
 * per-engine State, which the static members read. OnLeft and OnRight change the chosen score and
 * redraw at once, while Update redraws only when the choice, its score or the tier differs from
 * what was last drawn. Hearts are tracked apart, in now_heart.
 */
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Tiers;

namespace Tesmor.Game.Lobby;

/// <summary>The lobby panel with the player's score (all-time, month or today), hearts and tier badge.</summary>
public sealed class ShowMyData : Component
{
    /// <summary>Which score the panel shows.</summary>
    public enum ShowData { Full_Score = 0, Month_Score = 1, Day_Score = 2 }

    // The panel's choice and its text objects, kept per engine so that two app contexts never share them.
    private sealed class State
    {
        public ShowData now = ShowData.Full_Score;
        public UIText? menuText, valueText, heartText, tierText;
        public readonly GameObject?[] tiers = new GameObject?[7];
        /// <summary>
        /// -1 is no member of ShowData, so the first Update finds a difference and draws the panel
        /// whatever the score and tier are.
        /// </summary>
        public ShowData shownKind = (ShowData)(-1);
        public int shownScore = -1, shownTier = -1;
    }

    private static State state => EngineState<State>.Current;

    /// <summary>The score shown, for the whole run.</summary>
    public static ShowData now { get => state.now; set => state.now = value; }

    public static UIText? menuText => state.menuText;
    public static UIText? valueText => state.valueText;
    public static UIText? heartText => state.heartText;
    public static UIText? tierText => state.tierText;
    public static GameObject?[] tiers => state.tiers;

    /// <summary>Tier text colours of tiers 3 to 9.</summary>
    public static readonly Color[] TierColors =
    [
        Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 150, 0),
        Color.FromBytes(255, 25, 70), Color.FromBytes(40, 245, 255), Color.FromBytes(255, 75, 250),
    ];

    /// <summary>The balance last shown.</summary>
    public int now_heart;

    protected override void Awake()
    {
        var s = EngineState<State>.Of(Engine);
        s.menuText = GameObject.Find("score/menuText")?.GetComponent<UIText>();
        s.valueText = GameObject.Find("score/valueText")?.GetComponent<UIText>();
        s.heartText = GameObject.Find("heart/heartText")?.GetComponent<UIText>();
        s.tierText = GameObject.Find("tier/tierText")?.GetComponent<UIText>();
        // Slots count from 0 but object names from 1: tiers[0] holds "Tier1" and tiers[6] holds
        // "Tier7". An object that is not found leaves null, which TierUpdate skips.
        for (var i = 0; i < 7; i++) s.tiers[i] = GameObject.Find("tier/tier_obj/Tier" + (i + 1));
    }

    protected override void Update()
    {
        var p = save.instance;
        // The score and tier last shown; the panel is rewritten when a game's settlement changes them.
        var s = state;
        if (s.shownKind != s.now || s.shownScore != ScoreOf(p, s.now) || s.shownTier != p.my_tier) ShowMyDataPanel();
        if (p.heart == now_heart) return;
        now_heart = p.heart;
        if (heartText is not null) heartText.Value = now_heart.ToString("N0", CultureInfo.InvariantCulture);
    }

    public static void OnLeft()
    {
        // Steps backwards and wraps: Full_Score (0) goes to Day_Score (2), then Month_Score (1),
        // then Full_Score again. The wrap relies on the enum values staying consecutive.
        now = now == ShowData.Full_Score ? ShowData.Day_Score : now - 1;
        ShowMyDataPanel();
    }

    public static void OnRight()
    {
        now = now == ShowData.Day_Score ? ShowData.Full_Score : now + 1;
        ShowMyDataPanel();
    }

    public static void ShowMyDataPanel()
    {
        var p = save.instance;
        var menu = now switch
        {
            ShowData.Full_Score => "전체 점수",
            ShowData.Month_Score => "월간 점수",
            _ => "오늘의 점수",
        };
        var value = ScoreOf(p, now);
        // Remembers what is being drawn, which stops Update from redrawing until one of the three
        // changes.
        var s = state;
        (s.shownKind, s.shownScore, s.shownTier) = (now, value, p.my_tier);
        if (menuText is not null) menuText.Value = menu;
        if (valueText is not null) valueText.Value = value.ToString("N0", CultureInfo.InvariantCulture);
        TierUpdate();
    }

    private static int ScoreOf(save p, ShowData kind) => kind switch
    {
        ShowData.Full_Score => p.full_score,
        ShowData.Month_Score => p.month_score,
        _ => p.day_score,
    };

    public static void TierUpdate()
    {
        // All badges go off first, so the previous tier's badge does not stay lit beside the new
        // one.
        foreach (var t in tiers) t?.SetActive(false);
        var tier = save.instance.my_tier;
        if (tierText is not null) tierText.Value = Tier.TierCheck(tier);
        // Only tiers 3 to 9 have a badge and colour, at index tier - 3: tier 5 uses tiers[2],
        // named "Tier3", and TierColors[2]. The check also keeps the index within both arrays.
        if (tier is < 3 or > 9) return;
        tiers[tier - 3]?.SetActive(true);
        if (tierText is not null) tierText.Color = TierColors[tier - 3];
    }
}

/*
 * Keeps the panel in step with the player state by polling. Update compares the state with the
 * values last drawn and calls ShowMyDataPanel only on a difference, while OnLeft and OnRight
 * change the kind and redraw at once. The labels, badges and chosen kind are static, so the static
 * methods work on whatever objects Awake found last.
 */
using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

/// <summary>The lobby panel with the player's score (all-time, month or today), hearts and tier badge.</summary>
public sealed class ShowMyData : Component
{
    /// <summary>Which score the panel shows.</summary>
    public enum ShowData { Full_Score = 0, Month_Score = 1, Day_Score = 2 }

    /// <summary>The score shown, for the whole run.</summary>
    public static ShowData now = ShowData.Full_Score;

    /// <summary>
    /// A label stays null when Awake does not find its object, so each write tests for null first.
    /// </summary>
    public static UIText? menuText, valueText, heartText, tierText;
    public static readonly GameObject?[] tiers = new GameObject?[7];

    /// <summary>Tier text colours of tiers 3 to 9.</summary>
    public static readonly Color[] TierColors =
    [
        Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 255, 0), Color.FromBytes(255, 150, 0),
        Color.FromBytes(255, 25, 70), Color.FromBytes(40, 245, 255), Color.FromBytes(255, 75, 250),
    ];

    /// <summary>The balance last shown.</summary>
    public int now_heart;

    // The score and tier last shown; the panel is rewritten when a game's settlement changes them.
    private static ShowData _shownKind = (ShowData)(-1);
    /// <summary>
    /// The starting kind of -1 equals no ShowData value, so the first comparison in Update draws
    /// the panel even when the score is 0.
    /// </summary>
    private static int _shownScore = -1, _shownTier = -1;

    protected override void Awake()
    {
        menuText = GameObject.Find("score/menuText")?.GetComponent<UIText>();
        valueText = GameObject.Find("score/valueText")?.GetComponent<UIText>();
        heartText = GameObject.Find("heart/heartText")?.GetComponent<UIText>();
        tierText = GameObject.Find("tier/tierText")?.GetComponent<UIText>();
        for (var i = 0; i < 7; i++) tiers[i] = GameObject.Find("tier/tier_obj/Tier" + (i + 1));
    }

    protected override void Update()
    {
        var p = save.instance;
        // Score and tier are compared before the heart check, whose early return would otherwise
        // skip them.
        if (_shownKind != now || _shownScore != ScoreOf(p, now) || _shownTier != p.my_tier) ShowMyDataPanel();
        if (p.heart == now_heart) return;
        now_heart = p.heart;
        if (heartText is not null) heartText.Value = now_heart.ToString("N0", CultureInfo.InvariantCulture);
    }

    public static void OnLeft()
    {
        // Steps back with wrap-around: full, today, month, full. OnRight runs the opposite way.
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
        // The drawn values are recorded along with the write, so the next Update does not draw
        // them again.
        var value = ScoreOf(p, now);
        (_shownKind, _shownScore, _shownTier) = (now, value, p.my_tier);
        if (menuText is not null) menuText.Value = menu;
        // Invariant culture fixes the comma as separator: 12345 shows as "12,345" on any device.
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
        // All badges go off first, so at most one is lit after a tier change.
        foreach (var t in tiers) t?.SetActive(false);
        var tier = save.instance.my_tier;
        if (tierText is not null) tierText.Value = Tier.TierCheck(tier);
        if (tier is < 3 or > 9) return;
        // Tier 3 is index 0, the object "Tier1", and tier 9 is index 6, "Tier7". The range test
        // above keeps both arrays in bounds.
        tiers[tier - 3]?.SetActive(true);
        if (tierText is not null) tierText.Color = TierColors[tier - 3];
    }
}

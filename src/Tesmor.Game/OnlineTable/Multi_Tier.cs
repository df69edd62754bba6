using System.Collections;
using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// The tier bonus of a ranked match: at the scene's start the popup names the opponent's tier and what every ranked
/// win of this match earns for it ("등급 :하수  + 10점"), for 2.5 s of game time; the bonus then holds for the whole
/// match. The opponent's tier is the name matchmaking delivered; a name that is none of the seven sets nothing (the
/// popup still shows, with its line unchanged, and the bonus is 0). A friend match has no popup and no bonus.
/// The popup opens while the first-player draw does, so it stands clear above the draw's page.
/// </summary>
public sealed class Multi_Tier : Component
{
    /// <summary>The tier names from the lowest (tier 3) up, with their bonus.</summary>
    public static readonly (string name, int score)[] Tiers =
        [("하수", 10), ("중수", 25), ("고수", 50), ("장인", 150), ("전설", 400), ("신선", 750), ("신", 1000)];

    /// <summary>Seconds of game time the popup stays.</summary>
    public const float PopupSeconds = 2.5f;

    /// <summary>The popup's size, and its centre: just above the first-player draw's page and its frame.</summary>
    public static readonly Vector2 Size = new(500, 110);
    /// <inheritdoc cref="Size"/>
    public static readonly Vector2 At = new(0, MultiSetFirstUser.Height / 2 + 4 + 12 + 110 / 2f);

    /// <summary>The row of a tier name (0 for 하수 … 6 for 신); null for any other text.</summary>
    public static int? index(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < Tiers.Length; i++) if (Tiers[i].name == name) return i;
        return null;
    }

    /// <summary>The bonus of a tier name; 0 for any other text.</summary>
    public static int score_of(string? name) => index(name) is int i ? Tiers[i].score : 0;

    /// <summary>The popup line ("등급 :하수  + 10점").</summary>
    public static string line(string name, int score) =>
        "등급 :" + name + "  + " + score.ToString(CultureInfo.InvariantCulture) + "점";

    /// <summary>The popup, its badge and its line.</summary>
    public GameObject tier_bonus_image = null!;
    /// <inheritdoc cref="tier_bonus_image"/>
    public Image badge = null!;
    /// <inheritdoc cref="tier_bonus_image"/>
    public UIText tier_text = null!;

    /// <summary>The tier bonus of this match: 0 until the popup's routine sets it, and 0 in a friend match.</summary>
    public int Tier_score { get; private set; }

    /// <summary>The opponent's tier name, and whether the popup runs when the scene starts (a ranked match).</summary>
    public string? other_tier;
    /// <inheritdoc cref="other_tier"/>
    public bool at_start;

    /// <summary>Builds the popup (hidden) on <paramref name="ui"/>.</summary>
    public static Multi_Tier Build(GameObject ui, string? other_tier, bool at_start)
    {
        var root = new GameObject("Multi_Tier", ui);
        var t = root.AddComponent<Multi_Tier>();
        t.other_tier = other_tier;
        t.at_start = at_start;
        t.tier_bonus_image = Kit.Panel(root, "tier_bonus_image", At, Size, new Color(0f, 0f, 0f, 0.78f), catchPointer: false);
        t.badge = Icons.TierBadge(t.tier_bonus_image, "tier", 3, new Vector2(-185, 0), 76);
        t.tier_text = Kit.Label(t.tier_bonus_image, "tier_text", "", new Vector2(45, 0), new Vector2(380, 80), AppSkin.Body, AppSkin.FeltGold);
        t.tier_text.Bold = true;
        t.tier_bonus_image.SetActive(false);
        return t;
    }

    protected override void Start()
    {
        if (at_start) StartCoroutine(RoutineUtils.RunThrowingIterator(TierBonus_PopUp()));
    }

    /// <summary>Sets the popup from the opponent's tier: the row's badge, line and bonus; nothing for a name that is
    /// none of the seven.</summary>
    public void refresh()
    {
        int? row = index(other_tier);
        badge.GameObject.SetActive(row is not null);
        if (row is not int i) return;
        Icons.Set(badge, Icons.Badge(3 + i));
        tier_text.Value = line(Tiers[i].name, Tiers[i].score);
        Tier_score = Tiers[i].score;
    }

    /// <summary>The popup: set, shown, and hidden after <see cref="PopupSeconds"/> of game time.</summary>
    public IEnumerator TierBonus_PopUp()
    {
        refresh();
        tier_bonus_image.SetActive(true);
        yield return Wait.Seconds(PopupSeconds);
        tier_bonus_image.SetActive(false);
    }
}

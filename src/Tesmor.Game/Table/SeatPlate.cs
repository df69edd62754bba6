using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Table;

/// <summary>
/// A seat's plate on the table: nickname, tier badge, hearts (when the seat has any) and the counters of
/// <see cref="CPlayerInfoSlot"/>, with a chip on each pile naming its kind and count (the pee pile's in the units it
/// scores, a double pee counting two). The texts change only when what they show does, so a frame allocates nothing.
/// </summary>
public sealed class SeatPlate : Component
{
    /// <summary>The nickname's text.</summary>
    public WorldText? nickname;
    /// <summary>The tier badge.</summary>
    public SpriteRenderer? badge;
    /// <summary>The hearts' icon and count (hidden for a seat without hearts).</summary>
    public GameObject? hearts;
    /// <summary>The hearts' count.</summary>
    public WorldText? heart_text;
    /// <summary>The pile counts by kind (KWANG, YEOL, TEE, PEE).</summary>
    public readonly WorldText?[] pile_counts = new WorldText?[4];
    /// <summary>The chips the counts lie on, shown while their pile holds a card.</summary>
    public readonly GameObject?[] pile_chips = new GameObject?[4];
    /// <summary>The seat's piles.</summary>
    public CPlayerCardManager? piles;
    /// <summary>Where the hearts are read each frame (null: no hearts).</summary>
    public Func<int>? heart_source;
    /// <summary>Where the tier is read each frame (null: the tier given stays).</summary>
    public Func<int>? tier_source;

    private readonly int[] _shown = [-1, -1, -1, -1], _cards = [-1, -1, -1, -1];
    private int _shownHearts = int.MinValue;
    private int _shownTier = int.MinValue;

    private static readonly PAE_TYPE[] Kinds = [PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE];
    private static readonly string[] KindNames = ["광", "열끗", "띠", "피"];

    /// <summary>The width the nickname has on the plate, from its start to the plate's edge.</summary>
    public const float NameWidth = 130;

    /// <summary>Shows a seat: its nickname (on one line, cut to a bound and to the plate) and tier (no badge for an unknown tier, 0);
    /// hearts only when the seat has them.</summary>
    public void Set(string name, int tier, Func<int>? heartSource)
    {
        if (nickname is not null) nickname.Text = Kit.OneLine(Engine, Shown.Name(name), nickname.FontSize, NameWidth);
        tier_source = null;
        ShowTier(tier);
        heart_source = heartSource;
        hearts?.SetActive(heartSource is not null);
        _shownHearts = int.MinValue;
    }

    /// <summary>Shows a seat whose tier may change while the table stays (a promotion at a game's end): the badge
    /// follows <paramref name="tier"/>.</summary>
    public void Set(string name, Func<int> tier, Func<int>? heartSource)
    {
        Set(name, tier(), heartSource);
        tier_source = tier;
    }

    private void ShowTier(int tier)
    {
        _shownTier = tier;
        if (badge is null) return;
        badge.Sprite = Icons.Sprite(Engine, Icons.Badge(tier));
        badge.Enabled = tier > 0;
    }

    /// <summary>The pee pile's units as the score counts them: two for a double pee or a bonus card, whichever
    /// seat's pile it is.</summary>
    public static int pee_units(CPlayerCardManager piles)
    {
        int n = piles.get_card_count(PAE_TYPE.PEE), units = 0;
        for (int i = 0; i < n; i++)
            units += CPlayRoomUI.getCardStatus(piles.get_card_at(PAE_TYPE.PEE, i)) == CARD_STATUS.TWO_PEE ? 2 : 1;
        return units;
    }

    /// <summary>Follows the piles and the hearts.</summary>
    protected override void LateUpdate()
    {
        if (piles is not null)
        {
            for (int i = 0; i < Kinds.Length; i++)
            {
                int n = piles.get_card_count(Kinds[i]);
                if (n == _cards[i] || pile_counts[i] is not { } t) continue;
                _cards[i] = n;
                if (Kinds[i] == PAE_TYPE.PEE) n = pee_units(piles);
                if (n == _shown[i]) continue;
                _shown[i] = n;
                // A kind with no card yet shows nothing over its empty place.
                t.Text = n == 0 ? "" : KindNames[i] + " " + n;
                if (pile_chips[i] is { } chip && chip.ActiveSelf != n > 0) chip.SetActive(n > 0);
            }
        }
        if (tier_source is { } tier && tier() is var promoted && promoted != _shownTier) ShowTier(promoted);
        if (heart_source is { } read && heart_text is not null)
        {
            int h = read();
            if (h == _shownHearts) return;
            _shownHearts = h;
            heart_text.Text = h.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Ui;

/// <summary>
/// A player's card as the versus intro and the matching pages show it: the painted tier badge on its dark mat, the
/// name large, the region, a line under it (the online record, or age and gender) and the tier's name on a chip.
/// </summary>
public sealed class PlayerCard
{
    /// <summary>The card's size.</summary>
    public static readonly Vector2 Size = new(440, 190);

    /// <summary>The tier names of badges 1 to 7 (tiers 3 to 9).</summary>
    public static readonly string[] TierNames = ["하수", "중수", "고수", "장인", "전설", "신선", "신"];

    /// <summary>The card (its frame), moved and shown as one.</summary>
    public GameObject root = null!;
    /// <summary>The name, the region and the line under it.</summary>
    public UIText name = null!, region = null!, line = null!;
    /// <summary>The tier chip's text (its chip hidden for no tier).</summary>
    public UIText tier = null!;
    /// <summary>The painted badge.</summary>
    public Image badge = null!;

    /// <summary>The badge (1 to 7) of a tier given by name or by its number ("3" to "9"); null for any other text.</summary>
    public static int? Badge(string? tier)
    {
        if (string.IsNullOrEmpty(tier)) return null;
        int i = Array.IndexOf(TierNames, tier);
        if (i >= 0) return i + 1;
        return tier.Length == 1 && tier[0] is >= '3' and <= '9' ? tier[0] - '2' : null;
    }

    /// <summary>Builds an empty card under <paramref name="parent"/> at <paramref name="at"/>.</summary>
    public static PlayerCard Build(GameObject parent, string objectName, Vector2 at)
    {
        var c = new PlayerCard { root = Kit.Panel(parent, objectName, at, Size, AppSkin.Frame, catchPointer: false) };
        var face = Kit.Panel(c.root, "face", Vector2.Zero, Size - new Vector2(12, 12), AppSkin.Paper, catchPointer: false);
        Kit.Panel(face, "edge", new Vector2(0, 83), new Vector2(428, 12), AppSkin.Accent, catchPointer: false);
        Kit.Panel(face, "badge_mat", new Vector2(-146, -4), new Vector2(128, 150), AppSkin.FeltDark, catchPointer: false);
        c.badge = Icons.TierBadge(face, "badge", Icons.FirstTier, new Vector2(-146, -4), 120);
        c.name = Kit.Label(face, "name", "", new Vector2(66, 42), new Vector2(280, 56), AppSkin.Title + 4, AppSkin.Ink);
        c.name.Bold = true;
        c.name.Wrap = false;
        c.region = Kit.Label(face, "dong", "", new Vector2(66, 4), new Vector2(280, 30), AppSkin.Small - 2, AppSkin.Muted);
        c.line = Kit.Label(face, "record", "", new Vector2(66, -28), new Vector2(280, 30), AppSkin.Small - 2, AppSkin.Ink);
        c.line.Bold = true;
        c.line.Wrap = false;
        var chip = Kit.Panel(face, "tier", new Vector2(66, -64), new Vector2(130, 36), AppSkin.Accent, catchPointer: false);
        c.tier = Kit.Label(chip, "text", "", Vector2.Zero, new Vector2(126, 36), AppSkin.Small, AppSkin.Paper);
        c.tier.Bold = true;
        return c;
    }

    // The name last given, kept whole: what the card shows of it is cut to one line of the card.
    private string shownName = "";

    // The region last given, kept whole: what the card shows of it is cut to one line of the card too.
    private string? shownWhere;

    /// <summary>Fills the card; a tier it has no badge for hides the chip and shows the starting badge.</summary>
    public void Show(string nickname, string where, string under, string? tierText)
    {
        if (nickname != shownName)
        {
            shownName = nickname;
            Set(name, Kit.OneLine(name.Engine, nickname, name.FontSize, name.RectTransform.Size.X));
        }
        if (where != shownWhere)
        {
            shownWhere = where;
            region.Wrap = false;
            Set(region, Kit.OneLine(region.Engine, Shown.Name(where).Trim(), region.FontSize, region.RectTransform.Size.X));
        }
        Set(line, under);
        int? b = Badge(tierText);
        var chip = tier.GameObject.Parent!;
        if (chip.ActiveSelf != b is not null) chip.SetActive(b is not null);
        Set(tier, b is int i ? TierNames[i - 1] : "");
        var sprite = Icons.Badge(b is int t ? t + 2 : Icons.FirstTier);
        if (badge.Sprite?.Name != sprite) Icons.Set(badge, sprite);
    }

    private static void Set(UIText text, string value)
    {
        if (text.Value != value) text.Value = value;
    }
}

using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>
/// The pictures the pages share, painted like the cards: a badge per tier ("badge_tier_2" to "badge_tier_9"), the
/// heart ("icon_heart"), the gift box ("icon_gift"), the presence marks ("dot_on", a filled green disc with a light
/// centre; "dot_off", a grey ring, so the two differ by shape and not by colour alone), the empty state's mark
/// ("mark_empty"), the medals of the first three places of a list ("medal_1" to "medal_3"), the four kinds of popup
/// ("kind_heart", "kind_warning", "kind_link", "kind_match"), the heart box's card faces ("heartbox_0" to
/// "heartbox_5", one per prize) and the gender marks ("male", a blue ring with an arrow; "female", a red ring with a
/// cross: shapes again, not colours alone).
/// </summary>
public static class UiArt
{
    /// <summary>Side of a badge picture in pixels.</summary>
    public const int BadgeSize = 160;

    /// <summary>Side of an icon picture in pixels.</summary>
    public const int IconSize = 64;

    /// <summary>Lowest and highest tier with a badge.</summary>
    public const int FirstTier = 2, LastTier = 9;

    /// <summary>The heart's sprite name.</summary>
    public const string Heart = "icon_heart";

    /// <summary>The presence marks' sprite names.</summary>
    public const string Online = "dot_on", Offline = "dot_off";

    /// <summary>The mark on a hand card whose month lies on the floor: a glowing gold outline round the card.</summary>
    public const string Hint = "hint_mark";

    /// <summary>The outline's size in pixels: a table card (112 × 168 canvas units) and a margin, at 100 pixels a unit.</summary>
    public const int HintWidth = 124, HintHeight = 180;

    /// <summary>The gift box and the empty state's mark.</summary>
    public const string Gift = "icon_gift", Empty = "mark_empty";

    /// <summary>The go banner's count stamp: a red seal whose number the table writes.</summary>
    public const string Stamp = "go_stamp";

    /// <summary>The kinds of popup, each with its mark in the popup's title band.</summary>
    public static readonly IReadOnlyList<string> Kinds = ["kind_heart", "kind_warning", "kind_link", "kind_match"];

    /// <summary>The heart box's prizes, one face each ("heartbox_0" is the first).</summary>
    public static readonly IReadOnlyList<int> HeartBoxPrizes = [0, 7, 33, 77, 333, 777];

    /// <summary>A heart box face's size in pixels (a card's proportions).</summary>
    public const int HeartBoxWidth = 96, HeartBoxHeight = 144;

    /// <summary>The table's felt ("table_felt"), at the canvas' proportions: stretched over the whole table.</summary>
    public const string Felt = "table_felt";

    /// <summary>The felt's size in pixels.</summary>
    public const int FeltWidth = 180, FeltHeight = 320;

    /// <summary>A seat's plate on the table ("seat_plate"): a dark rounded ground in a thin gold frame.</summary>
    public const string Plate = "seat_plate";

    /// <summary>The plate's size in pixels.</summary>
    public const int PlateWidth = 180, PlateHeight = 80;

    /// <summary>A captured pile's chip ("pile_chip"): a dark pill in a thin gold rim that the pile's kind and count
    /// are written on.</summary>
    public const string Chip = "pile_chip";

    /// <summary>The chip's size in pixels.</summary>
    public const int ChipWidth = 64, ChipHeight = 26;

    /// <summary>The gender choices' drawn figures: a man with short hair in a blue shirt ("figure_male") and a woman
    /// with long hair in a red blouse ("figure_female"), head and shoulders.</summary>
    public const string FigureMale = "figure_male", FigureFemale = "figure_female";

    /// <summary>A figure's side in pixels.</summary>
    public const int FigureSize = 128;

    /// <summary>The sound switch's pictures: a speaker sounding ("sound_on") and a speaker struck out ("sound_off").</summary>
    public const string SoundOn = "sound_on", SoundOff = "sound_off";

    /// <summary>The home region's mark: a map pin.</summary>
    public const string Pin = "icon_pin";

    /// <summary>The gender marks' sprite names.</summary>
    public const string Male = "male", Female = "female";

    // Tier names as the game writes them (tier 2, the starting one, has none).
    private static readonly string[] TierNames = ["", "하수", "중수", "고수", "장인", "전설", "신선", "신"];

    // The medal's metal per tier, from bronze up to the red-gold of the last.
    private static readonly Rgba[] Metals =
    [
        Rgba.Hex("#8a6a4a"), Rgba.Hex("#a0683a"), Rgba.Hex("#8c9aa6"), Rgba.Hex("#d4a62a"),
        Rgba.Hex("#2f8a5a"), Rgba.Hex("#3a5cb8"), Rgba.Hex("#7a3aa0"), Rgba.Hex("#c8282e"),
    ];

    /// <summary>The sprite name of a tier's badge (tiers outside 2 to 9 get the first badge).</summary>
    public static string BadgeName(int tier) => "badge_tier_" + Math.Clamp(tier, FirstTier, LastTier);

    /// <summary>Every picture's name and size in pixels.</summary>
    public static IEnumerable<(string Name, int Width, int Height)> Sprites()
    {
        for (int t = FirstTier; t <= LastTier; t++) yield return (BadgeName(t), BadgeSize, BadgeSize);
        foreach (var name in (string[])[Heart, Online, Offline, Gift, Empty, Stamp, "medal_1", "medal_2", "medal_3", .. Kinds])
            yield return (name, IconSize, IconSize);
        yield return (Hint, HintWidth, HintHeight);
        for (int i = 0; i < HeartBoxPrizes.Count; i++) yield return ("heartbox_" + i, HeartBoxWidth, HeartBoxHeight);
        yield return (Felt, FeltWidth, FeltHeight);
        yield return (Chip, ChipWidth, ChipHeight);
        yield return (FigureMale, FigureSize, FigureSize);
        yield return (FigureFemale, FigureSize, FigureSize);
        yield return (Plate, PlateWidth, PlateHeight);
        foreach (var name in (string[])[SoundOn, SoundOff, Pin, Male, Female]) yield return (name, IconSize, IconSize);
    }

    /// <summary>One picture by its sprite name.</summary>
    public static CardPicture Picture(string name)
    {
        if (name == Heart) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, PaintHeart));
        if (name == Online) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => Presence(c, true)));
        if (name == Offline) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => Presence(c, false)));
        if (name == Hint) return new CardPicture(name, HintWidth, HintHeight, Raster.Paint(HintWidth, HintHeight, 100f, PaintHint));
        if (name == Plate) return new CardPicture(name, PlateWidth, PlateHeight, Raster.Paint(PlateWidth, PlateHeight, 100f, c =>
        {
            float h = c.DesignHeight;
            c.RoundRect(0, 0, 100, h, 5f).Fill(Rgba.Hex("#c89a3a").WithAlpha(0.9f));
            c.RoundRect(0.9f, 0.9f, 98.2f, h - 1.8f, 4.2f).Fill((x, y) => Rgba.Hex("#0a1c13").Mix(Rgba.Hex("#163a28"), Math.Clamp(1f - y / h, 0f, 1f) * 0.6f).WithAlpha(0.9f));
        }));
        if (name == Felt) return new CardPicture(name, FeltWidth, FeltHeight, Raster.Paint(FeltWidth, FeltHeight, 100f, PaintFelt));
        if (name is FigureMale or FigureFemale)
            return new CardPicture(name, FigureSize, FigureSize, Raster.Paint(FigureSize, FigureSize, 100f, c => PaintFigure(c, name == FigureMale)));
        if (name == Chip) return new CardPicture(name, ChipWidth, ChipHeight, Raster.Paint(ChipWidth, ChipHeight, 100f, c =>
        {
            float h = c.DesignHeight;
            c.RoundRect(0, 0, 100, h, h / 2).Fill(Rgba.Hex("#d8b050"));
            c.RoundRect(3, 3, 94, h - 6, (h - 6) / 2).Fill((x, y) => Rgba.Hex("#22352a").Mix(Rgba.Hex("#08140e"), Math.Clamp(y / h, 0f, 1f)).WithAlpha(0.95f));
        }));
        if (name == Gift) return Icon(name, PaintGift);
        if (name == Stamp) return Icon(name, c =>
        {
            // A seal pressed a little unevenly: a dark rim, a red field and a cream ring inside it.
            c.Circle(50, 50, 48).Fill(Black);
            c.Circle(50, 50, 44).Fill(Red);
            c.Circle(50, 50, 38).Fill(Cream);
            c.Circle(50, 50, 34.5f).Fill((x, y) => Red.Mix(DeepRed, Math.Clamp((y - 16) / 70f, 0f, 1f)));
        });
        if (name == Empty) return Icon(name, PaintEmpty);
        if (name.StartsWith("medal_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), out int place) && place is >= 1 and <= 3)
            return Icon(name, c => Medal(c, place));
        if (Kinds.Contains(name)) return Icon(name, c => Kind(c, name));
        if (name.StartsWith("heartbox_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(9), out int prize)
            && prize >= 0 && prize < HeartBoxPrizes.Count)
            return new CardPicture(name, HeartBoxWidth, HeartBoxHeight,
                Raster.Paint(HeartBoxWidth, HeartBoxHeight, 100f, c => HeartBoxFace(c, HeartBoxPrizes[prize])));
        if (name == SoundOn) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => PaintSpeaker(c, true)));
        if (name == SoundOff) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, c => PaintSpeaker(c, false)));
        if (name == Pin) return new CardPicture(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, PaintPin));
        if (name is Male or Female) return Icon(name, c => Gender(c, name == Male));
        if (name.StartsWith("badge_tier_", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan("badge_tier_".Length), out int tier) && tier is >= FirstTier and <= LastTier)
            return new CardPicture(name, BadgeSize, BadgeSize, Raster.Paint(BadgeSize, BadgeSize, 100f, c => Badge(c, tier)));
        throw new ArgumentException($"no picture is called '{name}'", nameof(name));
    }

    private static CardPicture Icon(string name, Action<Raster> paint) =>
        new(name, IconSize, IconSize, Raster.Paint(IconSize, IconSize, 100f, paint));

    // Head and shoulders in the cards' manner, outlined in black: the man with short dark hair and a blue shirt with a
    // white collar, the woman with long brown hair falling past her shoulders and a red blouse.
    private static void PaintFigure(Raster c, bool male)
    {
        var skin = Rgba.Hex("#f4cda6");
        var hair = male ? Rgba.Hex("#2a221e") : Rgba.Hex("#5a3424");
        var cloth = male ? Rgba.Hex("#2f68b8") : Rgba.Hex("#d2404e");
        // Long hair falls behind the shoulders.
        if (!male)
        {
            c.RoundRect(24, 22, 52, 58, 22).Fill(Black);
            c.RoundRect(26.5f, 24.5f, 47, 54, 20).Fill(hair);
        }
        // The shoulders and the shirt.
        c.RoundRect(14, 68, 72, 40, 18).Fill(Black);
        c.RoundRect(16.5f, 70.5f, 67, 36, 16).Fill((x, y) => cloth.Mix(Black, Math.Clamp((y - 70) / 60f, 0f, 0.35f)));
        if (male) c.Polygon([V(40, 70), V(50, 84), V(60, 70)]).Fill(White);
        else c.Ellipse(50, 71, 10, 6).Fill(skin);
        // The neck and the head.
        c.RoundRect(43, 58, 14, 16, 4).Fill(skin.Mix(Black, 0.12f));
        c.Ellipse(50, 42, 20, 23).Fill(Black);
        c.Ellipse(50, 42, 17.5f, 20.5f).Fill(skin);
        // The hair over the head: short and swept for him, a parted fringe for her.
        if (male)
        {
            c.Polygon([V(31, 40), V(33, 25), V(42, 18), V(58, 18), V(67, 25), V(69, 40), V(64, 30), V(52, 27), V(38, 31)]).Fill(hair);
        }
        else
        {
            c.Polygon([V(30, 46), V(32, 26), V(44, 18), V(56, 18), V(68, 26), V(70, 46), V(64, 32), V(50, 27), V(38, 34)]).Fill(hair);
        }
        // Eyes, cheeks and a smile.
        c.Circle(43, 44, 2.2f).Fill(Black);
        c.Circle(57, 44, 2.2f).Fill(Black);
        c.Circle(39, 51, 3.2f).Fill(Pink.WithAlpha(0.8f));
        c.Circle(61, 51, 3.2f).Fill(Pink.WithAlpha(0.8f));
        c.Stroke([V(44, 53), V(47, 56), V(53, 56), V(56, 53)], 1.4f).Fill(Black);
    }

    // The table's green cloth: a fine woven grain, a vignette darkening toward the edges and a round mat under the deck.
    private static void PaintFelt(Raster c)
    {
        float h = c.DesignHeight;
        var felt = Rgba.Hex("#1c543a");
        var dark = Rgba.Hex("#0c2e1f");
        c.RoundRect(0, 0, 100, h, 0).Fill((x, y) =>
        {
            float dx = (x - 50) / 50f, dy = (y - h * 0.46f) / (h * 0.52f);
            float edge = Math.Clamp((dx * dx + dy * dy - 0.35f) / 0.9f, 0f, 1f);
            // The weave: two faint diagonal threads and a grain that repeats in no visible way.
            int ix = (int)(x * 9), iy = (int)(y * 9);
            uint n = (uint)(ix * 73856093) ^ (uint)(iy * 19349663);
            n = (n ^ (n >> 13)) * 1274126177u;
            float grain = ((n >> 24) / 255f - 0.5f) * 0.05f + (((ix + iy) & 3) == 0 ? 0.015f : 0f);
            var cloth = felt.Mix(dark, edge * 0.75f);
            return new Rgba(Math.Clamp(cloth.R + grain, 0, 1), Math.Clamp(cloth.G + grain, 0, 1), Math.Clamp(cloth.B + grain, 0, 1));
        });
        // The deck's mat: a darker disc with a thin gold ring.
        float cx = 49.3f, cy = h * 0.36f;
        c.Ellipse(cx, cy, 19f, 19f).Fill(Rgba.Hex("#e0b858").WithAlpha(0.35f));
        c.Ellipse(cx, cy, 18.2f, 18.2f).Fill((x, y) => dark.Mix(felt, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / 18f, 0f, 1f) * 0.6f).WithAlpha(0.75f));
    }

    // A wrapped box: a red box with a lid, a gold ribbon crossing it and a bow on top.
    private static void PaintGift(Raster c)
    {
        c.RoundRect(12, 40, 76, 54, 5).Fill(Black);
        c.RoundRect(16, 44, 68, 46, 3).Fill((x, y) => Red.Mix(DeepRed, Math.Clamp((y - 44) / 46f, 0f, 1f)));
        c.RoundRect(6, 28, 88, 20, 4).Fill(Black);
        c.RoundRect(10, 31, 80, 14, 2).Fill(Rgba.Hex("#e0404a"));
        c.RoundRect(43, 30, 14, 61, 1).Fill(Yellow);
        c.Ellipse(36, 20, 14, 9, 25).Fill(Black);
        c.Ellipse(64, 20, 14, 9, -25).Fill(Black);
        c.Ellipse(36, 20, 10, 5.5f, 25).Fill(Yellow);
        c.Ellipse(64, 20, 10, 5.5f, -25).Fill(Yellow);
        c.Circle(50, 26, 7).Fill(Black);
        c.Circle(50, 26, 4.5f).Fill(Yellow.Mix(White, 0.3f));
        c.Ellipse(28, 54, 5, 9, 0).Fill(White.WithAlpha(0.35f));
    }

    // Two cards face down, fanned, on a quiet paper disc: nothing is here yet.
    private static void PaintEmpty(Raster c)
    {
        var paper = Rgba.Hex("#e6dac0");
        c.Circle(50, 50, 48).Fill(Rgba.Hex("#d6c4a0"));
        c.Circle(50, 50, 44).Fill(paper);
        foreach (var (dx, turn, shade) in new[] { (-9f, -14f, 0.35f), (9f, 12f, 0f) })
        {
            var m = Matrix3x2.CreateRotation(turn * MathF.PI / 180f, new Vector2(50, 56));
            Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x + dx, y), m);
            c.Polygon([P(34, 28), P(66, 28), P(66, 78), P(34, 78)]).Fill(Black.WithAlpha(0.55f));
            c.Polygon([P(36, 30), P(64, 30), P(64, 76), P(36, 76)]).Fill(DeepRed.Mix(paper, shade));
            c.Polygon([P(40, 34), P(60, 34), P(60, 72), P(40, 72)]).Fill(Red.Mix(paper, shade + 0.15f));
            c.Circle(P(50, 53).X, P(50, 53).Y, 6).Fill(DeepRed.Mix(paper, shade));
        }
    }

    // A medal of a list's first three places (gold, silver, bronze) with ribbon tails; the number is the list's text.
    private static void Medal(Raster c, int place)
    {
        var metal = place switch { 1 => Rgba.Hex("#f0c23a"), 2 => Rgba.Hex("#d4dae0"), _ => Rgba.Hex("#e0a070") };
        c.Polygon([V(28, 54), V(42, 54), V(36, 98), V(28, 90), V(20, 96)]).Fill(Red);
        c.Polygon([V(58, 54), V(72, 54), V(80, 96), V(72, 90), V(64, 98)]).Fill(Blue);
        c.Circle(50, 44, 42).Fill(Black);
        c.Circle(50, 44, 38).Fill(metal.Mix(Black, 0.25f));
        c.Circle(50, 44, 33).Fill((x, y) => metal.Mix(White, Math.Clamp((60 - y) / 80f, 0f, 0.45f)));
        c.Ellipse(38, 30, 9, 5, -35).Fill(White.WithAlpha(0.55f));
    }

    // A popup's mark: a disc in the kind's colour with its sign.
    private static void Kind(Raster c, string kind)
    {
        var ring = kind switch { "kind_heart" => Rgba.Hex("#f7d9de"), "kind_warning" => Yellow, "kind_link" => Rgba.Hex("#c9dcf5"), _ => Rgba.Hex("#d4ecd6") };
        c.Circle(50, 50, 47).Fill(Black);
        c.Circle(50, 50, 43).Fill(ring);
        switch (kind)
        {
            case "kind_heart":
                c.Polygon(HeartShape(50, 52, 2.05f)).Fill(Black);
                c.Polygon(HeartShape(50, 52, 1.75f)).Fill(Rgba.Hex("#e8384a"));
                break;
            case "kind_warning":
                c.Polygon([V(50, 14), V(86, 80), V(14, 80)]).Fill(Black);
                c.Polygon([V(50, 24), V(78, 75), V(22, 75)]).Fill(Cream);
                c.Capsule(V(50, 38), V(50, 58), 4.5f, 3.5f).Fill(Black);
                c.Circle(50, 67, 4).Fill(Black);
                break;
            case "kind_link":
                c.Stroke([V(24, 60), V(24, 46), V(40, 34), V(50, 34)], 6).Fill(Black);
                c.Stroke([V(76, 40), V(76, 54), V(60, 66), V(50, 66)], 6).Fill(Black);
                c.Stroke([V(38, 58), V(62, 42)], 6).Fill(Blue);
                break;
            default:
                // Two cards crossed: a match.
                foreach (var turn in new[] { -18f, 18f })
                {
                    var m = Matrix3x2.CreateRotation(turn * MathF.PI / 180f, new Vector2(50, 52));
                    Vector2 P(float x, float y) => Vector2.Transform(new Vector2(x, y), m);
                    c.Polygon([P(36, 26), P(64, 26), P(64, 78), P(36, 78)]).Fill(Black);
                    c.Polygon([P(39, 29), P(61, 29), P(61, 75), P(39, 75)]).Fill(turn < 0 ? Red : Green);
                }
                break;
        }
    }

    // A heart box card turned up: a cream face in a red frame, hearts by the prize and the count in brush numerals.
    private static void HeartBoxFace(Raster c, int prize)
    {
        float h = c.DesignHeight;
        c.RoundRect(0, 0, 100, h, 8).Fill(Black);
        c.RoundRect(3, 3, 94, h - 6, 6).Fill(prize == 0 ? Rgba.Hex("#8a8078") : Red);
        c.RoundRect(8, 8, 84, h - 16, 4).Fill((x, y) => Cream.Mix(White, Math.Clamp((h - y) / h, 0f, 1f) * 0.6f));
        if (prize == 0)
        {
            // Nothing won: a broken heart, greyed.
            c.Polygon(HeartShape(50, 58, 1.9f)).Fill(Rgba.Hex("#8a8078"));
            c.Stroke([V(50, 36), V(44, 52), V(56, 62), V(48, 80)], 2.6f).Fill(Cream);
        }
        else
        {
            int hearts = prize switch { 7 => 1, 33 => 2, 77 => 3, 333 => 4, _ => 5 };
            for (int k = 0; k < hearts; k++)
            {
                float t = hearts == 1 ? 0.5f : k / (hearts - 1f), x = 50 + (t - 0.5f) * 54, y = 56 - MathF.Sin(t * MathF.PI) * 12 * (hearts > 1 ? 1 : 0);
                float s = hearts == 1 ? 1.9f : 1.1f;
                c.Polygon(HeartShape(x, y, s * 1.14f)).Fill(Black);
                c.Polygon(HeartShape(x, y, s)).Fill((px, py) => Rgba.Hex("#e8384a").Mix(DeepRed, Math.Clamp((py - y + 20) / 40f, 0f, 1f)));
            }
        }
        string word = prize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float size = word.Length == 1 ? 40f : word.Length == 2 ? 32f : 25f, advance = size * 0.9f;
        float x0 = 50 - (advance * word.Length - (advance - size)) / 2f, y0 = h - 26 - size;
        foreach (var (weight, colour) in new[] { (size * 0.17f, Black), (size * 0.09f, prize >= 333 ? Yellow : Cream) })
        {
            for (int i = 0; i < word.Length; i++) Glyphs.Add(c, word[i], x0 + i * advance, y0, size, weight);
            c.Fill(colour);
        }
    }

    // A medal: a scalloped rim in the tier's metal, a dark field and the tier's name in cream brush lettering; higher
    // tiers get more points on the crown above it.
    private static void Badge(Raster c, int tier)
    {
        var metal = Metals[tier - FirstTier];
        var light = metal.Mix(White, 0.45f);
        var dark = metal.Mix(Black, 0.55f);
        const float cx = 50, cy = 54;
        int points = tier - FirstTier;
        if (points > 0)
        {
            // The crown: one point per tier above the first, spread over the top.
            // Broad spikes with a dark outline and a jewel at each tip, so the crown reads even on a small badge.
            float half = Math.Min(7f, 30f / points);
            for (int k = 0; k < points; k++)
            {
                float t = points == 1 ? 0.5f : k / (points - 1f);
                float x = 22 + t * 56, tip = 1 + MathF.Abs(t - 0.5f) * 8;
                c.Polygon([V(x - half - 1.5f, 24), V(x, tip - 1.5f), V(x + half + 1.5f, 24)]).Fill(Black);
                c.Polygon([V(x - half, 23), V(x, tip + 1.5f), V(x + half, 23)]).Fill(light);
                c.Circle(x, tip + 2.5f, 2.2f).Fill(Black);
                c.Circle(x, tip + 2.5f, 1.4f).Fill(Red);
            }
        }
        var rim = new Vector2[48];
        for (int k = 0; k < rim.Length; k++)
        {
            float a = k * MathF.Tau / rim.Length, r = k % 2 == 0 ? 42f : 39f;
            rim[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        c.Circle(cx, cy, 44.5f).Fill(Black);
        c.Polygon(rim).Fill(metal);
        c.Circle(cx, cy, 36f).Fill(light);
        c.Circle(cx, cy, 33f).Fill((x, y) => dark.Mix(metal, Math.Clamp((cy + 33 - y) / 66f, 0f, 1f) * 0.5f));
        string word = TierNames[tier - FirstTier];
        if (word.Length == 0)
        {
            // The starting tier: a plain sprout instead of a name.
            Leaf(c, cx - 8, cy + 2, 18, 9, -130, Rgba.Hex("#6cc070"), Cream);
            Leaf(c, cx + 8, cy + 2, 18, 9, -50, Rgba.Hex("#6cc070"), Cream);
            c.Stroke([V(cx, cy + 18), V(cx, cy - 2)], 2f).Fill(Cream);
            return;
        }
        float size = word.Length == 1 ? 40f : 27f, advance = size * 1.04f;
        float x0 = cx - (advance * word.Length - (advance - size)) / 2f, y0 = cy - size / 2f;
        foreach (var (weight, colour) in new[] { (size * 0.14f, Black), (size * 0.08f, Cream) })
        {
            for (int i = 0; i < word.Length; i++) Glyphs.Add(c, word[i], x0 + i * advance, y0, size, weight);
            c.Fill(colour);
        }
    }

    private static Vector2[] HeartShape(float cx, float cy, float s)
    {
        var p = new Vector2[64];
        for (int k = 0; k < p.Length; k++)
        {
            float t = k * MathF.Tau / p.Length;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[k] = new Vector2(cx + x * s, cy - y * s);
        }
        return p;
    }

    private static void PaintHeart(Raster c)
    {
        c.Polygon(HeartShape(50, 52, 2.85f)).Fill(Black);
        c.Polygon(HeartShape(50, 52, 2.5f)).Fill((x, y) => Rgba.Hex("#e8384a").Mix(DeepRed, Math.Clamp((y - 20) / 70f, 0f, 1f)));
        c.Ellipse(36, 38, 8, 5, -35).Fill(White.WithAlpha(0.7f));
    }

    // A gold outline round a playable card, with a soft glow outside it; the card's face shows through the middle.
    private static void PaintHint(Raster c)
    {
        float h = c.DesignHeight;
        var path = RoundedPath(5.5f, 5.5f, 89f, h - 11f, 5f);
        c.Stroke(path, 4.6f).Fill(Yellow.WithAlpha(0.3f));
        c.Stroke(path, 2.6f).Fill(Yellow.Mix(White, 0.3f));
        c.Stroke(path, 0.7f).Fill(Rgba.Hex("#b07a10"));
    }

    // A closed rounded rectangle as a line of points.
    private static Vector2[] RoundedPath(float x, float y, float w, float h, float r)
    {
        var pts = new List<Vector2>();
        (float cx, float cy, float from)[] corners = [(x + w - r, y + r, -90), (x + w - r, y + h - r, 0), (x + r, y + h - r, 90), (x + r, y + r, 180)];
        foreach (var (cx, cy, from) in corners)
            for (int k = 0; k <= 6; k++)
            {
                float a = (from + k * 15f) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        pts.Add(pts[0]);
        return [.. pts];
    }

    // A dark speaker; sounding, two arcs of sound beside it; struck out, a cross in their place.
    private static void PaintSpeaker(Raster c, bool sounding)
    {
        c.Polygon([V(14, 38), V(32, 38), V(54, 18), V(54, 82), V(32, 62), V(14, 62)]).Fill(Black);
        if (sounding)
        {
            foreach (var r in new[] { 14f, 27f })
            {
                var arc = new Vector2[12];
                for (int k = 0; k < arc.Length; k++)
                {
                    float a = -0.9f + 1.8f * k / (arc.Length - 1);
                    arc[k] = V(56 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r);
                }
                c.Stroke(arc, 4.5f).Fill(Black);
            }
            return;
        }
        c.Stroke([V(64, 34), V(90, 66)], 5f).Fill(Black);
        c.Stroke([V(90, 34), V(64, 66)], 5f).Fill(Black);
    }

    // A red map pin with a light centre.
    private static void PaintPin(Raster c)
    {
        c.Polygon([V(26, 44), V(50, 94), V(74, 44)]).Fill(Black);
        c.Circle(50, 38, 30).Fill(Black);
        c.Polygon([V(30, 46), V(50, 88), V(70, 46)]).Fill(Rgba.Hex("#d23a32"));
        c.Circle(50, 38, 26).Fill(Rgba.Hex("#d23a32"));
        c.Circle(50, 38, 10).Fill(White);
    }

    // A ring with an arrow to the upper right (male) or a cross below (female), outlined in black.
    private static void Gender(Raster c, bool male)
    {
        var colour = male ? Rgba.Hex("#2f6fd0") : Rgba.Hex("#d8386a");
        float cx = male ? 40 : 50, cy = male ? 60 : 36, r = male ? 24 : 25;
        var ring = new Vector2[65];
        for (int k = 0; k < ring.Length; k++)
        {
            float a = k * MathF.Tau / (ring.Length - 1);
            ring[k] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        foreach (var (width, ink, grow) in new[] { (12f, Black, 3f), (7f, colour, 0f) })
        {
            c.Stroke(ring, width).Fill(ink);
            if (male)
            {
                c.Stroke([V(cx + r * 0.7f, cy - r * 0.7f), V(82, 18)], width).Fill(ink);
                c.Polygon([V(90 + grow, 10 - grow), V(62 - grow * 1.5f, 12 - grow), V(88 + grow, 38 + grow * 1.5f)]).Fill(ink);
            }
            else
            {
                c.Stroke([V(cx, cy + r), V(cx, 94)], width).Fill(ink);
                c.Stroke([V(cx - 16, 80), V(cx + 16, 80)], width).Fill(ink);
            }
        }
    }

    private static void Presence(Raster c, bool on)
    {
        if (on)
        {
            c.Circle(50, 50, 44).Fill(Black);
            c.Circle(50, 50, 39).Fill(Rgba.Hex("#2fbf5a"));
            c.Circle(50, 50, 15).Fill(White);
            return;
        }
        c.Circle(50, 50, 44).Fill(Black);
        c.Circle(50, 50, 39).Fill(Rgba.Hex("#9a9490"));
        c.Circle(50, 50, 26).Fill(Black);
        c.Circle(50, 50, 22).Fill(Rgba.Hex("#e8e2d8"));
    }
}

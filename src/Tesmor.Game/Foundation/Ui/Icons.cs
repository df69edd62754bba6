using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Ui;

/// <summary>
/// The painted badges and icons every page shows the same way: a badge per tier (2 to 9, the name written on it),
/// the heart, the gift box, the presence marks (online a filled disc, offline a ring), the empty state's mark, the
/// medals of a list's first three places, a popup's kind and the heart box's faces. The window paints them with the
/// card art; a host without pictures gets the names so pages build the same.
/// </summary>
public static class Icons
{
    /// <summary>Sprite names of the heart and the two presence marks.</summary>
    public const string Heart = "icon_heart", Online = "dot_on", Offline = "dot_off";

    /// <summary>The mark on a hand card whose month lies on the floor: a gold outline round the card.</summary>
    public const string Hint = "hint_mark";

    /// <summary>The gift box and the empty state's mark.</summary>
    public const string Gift = "icon_gift", Empty = "mark_empty";

    /// <summary>The go banner's count stamp.</summary>
    public const string Stamp = "go_stamp";

    /// <summary>The chip on a captured pile that its kind and count are written on (64 × 26).</summary>
    public const string Chip = "pile_chip";

    /// <summary>The face-down card (160 × 240, the card art's back).</summary>
    public const string CardBack = "images/back";

    /// <summary>The drawn figures of the gender choices (128 pixels a side).</summary>
    public const string FigureMale = "figure_male", FigureFemale = "figure_female";

    /// <summary>The kinds of popup, each with its mark in the title band.</summary>
    public const string KindHeart = "kind_heart", KindWarning = "kind_warning", KindLink = "kind_link", KindMatch = "kind_match";

    /// <summary>The medal of a list's place 1 to 3, or null below.</summary>
    public static string? Medal(int place) => place is >= 1 and <= 3 ? "medal_" + place : null;

    /// <summary>The heart box's prizes in face order: a face "heartbox_N" for each.</summary>
    public static IReadOnlyList<int> HeartBoxPrizes => Prizes;

    private static readonly int[] Prizes = [0, 7, 33, 77, 333, 777];

    /// <summary>The heart box face of a prize (the first for one that is not a prize).</summary>
    public static string HeartBoxFace(int prize) => "heartbox_" + Math.Max(0, Array.IndexOf(Prizes, prize));

    /// <summary>The sound switch's pictures: a speaker sounding and a speaker struck out.</summary>
    public const string SoundOn = "sound_on", SoundOff = "sound_off";

    /// <summary>The home region's mark.</summary>
    public const string Pin = "icon_pin";

    /// <summary>The gender marks' sprite names.</summary>
    public const string Male = "male", Female = "female";

    /// <summary>The mark of a gender text ("남" or "male", "여" or "female"); null for any other text.</summary>
    public static string? Gender(string gender) => gender switch
    {
        "남" or "male" => Male,
        "여" or "female" => Female,
        _ => null,
    };

    /// <summary>Lowest and highest tier with a badge of its own.</summary>
    public const int FirstTier = 2, LastTier = 9;

    /// <summary>The sprite name of a tier's badge (below 2 the first one, above 9 the last).</summary>
    public static string Badge(int tier) => "badge_tier_" + Math.Clamp(tier, FirstTier, LastTier);

    /// <summary>The presence mark of a friend's state.</summary>
    public static string Presence(bool online) => online ? Online : Offline;

    /// <summary>An image of a sprite, not catching the pointer.</summary>
    public static Image Picture(GameObject parent, string name, string sprite, Vector2 at, float side)
    {
        var go = parent.Engine.CreateObject(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        image.RectTransform.Size = new Vector2(side, side);
        Set(image, sprite);
        return image;
    }

    /// <summary>Shows another sprite on an image made by <see cref="Picture"/>.</summary>
    public static void Set(Image image, string sprite)
    {
        image.Sprite = Sprite(image.Engine, sprite);
        image.Color = Color.White;
    }

    /// <summary>A sprite by name, registered at its picture's size (160 pixels a badge, 96 × 144 a heart box face,
    /// 64 an icon) where the host has not.</summary>
    public static Sprite Sprite(Engine.Engine engine, string name)
    {
        if (engine.Sprites.Get(name) is { } s) return s;
        if (name.StartsWith("heartbox_", StringComparison.Ordinal)) return engine.Sprites.Register(name, 96, 144);
        if (name == Hint) return engine.Sprites.Register(name, 124, 180);
        if (name == Chip) return engine.Sprites.Register(name, 64, 26);
        if (name == CardBack) return engine.Sprites.Register(name, 160, 240);
        if (name is FigureMale or FigureFemale) return engine.Sprites.Register(name, 128, 128);
        var side = name.StartsWith("badge_tier_", StringComparison.Ordinal) ? 160 : 64;
        return engine.Sprites.Register(name, side, side);
    }

    /// <summary>A tier's badge.</summary>
    public static Image TierBadge(GameObject parent, string name, int tier, Vector2 at, float side) =>
        Picture(parent, name, Badge(tier), at, side);
}

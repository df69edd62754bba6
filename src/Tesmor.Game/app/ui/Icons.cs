using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App;

/// <summary>
/// The painted badges and icons every page shows the same way: a badge per tier (2 to 9, the name written on it),
/// the heart and the presence marks (online a filled disc, offline a ring). The window paints them with the card
/// art; a host without pictures gets the names so pages build the same.
/// </summary>
public static class Icons
{
    /// <summary>Sprite names of the heart and the two presence marks.</summary>
    public const string Heart = "icon_heart", Online = "dot_on", Offline = "dot_off";

    /// <summary>The mark on a hand card whose month lies on the floor.</summary>
    public const string Hint = "hint_mark";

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

    /// <summary>A sprite by name, registered at its picture's size (160 pixels a badge, 64 an icon) where the host has not.</summary>
    public static Sprite Sprite(Engine.Engine engine, string name)
    {
        if (engine.Sprites.Get(name) is { } s) return s;
        var side = name.StartsWith("badge_tier_", StringComparison.Ordinal) ? 160 : 64;
        return engine.Sprites.Register(name, side, side);
    }

    /// <summary>A tier's badge.</summary>
    public static Image TierBadge(GameObject parent, string name, int tier, Vector2 at, float side) =>
        Picture(parent, name, Badge(tier), at, side);
}

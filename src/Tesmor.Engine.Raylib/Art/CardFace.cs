namespace Tesmor.Engine.Raylib.Art;

/// <summary>What a card face shows, by its kind in the deck layout.</summary>
public enum FaceKind
{
    /// <summary>Junk: the plant alone.</summary>
    Junk,
    /// <summary>Double junk: the plant with the double mark.</summary>
    DoubleJunk,
    /// <summary>Bright: the month's picture with the 光 mark.</summary>
    Bright,
    /// <summary>Animal: the month's creature or object.</summary>
    Animal,
    /// <summary>Ribbon: a poetry ribbon over the plant.</summary>
    Ribbon,
    /// <summary>Bonus card: extra double junk.</summary>
    Bonus,
}

/// <summary>The colour of a ribbon card's ribbon, which names its set.</summary>
public enum RibbonColour
{
    /// <summary>Not a ribbon card.</summary>
    None,
    /// <summary>Red with writing: the red ribbon set (months 0, 1, 2).</summary>
    RedWritten,
    /// <summary>Blue with writing: the blue ribbon set (months 5, 8, 9).</summary>
    Blue,
    /// <summary>Plain red: the grass ribbon set (months 3, 4, 6).</summary>
    PlainRed,
    /// <summary>December's ribbon, which belongs to no set.</summary>
    Rain,
}

/// <summary>One face of the sprite sheet: its sprite index, month (12 for bonus cards), position and what it shows.</summary>
public readonly record struct CardFace(int Index, int Month, int Position, FaceKind Kind, RibbonColour Ribbon)
{
    /// <summary>Number of faces: 48 month cards and 9 bonus cards.</summary>
    public const int Count = 57;

    // Kinds by month and position: K bright, Y animal, T ribbon, P junk, D double junk.
    private static readonly string[] Layout =
        ["KTPP", "YTPP", "KTPP", "YTPP", "YTPP", "YTPP", "YTPP", "KYPP", "YTPP", "YTPP", "KDPP", "KYTD"];

    /// <summary>The face with sprite index <paramref name="index"/> (month × 4 + position; bonus card p is 48 + p).</summary>
    public static CardFace Of(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no card face has this index");
        if (index >= 48) return new CardFace(index, 12, index - 48, FaceKind.Bonus, RibbonColour.None);
        int month = index / 4, position = index % 4;
        var kind = Layout[month][position] switch
        {
            'K' => FaceKind.Bright,
            'Y' => FaceKind.Animal,
            'T' => FaceKind.Ribbon,
            'D' => FaceKind.DoubleJunk,
            _ => FaceKind.Junk,
        };
        var ribbon = kind != FaceKind.Ribbon ? RibbonColour.None : month switch
        {
            0 or 1 or 2 => RibbonColour.RedWritten,
            5 or 8 or 9 => RibbonColour.Blue,
            3 or 4 or 6 => RibbonColour.PlainRed,
            _ => RibbonColour.Rain,
        };
        return new CardFace(index, month, position, kind, ribbon);
    }

    /// <summary>The sprite name of this face in "images/allcard".</summary>
    public string SpriteName => "allcard_" + Index;
}

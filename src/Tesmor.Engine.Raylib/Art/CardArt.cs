using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Art;

/// <summary>A generated picture: straight-alpha RGBA bytes, top row first.</summary>
public sealed record CardPicture(string Name, int Width, int Height, byte[] Rgba)
{
    /// <summary>The picture as a PNG file.</summary>
    public byte[] ToPng() => PngEncoder.Encode(Width, Height, Rgba);

    /// <summary>A Raylib image holding a copy of the pixels (made without a window); the caller unloads it.</summary>
    public unsafe Raylib_cs.Image ToImage()
    {
        Window.RaylibLog.Install();
        var image = Raylib_cs.Raylib.GenImageColor(Width, Height, Raylib_cs.Color.Blank);
        Marshal.Copy(Rgba, 0, (nint)image.Data, Rgba.Length);
        return image;
    }
}

/// <summary>
/// The card art, drawn by the program: the 57 faces of the sprite sheet "images/allcard" ("allcard_0" to
/// "allcard_56", index = month × 4 + position, bonus card p at 48 + p) and the back "images/back".
/// </summary>
/// <remarks>
/// Faces are 2:3. The default 160 × 240 stays crisp for the local hand (scale 1) on a large window and readable
/// in the captured piles (scale 0.4, 64 × 96 on screen at that size). The output is the same on every run.
/// </remarks>
public static class CardArt
{
    /// <summary>Default face width in pixels.</summary>
    public const int CardWidth = 160;

    /// <summary>Default face height in pixels.</summary>
    public const int CardHeight = 240;

    /// <summary>Resource name of the face sheet.</summary>
    public const string SheetName = "images/allcard";

    /// <summary>Resource name of the back.</summary>
    public const string BackResource = "images/back";

    /// <summary>Sprite name of the back within the generated set.</summary>
    public const string BackName = "back";

    /// <summary>The sprite name of face <paramref name="index"/>: "allcard_" followed by the index.</summary>
    public static string SpriteName(int index) => CardFace.Of(index).SpriteName;

    /// <summary>One face, by sprite index.</summary>
    public static CardPicture Face(int index, int width = CardWidth, int height = CardHeight)
    {
        var face = CardFace.Of(index);
        return new CardPicture(face.SpriteName, width, height, CardPainter.Face(face, width, height));
    }

    /// <summary>The back.</summary>
    public static CardPicture Back(int width = CardWidth, int height = CardHeight) =>
        new(BackName, width, height, CardPainter.Back(width, height));

    /// <summary>Every face in index order, then the back; painted in parallel.</summary>
    public static IReadOnlyList<CardPicture> Generate(int width = CardWidth, int height = CardHeight)
    {
        if (width < 16 || height < 24) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is too small for a card");
        var all = new CardPicture[CardFace.Count + 1];
        Parallel.For(0, all.Length, i => all[i] = i < CardFace.Count ? Face(i, width, height) : Back(width, height));
        return all;
    }

    /// <summary>Every picture as a Raylib image by sprite name; the caller unloads them.</summary>
    public static IReadOnlyList<(string Name, Raylib_cs.Image Image)> GenerateAll(int width = CardWidth, int height = CardHeight) =>
        Generate(width, height).Select(p => (p.Name, p.ToImage())).ToList();
}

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

    /// <summary>Writes "allcard_0.png" … "allcard_56.png" and "back.png" into <paramref name="dir"/>; returns the paths.</summary>
    public static IReadOnlyList<string> ExportPng(string dir, int width = CardWidth, int height = CardHeight)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (var p in Generate(width, height))
        {
            string path = Path.Combine(dir, p.Name + ".png");
            File.WriteAllBytes(path, p.ToPng());
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>All pictures on one sheet, twelve months in rows of four, then the bonus cards and the back.</summary>
    public static CardPicture ContactSheet(int width = CardWidth, int height = CardHeight)
    {
        var all = Generate(width, height);
        const int perRow = 8, gap = 6;
        int rows = (all.Count + perRow - 1) / perRow;
        int sw = perRow * (width + gap) + gap, sh = rows * (height + gap) + gap;
        var sheet = new byte[sw * sh * 4];
        for (int i = 0; i < sheet.Length; i += 4) { sheet[i] = 46; sheet[i + 1] = 84; sheet[i + 2] = 56; sheet[i + 3] = 255; }
        for (int k = 0; k < all.Count; k++)
        {
            int ox = gap + k % perRow * (width + gap), oy = gap + k / perRow * (height + gap);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int s = (y * width + x) * 4, d = ((oy + y) * sw + ox + x) * 4;
                    float a = all[k].Rgba[s + 3] / 255f;
                    for (int ch = 0; ch < 3; ch++) sheet[d + ch] = (byte)(all[k].Rgba[s + ch] * a + sheet[d + ch] * (1 - a));
                }
        }
        return new CardPicture("sheet", sw, sh, sheet);
    }
}

using Raylib_cs;
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Window;

namespace Tesmor.Engine.Raylib.Rendering;

using Image = Raylib_cs.Image;
using RL = Raylib_cs.Raylib;

/// <summary>A picture in memory: 8-bit RGBA, rows top-down.</summary>
public sealed record RgbaPicture(int Width, int Height, byte[] Pixels)
{
    /// <summary>The colour of one pixel.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>PNG files on the CPU (no window needed): encoded by <see cref="PngEncoder"/>, decoded by raylib.</summary>
public static unsafe class PngFile
{
    /// <summary>Encodes RGBA pixels (rows top-down) as PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => PngEncoder.Encode(width, height, rgba);

    /// <summary>Encodes a raylib image as PNG.</summary>
    public static byte[] Encode(Image image)
    {
        RaylibLog.Install();
        Image copy = RL.ImageCopy(image);
        try
        {
            RL.ImageFormat(&copy, PixelFormat.UncompressedR8G8B8A8);
            return PngEncoder.Encode(copy.Width, copy.Height, new ReadOnlySpan<byte>(copy.Data, copy.Width * copy.Height * 4));
        }
        finally
        {
            RL.UnloadImage(copy);
        }
    }

    /// <summary>Writes a PNG file whole: a temporary file replaces the target only once complete.</summary>
    public static void Write(string path, byte[] png)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, png);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads a picture file (PNG and the other formats raylib knows) as RGBA.</summary>
    public static RgbaPicture Decode(byte[] file)
    {
        RaylibLog.Install();
        Image image;
        fixed (byte* data = file)
        {
            byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            image = RL.LoadImageFromMemory((sbyte*)type, data, file.Length);
        }
        if (image.Data == null) throw new InvalidDataException("not a PNG picture");
        try
        {
            RL.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new RgbaPicture(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

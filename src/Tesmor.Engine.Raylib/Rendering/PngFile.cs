using Raylib_cs;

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

/// <summary>PNG encoding and decoding on the CPU (no window needed).</summary>
public static unsafe class PngFile
{
    /// <summary>Encodes RGBA pixels (rows top-down) as PNG.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgba));
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Encode(image);
        }
    }

    /// <summary>Encodes a raylib image as PNG.</summary>
    public static byte[] Encode(Image image)
    {
        int size = 0;
        byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
        byte* png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        if (png == null || size <= 0) throw new InvalidOperationException("the picture could not be encoded as PNG");
        try
        {
            return new ReadOnlySpan<byte>(png, size).ToArray();
        }
        finally
        {
            RL.MemFree(png);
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

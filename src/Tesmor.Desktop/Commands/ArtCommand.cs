using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Commands;

/// <summary>The "art" command: writes every generated card sprite as a PNG named after its sprite.</summary>
public static class ArtCommand
{
    public static int Run(string[] args)
    {
        var options = new Options(args);
        if (options.Positional.Count > 0) throw new UsageException($"unexpected '{options.Positional[0]}'");
        string dir = options.Require("out");
        int width = options.GetInt("width", CardArt.CardWidth);
        int height = options.GetInt("height", width * CardArt.CardHeight / CardArt.CardWidth);
        if (width < 16 || height < 24 || width > 4096 || height > 4096)
            throw new UsageException($"{width}x{height} is not a card size (16x24 to 4096x4096)");

        var pictures = CardArt.Generate(width, height);
        Directory.CreateDirectory(dir);
        foreach (var p in pictures)
            PngFile.Write(Path.Combine(dir, p.Name + ".png"), p.ToPng());
        Console.WriteLine($"tesmor art: {pictures.Count} pictures of {width}x{height} in {Path.GetFullPath(dir)}");
        return 0;
    }
}

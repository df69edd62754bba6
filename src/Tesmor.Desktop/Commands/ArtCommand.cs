/*
 * Draws the generated card pictures at a chosen size and saves each as a PNG in a folder. Create
 * declares the options and passes their values to Run, which settles and checks the size before
 * anything is drawn or written, and reports bad input by throwing a UsageException.
 */
using System.CommandLine;
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Commands;

/// <summary>The "art" command: writes every generated card sprite as a PNG named after its sprite.</summary>
public static class ArtCommand
{
    public static Command Create()
    {
        var output = Flags.Value<string?>("--out", "DIR", "The folder the pictures go to (required; made when missing).");
        var width = Flags.Value<int?>("--width", "PIXELS", $"Card width (default {CardArt.CardWidth}).");
        var height = Flags.Value<int?>("--height", "PIXELS", "Card height (default: the card's proportion of the width).");
        var command = new Command("art", "Write every generated card sprite as PNG (allcard_0.png ... allcard_56.png, back.png).")
            .With(output, width, height);
        command.SetAction(r => Run(r.GetValue(output), r.GetValue(width), r.GetValue(height)));
        return command;
    }

    public static int Run(string? dir, int? widthOption, int? heightOption)
    {
        if (dir is null) throw new UsageException("--out is required");
        int width = widthOption ?? CardArt.CardWidth;
        // With only a width given, the height follows the card's proportion; multiplying before
        // the integer division keeps the ratio, and the result rounds down.
        int height = heightOption ?? width * CardArt.CardHeight / CardArt.CardWidth;
        if (width < 16 || height < 24 || width > 4096 || height > 4096)
            throw new UsageException($"{width}x{height} is not a card size (16x24 to 4096x4096)");

        // All pictures are made before the folder is, so a failure while drawing leaves no empty
        // folder behind.
        var pictures = CardArt.Generate(width, height);
        Directory.CreateDirectory(dir);
        foreach (var p in pictures)
            PngFile.Write(Path.Combine(dir, p.Name + ".png"), p.ToPng());
        Console.WriteLine($"tesmor art: {pictures.Count} pictures of {width}x{height} in {Path.GetFullPath(dir)}");
        return 0;
    }
}

/*
 * Runs the program's art command through Program.Main and checks its exit code and the files it
 * writes. One test exports the card sprites and decodes them again; the other passes unusable
 * arguments.
 */
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Tests;

public sealed class ArtCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own directory and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = TestTemp.NewDirectory("art");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_card_sprite_is_written_as_a_png_named_after_it()
    {
        string outDir = Path.Combine(_dir, "나의 카드");  // a path a shell would mangle, with Hangul in it
        // The test does not create this subfolder, so the command has to.
        Assert.Equal(0, Program.Main(["art", "--out", outDir, "--width", "32"]));

        var expected = Enumerable.Range(0, 57).Select(i => $"allcard_{i}.png").Append("back.png").Order();
        // Both sides are sorted because the file system promises no order.
        var written = Directory.GetFiles(outDir).Select(Path.GetFileName).Order();
        Assert.Equal(expected, written);
        var faces = Directory.GetFiles(outDir).Select(f => PngFile.Decode(File.ReadAllBytes(f))).ToList();
        // A width of 32 gives a height of 48, a ratio of 2 to 3.
        Assert.All(faces, p => Assert.Equal((32, 48), (p.Width, p.Height)));
        // Faces differ from one another (each month and kind has its own picture).
        Assert.Equal(faces.Count, faces.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Pixels))).Distinct().Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("--out")]
    [InlineData("--out x --width 8")]
    [InlineData("--out x --width many")]
    public void A_command_line_it_cannot_use_is_refused_with_usage(string args)
    {
        // Exit code 2 means refused. The empty row passes just "art", and width 8 is a number but
        // still not accepted.
        Assert.Equal(2, Program.Main(["art", .. args.Split(' ', StringSplitOptions.RemoveEmptyEntries)]));
    }
}

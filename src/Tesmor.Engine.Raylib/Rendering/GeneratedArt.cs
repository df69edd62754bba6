using Tesmor.Engine.Raylib.Art;

namespace Tesmor.Engine.Raylib.Rendering;

/// <summary>The program's own card art as picture jobs for the texture store.</summary>
public static class GeneratedArt
{
    /// <summary>Number of card faces ("allcard_0" … "allcard_56").</summary>
    public const int FaceCount = CardFace.Count;

    /// <summary>Sprite name prefix of the faces.</summary>
    public const string FacePrefix = "allcard";

    /// <summary>Every face, then the back (known as "back" and "images/back").</summary>
    public static IReadOnlyList<PictureJob> Jobs()
    {
        var jobs = new List<PictureJob>(FaceCount + 1);
        for (int i = 0; i < FaceCount; i++)
        {
            int index = i;
            jobs.Add(new PictureJob(CardArt.SpriteName(index), [], () => ToPicture(CardArt.Face(index))));
        }
        jobs.Add(new PictureJob(CardArt.BackName, [CardArt.BackResource], () => ToPicture(CardArt.Back())));
        return jobs;
    }

    /// <summary>A key that changes whenever the painter's code does: the build identity of its assembly.</summary>
    public static string CacheKey() =>
        $"{typeof(CardArt).Assembly.ManifestModule.ModuleVersionId:N}-{CardArt.CardWidth}x{CardArt.CardHeight}";

    private static RgbaPicture ToPicture(CardPicture p) => new(p.Width, p.Height, p.Rgba);
}

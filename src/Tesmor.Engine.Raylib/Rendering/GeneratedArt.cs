using Tesmor.Engine.Raylib.Art;

namespace Tesmor.Engine.Raylib.Rendering;

/// <summary>The program's own card and effect art as picture jobs for the texture store.</summary>
public static class GeneratedArt
{
    /// <summary>Number of card faces ("allcard_0" … "allcard_56").</summary>
    public const int FaceCount = CardFace.Count;

    /// <summary>Sprite name prefix of the faces.</summary>
    public const string FacePrefix = "allcard";

    /// <summary>Every face, the back (known as "back" and "images/back"), then the effects, banners, captions and plates,
    /// then the pages' badges and icons.</summary>
    public static IReadOnlyList<PictureJob> Jobs()
    {
        var jobs = new List<PictureJob>(FaceCount + 1);
        for (int i = 0; i < FaceCount; i++)
        {
            int index = i;
            jobs.Add(new PictureJob(CardArt.SpriteName(index), [], () => ToPicture(CardArt.Face(index))));
        }
        jobs.Add(new PictureJob(CardArt.BackName, [CardArt.BackResource], () => ToPicture(CardArt.Back())));
        foreach (var (name, _) in EffectArt.Effects)
            jobs.Add(new PictureJob(name, [], () => ToPicture(EffectArt.Effect(name))));
        foreach (var (name, word) in EffectArt.Banners)
            jobs.Add(new PictureJob(name, [], () => ToPicture(EffectArt.Banner(name, word))));
        foreach (char syllable in CaptionSyllables)
            jobs.Add(new PictureJob("caption_" + syllable, [], () => ToPicture(EffectArt.Caption(syllable))));
        // The plates are painted together; the first job that needs one paints them all.
        var plates = new Lazy<IReadOnlyList<CardPicture>>(EffectArt.Plates, LazyThreadSafetyMode.ExecutionAndPublication);
        foreach (string name in PlateNames)
            jobs.Add(new PictureJob(name, [], () => ToPicture(plates.Value.First(p => p.Name == name))));
        foreach (var (name, _, _) in UiArt.Sprites())
            jobs.Add(new PictureJob(name, [], () => ToPicture(UiArt.Picture(name))));
        return jobs;
    }

    /// <summary>Names and sizes of the effect, banner, caption, plate, badge and icon pictures, for the sprite registry.</summary>
    public static IEnumerable<(string Name, int Width, int Height)> EffectSprites()
    {
        foreach (var (name, _) in EffectArt.Effects) yield return (name, EffectArt.EffectWidth, EffectArt.EffectHeight);
        foreach (var (name, _) in EffectArt.Banners) yield return (name, EffectArt.EffectWidth, EffectArt.EffectHeight);
        foreach (char syllable in CaptionSyllables) yield return ("caption_" + syllable, EffectArt.CaptionSize, EffectArt.CaptionSize);
        foreach (string name in PlateNames)
            yield return name == "plate_glow" ? (name, EffectArt.GlowSize, EffectArt.GlowSize) : (name, EffectArt.EffectWidth, EffectArt.EffectHeight);
        foreach (var sprite in UiArt.Sprites()) yield return sprite;
    }

    private static IEnumerable<char> CaptionSyllables => EffectArt.Banners.SelectMany(b => b.Word).Distinct();

    private static readonly string[] PlateNames = ["plate_go", "plate_stop", "plate_streak", "plate_glow", "plate_vs"];

    /// <summary>A key that changes whenever the painter's code does: the build identity of its assembly.</summary>
    public static string CacheKey() =>
        $"{typeof(CardArt).Assembly.ManifestModule.ModuleVersionId:N}-{CardArt.CardWidth}x{CardArt.CardHeight}";

    private static RgbaPicture ToPicture(CardPicture p) => new(p.Width, p.Height, p.Rgba);
}

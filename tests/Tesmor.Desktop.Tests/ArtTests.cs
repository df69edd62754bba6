/*
 * Checks the painted art and the synthesized sounds by their results: names in order, pixel bytes,
 * sample values, and the exceptions thrown for unknown names or misuse. The card tests share one
 * painting of the set, held by a class fixture, and read pixels from it in design units, so they
 * must leave its arrays unchanged. The effect, page picture and sound tests make their own
 * material. Pictures that must differ are compared by the SHA-256 of their pixels, and material
 * that must be repeatable is made twice and compared value by value.
 */
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Audio.Synth;
using Tesmor.Engine.Raylib.Rendering;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Desktop.Tests;

/// <summary>One painting of the whole set at the default size, shared by the art tests.</summary>
public sealed class CardSetFixture
{
    /// <summary>
    /// The initializer runs when xUnit builds the fixture, once for the test class, while the test
    /// class itself is built anew for each test case. The slow painting therefore happens once, and
    /// a test that wrote into these pictures would change what later tests see.
    /// </summary>
    public IReadOnlyList<CardPicture> Pictures { get; } = CardArt.Generate();
}

public class CardArtTests(CardSetFixture set) : IClassFixture<CardSetFixture>
{
    /// <summary>
    /// Reads one pixel at a place given on a 100 by 150 design grid, whatever size the picture has.
    /// Pixels are stored row by row, four bytes each. On a 200 by 300 picture, (1, 75) becomes x =
    /// 2, y = 150 and byte (150 * 200 + 2) * 4 = 120008. The casts round down, so designX must stay
    /// below 100 and designY below 150: 100 across would land on the first pixel of the next row.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(CardPicture p, float designX, float designY)
    {
        int x = (int)(designX * p.Width / 100f), y = (int)(designY * p.Height / 150f), i = (y * p.Width + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2], p.Rgba[i + 3]);
    }

    [Theory]
    [InlineData(0, FaceKind.Bright, RibbonColour.None)]
    [InlineData(1, FaceKind.Ribbon, RibbonColour.RedWritten)]
    [InlineData(4, FaceKind.Animal, RibbonColour.None)]
    [InlineData(13, FaceKind.Ribbon, RibbonColour.PlainRed)]
    [InlineData(21, FaceKind.Ribbon, RibbonColour.Blue)]
    [InlineData(29, FaceKind.Animal, RibbonColour.None)]      // the geese: August's second card
    [InlineData(30, FaceKind.Junk, RibbonColour.None)]
    [InlineData(32, FaceKind.Animal, RibbonColour.None)]      // the sake cup
    [InlineData(41, FaceKind.DoubleJunk, RibbonColour.None)]
    [InlineData(44, FaceKind.Bright, RibbonColour.None)]      // the rain bright
    [InlineData(46, FaceKind.Ribbon, RibbonColour.Rain)]
    [InlineData(47, FaceKind.DoubleJunk, RibbonColour.None)]
    [InlineData(48, FaceKind.Bonus, RibbonColour.None)]
    [InlineData(56, FaceKind.Bonus, RibbonColour.None)]
    public void Faces_follow_the_deck_layout(int index, FaceKind kind, RibbonColour ribbon)
    {
        var face = CardFace.Of(index);
        Assert.Equal((kind, ribbon, $"allcard_{index}"), (face.Kind, face.Ribbon, face.SpriteName));
        // The first 48 cards come four to a month, with months and positions counted from zero: 29
        // gives (7, 1). The bonus cards from 48 on all sit in month 12, so 56 gives (12, 8).
        Assert.Equal(index < 48 ? (index / 4, index % 4) : (12, index - 48), (face.Month, face.Position));
    }

    [Fact]
    public void The_deck_has_five_brights_nine_animals_ten_ribbons_and_two_double_junk()
    {
        // The range stops at 48 to keep the bonus cards out of the counts. The four kinds counted
        // make 26 cards.
        var kinds = Enumerable.Range(0, 48).Select(i => CardFace.Of(i).Kind).ToList();
        Assert.Equal((5, 9, 10, 2), (kinds.Count(k => k == FaceKind.Bright), kinds.Count(k => k == FaceKind.Animal),
            kinds.Count(k => k == FaceKind.Ribbon), kinds.Count(k => k == FaceKind.DoubleJunk)));
        // The valid indices are 0 to 56, and both neighbours of that range must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => CardFace.Of(57));
        Assert.Throws<ArgumentOutOfRangeException>(() => CardFace.Of(-1));
    }

    [Fact]
    public void The_set_is_every_sprite_name_once_and_the_same_on_every_run()
    {
        var names = set.Pictures.Select(p => p.Name).ToList();
        // The order is part of the contract: other tests here take picture 44 by its index, and
        // drop the back by taking only the faces in front of it.
        Assert.Equal(Enumerable.Range(0, 57).Select(i => $"allcard_{i}").Append("back"), names);
        // Painted in parallel: a second run must give the same bytes (shared buffers must not leak between faces).
        var again = CardArt.Generate();
        // Pairs go by position, and the picture's name is the failure message, so a difference
        // points at the card that caused it.
        Assert.All(set.Pictures.Zip(again), pair => Assert.True(pair.First.Rgba.AsSpan().SequenceEqual(pair.Second.Rgba), pair.First.Name));
    }

    [Fact]
    public void Cards_are_opaque_with_rounded_transparent_corners()
    {
        Assert.All(set.Pictures, p =>
        {
            Assert.Equal((CardArt.CardWidth, CardArt.CardHeight, CardArt.CardWidth * CardArt.CardHeight * 4), (p.Width, p.Height, p.Rgba.Length));
            Assert.Equal(0, p.Rgba[3]);                                   // top-left corner pixel
            Assert.Equal(0, p.Rgba[^1]);                                  // bottom-right corner pixel
            // The centre and the left edge at half height must be fully opaque, so only the
            // rounded corners may let the table show through.
            Assert.Equal(255, At(p, 50, 75).A);
            Assert.Equal(255, At(p, 1, 75).A);                            // the border reaches the edge
        });
    }

    [Fact]
    public void Each_kind_carries_its_mark()
    {
        // The back has to be left out: its name is shorter than the "allcard_" prefix, so cutting
        // the prefix off it would throw.
        foreach (var p in set.Pictures.Take(CardFace.Count))
        {
            var face = CardFace.Of(int.Parse(p.Name["allcard_".Length..]));
            // Both places are sampled on every card, but each is checked only for the kinds that
            // carry that mark. The points avoid the character drawn on the disc, so they show the
            // disc's own colour, and the limits are ranges, not one exact shade.
            var bright = At(p, 17f, 28.3f);     // inside the red 光 disc, below the character
            var dbl = At(p, 15f, 24.5f);        // inside the dark double disc, below the "2"
            if (face.Kind == FaceKind.Bright) Assert.True(bright.R > 150 && bright.G < 80 && bright.B < 80, $"{p.Name}: no bright mark");
            if (face.Kind is FaceKind.DoubleJunk or FaceKind.Bonus) Assert.True(dbl.R < 60 && dbl.G < 60 && dbl.B < 60, $"{p.Name}: no double mark");
        }
    }

    [Fact]
    public void Png_export_decodes_to_the_painted_pixels()
    {
        var face = set.Pictures[44];
        var decoded = PngFile.Decode(face.ToPng());
        Assert.Equal((face.Width, face.Height), (decoded.Width, decoded.Height));
        // All four channels are compared, so the transparent corners must come back from the PNG
        // with the same colour bytes and alpha, not just look the same.
        Assert.True(face.Rgba.AsSpan().SequenceEqual(decoded.Pixels));
    }
}

public class EffectArtTests
{
    [Fact]
    public void Pictures_painted_side_by_side_on_one_thread_stay_apart()
    {
        // Both pictures are started before either is filled, and both are filled before either is
        // read. If they shared a buffer on this thread, the blue fill would overwrite the red one
        // and the first comparison would fail.
        var red = new Raster(8, 12);
        var blue = new Raster(8, 12);
        // A rectangle of 100 by 150 design units with radius 0 covers the whole picture, so even
        // the top-left pixel, the first four bytes, has the full colour.
        red.RoundRect(0, 0, 100, 150, 0).Fill(new Rgba(1, 0, 0));
        blue.RoundRect(0, 0, 100, 150, 0).Fill(new Rgba(0, 0, 1));
        Assert.Equal([255, 0, 0, 255], red.ToRgba()[..4]);
        Assert.Equal([0, 0, 255, 255], blue.ToRgba()[..4]);
        // Taking the pixels finishes a raster. After that, neither a second read nor a new shape
        // is accepted.
        Assert.Throws<InvalidOperationException>(() => red.ToRgba());
        Assert.Throws<InvalidOperationException>(() => blue.Circle(50, 50, 10));
    }

    [Fact]
    public void Every_page_picture_is_painted_at_its_size_and_the_game_names_only_pictures_that_exist()
    {
        var sprites = UiArt.Sprites().ToList();
        var pictures = sprites.Select(s => UiArt.Picture(s.Name)).ToList();
        Assert.All(sprites.Zip(pictures), p => Assert.Equal((p.First.Width, p.First.Height, p.First.Width * p.First.Height * 4),
            (p.Second.Width, p.Second.Height, p.Second.Rgba.Length)));
        // Two names painted with the same picture would share a hash and make the distinct count
        // smaller than the number of pictures.
        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rgba))).Distinct().Count());
        var names = sprites.Select(s => s.Name).ToHashSet();
        // Collects the names the game asks for, including the medals for places 1 to 3 and the
        // face for each heart box prize. A name added there without a picture fails here.
        string[] used =
        [
            Icons.Heart, Icons.Gift, Icons.Empty, Icons.Hint,
            Icons.KindHeart, Icons.KindWarning, Icons.KindLink, Icons.KindMatch,
            .. Enumerable.Range(1, 3).Select(p => Icons.Medal(p)!),
            .. Icons.HeartBoxPrizes.Select(Icons.HeartBoxFace),
        ];
        Assert.All(used, n => Assert.Contains(n, names));
        // An unknown name must throw instead of giving back an empty picture.
        Assert.Throws<ArgumentException>(() => UiArt.Picture("heartbox_6"));
    }

    [Fact]
    public void Every_effect_banner_and_caption_is_painted_under_its_name()
    {
        var all = EffectArt.Generate();
        var names = all.Select(p => p.Name).ToList();
        // The list is checked in consecutive slices: 6 effects, 5 banners, 9 captions, then the
        // plates from position 20. The last slice has no upper limit, so an extra picture at the
        // end fails too.
        Assert.Equal(["ef_kiss", "ef_explosion", "ef_ppuk", "ef_clean", "ef_ddadak", "ef_start_ppuk"], names.Take(6));
        Assert.Equal(["banner_five_kwang", "banner_godori", "banner_cheong", "banner_hong", "banner_cho"], names.Skip(6).Take(5));
        // The string is walked character by character, which gives one caption name for each of
        // its nine syllables.
        Assert.Equal("오광고도리청단홍초".Select(s => "caption_" + s), names.Skip(11).Take(9));
        Assert.Equal(["plate_go", "plate_stop", "plate_streak", "plate_glow", "plate_vs"], names.Skip(20));
        Assert.All(all, p => Assert.Equal(p.Width * p.Height * 4, p.Rgba.Length));
        Assert.Equal((EffectArt.GlowSize, EffectArt.GlowSize), all.Where(p => p.Name == "plate_glow").Select(p => (p.Width, p.Height)).Single());
        var distinct = all.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rgba))).Distinct();
        Assert.Equal(all.Count, distinct.Count());
        Assert.Throws<ArgumentException>(() => EffectArt.Effect("ef_confetti"));
        // A Latin letter is not a Hangul syllable and is refused.
        Assert.Throws<ArgumentException>(() => EffectArt.Caption('A'));
    }

    [Theory]
    [InlineData("가각갂과곽궈귀긔깨")]   // vowel beside, below and around; single, tense and no finals
    [InlineData("닭달닮읽읾없앉않")]       // compound finals differ from their first consonant alone
    public void Syllables_that_differ_are_written_differently(string syllables)
    {
        // Each syllable is a single char, so the string's length is the number of pictures
        // expected to differ. If the final ㄺ were drawn as a plain ㄹ, 닭 would look like 달 and the
        // second row would give 7 hashes instead of 8.
        var pictures = syllables.Select(EffectArt.Caption).ToList();
        var distinct = pictures.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(p.Rgba))).Distinct();
        Assert.Equal(syllables.Length, distinct.Count());
    }
}

public class SynthTests
{
    [Fact]
    public void Table_sounds_are_short_clean_one_shots_made_the_same_every_time()
    {
        var clips = TableSounds.All();
        Assert.Equal(["shaw", "chack", "tack"], clips.Select(c => c.Name));
        Assert.All(clips, c =>
        {
            Assert.Equal((TableSounds.SampleRate, 1), (c.SampleRate, c.Channels));
            Assert.InRange(c.Duration, 0.05, 2.0);
            // The cast to int comes first because Math.Abs on the short value -32768 throws. As an
            // int it becomes 32768, which is just outside the range and fails the check properly.
            Assert.InRange(c.Samples.Max(s => Math.Abs((int)s)), 8000, 32767);   // audible, not clipped flat
            Assert.Equal(0, c.Samples[0]);                                        // faded in and out: no click
            Assert.Equal(0, c.Samples[^1]);
            // Making a sound alone by name must give the same samples as making it among the
            // others, so any noise in it has to be repeatable.
            Assert.Equal(c.Samples, TableSounds.Make(c.Name).Samples);
        });
        // The shuffle is a riffle, longer than the slap, which is longer than the click.
        Assert.True(clips[0].Duration > clips[1].Duration && clips[1].Duration > clips[2].Duration);
        Assert.Throws<ArgumentException>(() => TableSounds.Make("ding"));
    }

    [Fact]
    public void Music_loops_without_a_seam()
    {
        var music = MusicLoop.Make();
        Assert.Equal(MusicLoop.Name, music.Name);
        Assert.InRange(music.Duration, 20, 40);
        Assert.Equal(MusicLoop.Duration, music.Duration);   // the length registered before it is made
        var s = music.Samples;
        int largestStep = 0;
        // The subtraction is done in int, so even a step from -32768 to 32767 is measured as 65535
        // without overflow. The result is the yardstick for the seam: a largest step of 1000
        // allows a jump of 250 at the loop point.
        for (int i = 1; i < s.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        // The jump from the last sample back to the first is no bigger than an ordinary step inside the tune.
        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep / 4, $"seam {Math.Abs(s[0] - s[^1])}, largest step {largestStep}");
    }

    [Fact]
    public void A_late_sound_is_made_once_and_handed_over_once()
    {
        // The gate holds the maker back, so the first TryTake surely happens while the sound is
        // unfinished. Start must therefore run the maker on another thread: run on this one, it
        // would wait for a gate that is opened only further down.
        using var gate = new ManualResetEventSlim();
        int made = 0;
        var clip = new PcmClip("late", 8000, 1, [0, 1, 0]);
        var late = new LateSound(() =>
        {
            gate.Wait();
            Interlocked.Increment(ref made);
            return clip;
        });
        late.Start();
        // The second Start must not begin a second making, which the count at the end confirms.
        late.Start();
        Assert.False(late.TryTake(out _));   // still being made
        gate.Set();
        Assert.Same(clip, late.Take());      // waits for the one being made
        // The clip was handed over by Take, so from here on TryTake finds nothing and Take gives
        // null without making it again.
        Assert.False(late.TryTake(out _));
        Assert.Null(late.Take());
        Assert.Equal(1, made);

        // Asked for before it was started: made there and then.
        var direct = new LateSound(() => clip);
        Assert.Same(clip, direct.Take());
        Assert.False(direct.TryTake(out _));
    }

    [Fact]
    public void Wav_round_trips_and_refuses_damaged_files()
    {
        // Six samples on two channels are three frames, and they include both ends of the 16-bit
        // range, where a wrong conversion would show.
        var clip = new PcmClip("x", 11025, 2, [0, 1, -1, short.MaxValue, short.MinValue, 1234]);
        var wav = clip.ToWav();
        var back = Wav.Decode("x", wav);
        Assert.Equal((clip.SampleRate, clip.Channels), (back.SampleRate, back.Channels));
        Assert.Equal(clip.Samples, back.Samples);

        var truncated = wav[..^4];                                   // the data chunk now claims more than is there
        Assert.Throws<InvalidDataException>(() => Wav.Decode("x", truncated));
        var notPcm = (byte[])wav.Clone();
        // Byte 20 is the low byte of the format tag when the fmt chunk comes first: 12 bytes of
        // RIFF header and 8 of chunk header precede it. Plain PCM has 1 there. The change is made
        // on a clone.
        notPcm[20] = 3;                                              // IEEE float
        Assert.Throws<InvalidDataException>(() => Wav.Decode("x", notPcm));
        Assert.Throws<InvalidDataException>(() => Wav.Decode("x", "RIFF"u8.ToArray()));
    }

    [Fact]
    public void Every_voice_line_ships_beside_the_program()
    {
        var problems = new List<string>();
        // Trouble with a clip is reported through the callback, so checking for an empty list
        // first shows the messages of the clips that failed.
        var voices = VoiceClips.LoadAll(problem: problems.Add);
        Assert.Empty(problems);
        Assert.Equal(VoiceClips.Names, voices.Select(v => v.Name));
        Assert.All(voices, v =>
        {
            Assert.Equal(1, v.Channels);
            Assert.InRange(v.Duration, 0.2, 3.0);
            Assert.True(v.Samples.Max(s => Math.Abs((int)s)) > 4000, $"{v.Name} is silent");
        });
    }

    [Fact]
    public void Only_voice_names_are_looked_up()
    {
        string dir = TestTemp.NewDirectory("voices");
        try
        {
            // Two readable files are written, but only one bears the name of a voice line. This
            // separates a refused name from a missing file, although both give null.
            File.WriteAllBytes(Path.Combine(dir, "godori.wav"), new PcmClip("godori", 11025, 1, [1, 2, 3]).ToWav());
            File.WriteAllBytes(Path.Combine(dir, "notes.wav"), new PcmClip("notes", 11025, 1, [1]).ToWav());
            Assert.Equal([1, 2, 3], VoiceClips.Load("godori", dir)!.Samples);
            Assert.Null(VoiceClips.Load("notes", dir));                // a file, but not a voice line
            Assert.Null(VoiceClips.Load("../godori", dir));
            Assert.Null(VoiceClips.Load("hong", dir));                 // a voice line whose file is missing
            var problems = new List<string>();
            Assert.Single(VoiceClips.LoadAll(dir, problems.Add));
            // Each missing voice line is one problem, and godori is the only one present. The
            // stray notes.wav is neither loaded nor reported.
            Assert.Equal(VoiceClips.Names.Count - 1, problems.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

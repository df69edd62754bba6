/*
 * Paints the plant and picture inside a card for month numbers 0 to 5; Month picks the painter,
 * and the frame and clip are already in place when it runs. Coordinates are design units with y
 * growing downwards, and things are painted back to front, so the order of the calls decides what
 * covers what. Shapes added to the Raster stay pending until a Fill colours them together, so a
 * group must be filled before the next colour starts. The card's Kind decides how full the plant
 * is and whether an animal or object joins it, and helpers such as Crane or IrisFlower draw around
 * the point they are given.
 */
using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

// Months 0 to 5: pine, plum, cherry, black bush clover, iris, peony.
internal static partial class CardPainter
{
    private static readonly Rgba PineLight = Rgba.Hex("#3f9a55");

    // The second junk card of a month is the first one mirrored, so the two differ at a glance.
    private static Func<float, float> Mirror(CardFace f) => f.Kind == FaceKind.Junk && f.Position == 3 ? x => W - x : x => x;

    private static void Pine(Raster c, CardFace f)
    {
        var X = Mirror(f);
        // The disc goes down first so that the hill, branches and tufts can overlap it.
        if (f.Kind == FaceKind.Bright) c.Circle(68f, 40f, 22f).Fill(Red);
        c.Polygon([V(0, 132), V(34, 122), V(70, 130), V(100, 120), V(100, 150), V(0, 150)]).Fill(DarkGreen.Mix(Black, 0.25f));
        Branch(c, Brown, 4.5f, 1.4f, V(X(12), 150), V(X(20), 122), V(X(38), 104), V(X(66), 96), V(X(92), 80));
        Branch(c, Brown, 2.2f, 1f, V(X(30), 112), V(X(22), 92), V(X(30), 70));
        // The bright card uses three smaller tufts to leave room for the crane, which is painted
        // last and covers them. The early return skips the fuller set below.
        if (f.Kind == FaceKind.Bright)
        {
            PineTuft(c, X(24), 106, 17); PineTuft(c, X(78), 86, 15); PineTuft(c, X(30), 72, 12);
            Crane(c, 50f, 86f);
            return;
        }
        PineTuft(c, X(28), 108, 20); PineTuft(c, X(64), 94, 18); PineTuft(c, X(88), 76, 14);
        PineTuft(c, X(30), 72, 16);
        // Junk cards carry no picture or ribbon, so two more tufts fill the upper part.
        if (f.Kind == FaceKind.Junk) { PineTuft(c, X(66), 50, 16); PineTuft(c, X(40), 36, 13); }
    }

    private static void PineTuft(Raster c, float x, float y, float r)
    {
        c.Ellipse(x, y, r, r * 0.62f).Fill(DarkGreen);
        // Nine needles fan out from 200 to 340 degrees. With y growing downwards, i = 4 gives 270
        // degrees, which points straight up. The needles stay pending and take their lighter
        // colour from the one Fill after the loop.
        for (int i = 0; i <= 8; i++)
        {
            float a = (200f + i * 17.5f) * MathF.PI / 180f;
            c.Capsule(V(x, y + r * 0.35f), V(x + MathF.Cos(a) * r * 0.92f, y + r * 0.35f + MathF.Sin(a) * r * 0.9f), 0.9f, 0.5f);
        }
        c.Fill(PineLight);
    }

    private static void Crane(Raster c, float x, float y)
    {
        // The legs come before the body so that its ellipse overlaps their upper ends.
        c.Capsule(V(x - 4, y + 14), V(x - 7, y + 42), 0.9f, 0.8f).Capsule(V(x + 3, y + 14), V(x + 6, y + 42), 0.9f, 0.8f).Fill(Black);
        c.Ellipse(x + 12, y + 10, 9f, 5.5f, 30f).Fill(Black);                       // tail
        // The black ellipse is 1.3 units larger on both half-axes than the white one painted over
        // it, and what still shows is the outline. The head gets a 1 unit rim the same way.
        c.Ellipse(x, y + 4, 15.5f, 10.5f, -18f).Fill(Black);
        c.Ellipse(x, y + 4, 14.2f, 9.2f, -18f).Fill(White);                          // body
        c.Ellipse(x + 3, y + 2, 9f, 4.5f, -10f).Fill(Rgba.Hex("#d9d4c4"));          // folded wing
        Branch(c, Black, 2.4f, 1.6f, V(x - 10, y - 1), V(x - 15, y - 14), V(x - 10, y - 26));
        c.Circle(x - 9.5f, y - 28, 3.8f).Fill(Black);
        c.Circle(x - 9.5f, y - 28, 2.8f).Fill(White);
        c.Circle(x - 10f, y - 31, 1.8f).Fill(Red);                                   // crown
        c.Polygon([V(x - 7, y - 29), V(x + 4, y - 27), V(x - 7, y - 26.5f)]).Fill(Rgba.Hex("#6b5a2a"));
    }

    private static void Plum(Raster c, CardFace f)
    {
        var X = Mirror(f);
        Branch(c, Black, 3.6f, 1.2f, V(X(8), 150), V(X(28), 116), V(X(22), 86), V(X(50), 60), V(X(84), 30));
        Branch(c, Black, 2.2f, 0.9f, V(X(28), 116), V(X(60), 104), V(X(88), 86));
        Branch(c, Black, 1.8f, 0.8f, V(X(22), 86), V(X(12), 62), V(X(18), 40));
        (float x, float y, float r)[] flowers = f.Kind == FaceKind.Animal
            ? [(22, 88, 9), (58, 104, 9), (86, 86, 7), (14, 60, 7), (84, 32, 8), (34, 122, 7)]
            : [(22, 88, 9), (50, 60, 10), (78, 34, 8), (60, 104, 9), (86, 86, 7), (36, 120, 7), (14, 60, 7), (18, 40, 6)];
        // The buds that follow are gathered as one pending shape, so they need their own Fill
        // after the loop.
        foreach (var (x, y, r) in flowers) Blossom(c, X(x), y, r, 5, -90f, Red, Yellow, DeepRed);
        foreach (var (x, y) in new (float, float)[] { (66, 48), (40, 74), (74, 98), (28, 104) }) c.Circle(X(x), y, 2.6f);
        c.Fill(DeepRed);
        // The bird comes last. Its body reaches about 9 units below y = 52, which sets it on the
        // branch point at (50, 60); the animal list has no flower there. Fixed coordinates match
        // the branch because only junk cards are mirrored.
        if (f.Kind == FaceKind.Animal) Warbler(c, 50f, 52f);
    }

    private static void Warbler(Raster c, float x, float y)
    {
        var olive = Rgba.Hex("#7f8f23");
        // The tail is painted first so the body hides its root.
        c.Polygon([V(x + 10, y + 2), V(x + 24, y + 10), V(x + 22, y + 14), V(x + 9, y + 8)]).Fill(Rgba.Hex("#4f5a14"));   // tail
        c.Ellipse(x, y, 13f, 8.5f, 15f).Fill(Black);
        c.Ellipse(x, y, 12f, 7.5f, 15f).Fill(olive);
        c.Ellipse(x - 1, y + 3, 8f, 4f, 15f).Fill(Rgba.Hex("#d8c94a"));              // breast
        c.Ellipse(x + 3, y - 1, 8f, 4f, 25f).Fill(Rgba.Hex("#566414"));              // wing
        c.Circle(x - 10, y - 5, 5.5f).Fill(olive);
        c.Circle(x - 11.5f, y - 6, 1.3f).Fill(Black);
        c.Polygon([V(x - 15, y - 6), V(x - 20, y - 4), V(x - 15, y - 3)]).Fill(Black);
    }

    private static void Cherry(Raster c, CardFace f)
    {
        var X = Mirror(f);
        // The curtain of the bright card starts at y = 78, so the blossom must stay above it: the
        // cloud is shorter and the five flowers from y = 78 down are left out.
        bool bright = f.Kind == FaceKind.Bright;
        Branch(c, Black, 4f, 1.5f, V(X(16), 150), V(X(24), 110), V(X(18), 70), V(X(36), 34));
        Branch(c, Black, 2.2f, 1f, V(X(22), 92), V(X(52), 70), V(X(80), 52));
        float mass = bright ? 70f : 112f;
        for (int i = 0; i < 16; i++)
        {
            // Remainders scatter the circles unevenly yet identically on each paint. For i = 3, x
            // is 14 + 111 % 76 = 49, and y is 12 + 69 % 54 = 27 on the bright card or 12 + 69 % 96
            // = 81 otherwise. On the bright card y is at most 65, so a circle of radius 10 ends
            // above the curtain. The divisor mass - 16 must stay above zero.
            float x = 14 + (i * 37 % 76), y = 12 + (i * 23 % (int)(mass - 16));
            c.Circle(X(x), y, 10f);
        }
        c.Fill(Pink.WithAlpha(0.55f));
        (float x, float y)[] at = bright
            ? [(28, 26), (52, 20), (76, 28), (40, 46), (66, 48), (86, 60), (18, 56)]
            : [(28, 26), (52, 20), (76, 28), (40, 46), (66, 48), (86, 60), (18, 56), (48, 78), (74, 84), (28, 96), (60, 106), (84, 112)];
        // Each flower is turned 17 degrees further than the last so that neighbours don't look
        // stamped, and every third one, starting with the first, is white.
        for (int i = 0; i < at.Length; i++)
            Blossom(c, X(at[i].x), at[i].y, 9f, 5, -90f + i * 17, i % 3 == 0 ? White : Pink, Red, Rgba.Hex("#d0607a"));
        if (bright) Curtain(c);
    }

    private static void Curtain(Raster c)
    {
        c.Capsule(V(8, 78), V(92, 78), 1.8f, 1.8f).Fill(Black);
        var drape = new List<Vector2> { V(10, 78), V(90, 78) };
        // The hem runs back from right to left, continuing from the top right corner, so the
        // points go round the cloth without crossing. Its depth alternates: i = 0 gives (90, 138),
        // i = 1 gives (80, 144).
        for (int i = 0; i <= 8; i++) drape.Add(V(90 - i * 10, 138 + (i % 2 == 0 ? 0 : 6)));
        c.Polygon([.. drape]).Fill(Red);
        for (int i = 0; i < 4; i++) c.Polygon([V(20 + i * 20, 80), V(30 + i * 20, 80), V(30 + i * 20, 141), V(20 + i * 20, 141)]);
        c.Fill(White);
        c.Circle(50, 104, 9.5f).Fill(Black);
        Blossom(c, 50, 104, 8f, 5, -90f, Pink, Red);
        // Repeating the first point closes the outline. It is drawn after the white stripes so
        // they cannot cover it.
        c.Stroke([.. drape, drape[0]], 0.8f).Fill(Black);
        for (int i = 0; i < 5; i++) c.Circle(14 + i * 18, 79, 2.2f);
        c.Fill(Yellow);
    }

    private static void BlackClover(Raster c, CardFace f)
    {
        var X = Mirror(f);
        int strands = f.Kind == FaceKind.Junk ? 6 : 5;
        for (int i = 0; i < strands; i++)
        {
            // Dividing by strands - 1 spreads the strands from x = 9 to x = 93 for either count:
            // 16.8 apart for six, 21 for five. There must be at least two strands. Lengths vary by
            // remainder, so i = 2 gives 72 + 58 % 44 = 86.
            float x0 = 9 + i * (84f / (strands - 1)), sway = (i % 2 == 0 ? 8 : -6), len = 72 + (i * 29 % 44);
            var pts = Smooth([V(X(x0), 0), V(X(x0 + sway), len * 0.45f), V(X(x0 + sway * 0.4f), len)]);
            c.Stroke(pts, 1.5f, 0.7f).Fill(Black);
            for (int k = 1; k < 8; k++)
            {
                // The points were mirrored when the strand was built, so X must not be applied to
                // them again. The leaf pairs shrink down the strand, from size 4.85 at k = 1 to
                // 2.75 at k = 7.
                var p = pts[Math.Min(pts.Length - 1, k * pts.Length / 8)];
                float size = 5.2f - k * 0.35f;
                c.Ellipse(p.X - size * 0.85f, p.Y, size, size * 0.45f, 35f).Ellipse(p.X + size * 0.85f, p.Y, size, size * 0.45f, -35f);
            }
            c.Fill(Black);
            for (int k = 1; k < 8; k += 2)
            {
                // The offset of 2 moves the red dots a little past the leaf pairs. It can also run
                // past the end of a short strand, which the Min prevents: with 13 points, k = 7
                // gives 11 + 2 = 13, held to 12.
                var p = pts[Math.Min(pts.Length - 1, k * pts.Length / 8 + 2)];
                c.Circle(p.X + 1.5f, p.Y + 2.5f, 2.1f);
            }
            c.Fill(Red);
        }
        if (f.Kind == FaceKind.Animal)
        {
            // The cream disc is shifted up and to the right, so a yellow crescent remains at the
            // lower left.
            c.Circle(70, 100, 16f).Fill(Yellow);
            c.Circle(77, 96, 14f).Fill(Cream);
            Cuckoo(c, 46f, 106f);
        }
    }

    /// <summary>
    /// The body is centred on (x, y) and the bird faces left, its beak ending at x - 20. The order
    /// of the two wings puts one behind the body and one in front.
    /// </summary>
    private static void Cuckoo(Raster c, float x, float y)
    {
        var grey = Rgba.Hex("#3a3a44");
        c.Polygon([V(x - 4, y), V(x - 26, y - 20), V(x - 18, y - 4)]).Fill(grey);               // far wing
        c.Polygon([V(x + 10, y + 2), V(x + 26, y + 10), V(x + 24, y + 14), V(x + 8, y + 6)]).Fill(Black); // tail
        c.Ellipse(x, y, 12f, 6f, 10f).Fill(Black);
        c.Polygon([V(x - 2, y - 2), V(x + 14, y - 26), V(x + 8, y - 2)]).Fill(Black);           // near wing
        c.Circle(x - 11, y - 3, 4.5f).Fill(Black);
        c.Polygon([V(x - 14, y - 4), V(x - 20, y - 2), V(x - 14, y - 1)]).Fill(Yellow);
        c.Circle(x - 12, y - 4, 1.1f).Fill(Red);
        c.Ellipse(x - 1, y + 2.5f, 7f, 2.2f, 10f).Fill(Rgba.Hex("#c8202f"));
    }

    private static void Iris(Raster c, CardFace f)
    {
        var X = Mirror(f);
        for (int i = 0; i < 7; i++)
        {
            float x = 12 + i * 13, top = 30 + (i * 31 % 40), lean = (i % 2 == 0 ? 9 : -7);
            // One edge climbs from the ground to the tip and the other comes back down, so joining
            // them in this order outlines the blade. If both ran upwards, the outline would cross
            // itself.
            var blade = Smooth([V(X(x - 2.5f), 150), V(X(x + lean * 0.4f - 2), (150 + top) / 2), V(X(x + lean), top)], 6);
            var back = Smooth([V(X(x + lean), top), V(X(x + lean * 0.4f + 2), (150 + top) / 2), V(X(x + 2.5f), 150)], 6);
            c.Polygon([.. blade, .. back]);
        }
        c.Fill(Green);
        (float x, float y)[] flowers = f.Kind switch
        {
            FaceKind.Animal => [(26, 32), (74, 26)],
            FaceKind.Ribbon => [(24, 40), (80, 60), (30, 96)],
            _ => [(30, 34), (70, 48), (40, 86), (74, 104)],
        };
        foreach (var (x, y) in flowers) IrisFlower(c, X(x), y);
        // The two flowers of the animal card end their stems at y = 62 and y = 56, clear of the
        // bridge, which begins at y = 78.
        if (f.Kind == FaceKind.Animal) Bridge(c);
    }

    private static void IrisFlower(Raster c, float x, float y)
    {
        var light = Rgba.Hex("#8a6ccc");
        // Side petals are mirror pairs, so their angles must change together: 55 and 125 add up to
        // 180, and the upper pair uses -20 and 20.
        c.Ellipse(x - 7, y + 4, 7f, 4f, 55f).Ellipse(x + 7, y + 4, 7f, 4f, 125f).Ellipse(x, y + 9, 4f, 7f).Fill(Purple);
        c.Ellipse(x - 4, y - 5, 3.2f, 8f, -20f).Ellipse(x + 4, y - 5, 3.2f, 8f, 20f).Ellipse(x, y - 7, 3f, 8f).Fill(light);
        c.Circle(x, y + 2, 2.2f).Fill(Yellow);
        c.Capsule(V(x, y + 12), V(x, y + 30), 1f, 1f).Fill(DarkGreen);
    }

    private static void Bridge(Raster c)
    {
        var wood = Rgba.Hex("#8a5a2b");
        // Neighbouring planks share two corners, such as (40, 78) and (44, 88), which keeps the
        // zigzag joined; move shared corners in both.
        Vector2[][] planks =
        [
            [V(2, 92), V(40, 78), V(44, 88), V(6, 102)],
            [V(40, 78), V(64, 98), V(58, 106), V(44, 88)],
            [V(64, 98), V(100, 84), V(100, 94), V(58, 106)],
        ];
        foreach (var p in planks) c.Polygon(p).Fill(wood);
        // Outlines wait for a second loop because the fill of the next plank would otherwise cover
        // half of the line on the shared edge.
        foreach (var p in planks) c.Stroke([.. p, p[0]], 0.8f).Fill(Black);
        foreach (var (x, y) in new (float, float)[] { (10, 100), (40, 90), (62, 104), (92, 92) })
            c.Capsule(V(x, y), V(x, y + 30), 1.8f, 1.8f).Fill(Black);
    }

    private static void Peony(Raster c, CardFace f)
    {
        var X = Mirror(f);
        (float x, float y, float a)[] leaves = [(50, 120, -120), (50, 120, -60), (50, 120, -160), (50, 120, -20), (50, 124, -90)];
        // The stem stands at x = 50, which mirrors to itself, so the flip has to be made in the
        // angle: -120 becomes -60, and -90 stays upright.
        foreach (var (x, y, a) in leaves) Leaf(c, X(x), y, 34, 10, f.Position == 3 ? -180 - a : a, DarkGreen, Green);
        c.Capsule(V(X(50), 150), V(X(50), 118), 2f, 1.4f).Fill(DarkGreen);
        // Junk cards get a larger, higher flower and a small second one. Other kinds keep it low,
        // leaving the upper part for butterflies or a ribbon.
        float fy = f.Kind == FaceKind.Junk ? 76 : 92;
        PeonyFlower(c, X(50), fy, f.Kind == FaceKind.Junk ? 24 : 19);
        if (f.Kind == FaceKind.Junk) PeonyFlower(c, X(80), 30, 11);
        if (f.Kind == FaceKind.Animal)
        {
            Butterfly(c, 30, 34, Rgba.Hex("#f0bf2a"), -15);
            Butterfly(c, 72, 50, Rgba.Hex("#3b7fd0"), 20);
        }
    }

    private static void PeonyFlower(Raster c, float x, float y, float r)
    {
        for (int ring = 0; ring < 3; ring++)
        {
            // The rings shrink to 1, 0.72 and 0.44 of r, so r = 24 gives 24, 17.3 and 10.6. Each
            // ring is turned 22 degrees, about half a petal step, to set its petals between those
            // outside it. Filling inside the ring loop lets the smaller ring cover the larger.
            float rr = r * (1f - ring * 0.28f);
            for (int i = 0; i < 8; i++)
            {
                float a = (i * 45 + ring * 22) * MathF.PI / 180f;
                c.Ellipse(x + MathF.Cos(a) * rr * 0.55f, y + MathF.Sin(a) * rr * 0.5f, rr * 0.5f, rr * 0.38f, i * 45 + ring * 22);
            }
            c.Fill(ring == 1 ? Rgba.Hex("#e0404e") : ring == 0 ? DeepRed : Red);
        }
        c.Circle(x, y, r * 0.18f).Fill(Yellow);
    }

    /// <summary>
    /// The tilt turns each wing and the body about its own centre, while the centres and feelers
    /// stay put. Callers pass small angles (-15 and 20); a large one would pull the parts out of
    /// line.
    /// </summary>
    private static void Butterfly(Raster c, float x, float y, Rgba wing, float tilt)
    {
        c.Ellipse(x - 6, y - 4, 7f, 5f, tilt - 30).Ellipse(x + 6, y - 4, 7f, 5f, tilt + 30).Fill(Black);
        c.Ellipse(x - 6, y - 4, 6f, 4f, tilt - 30).Ellipse(x + 6, y - 4, 6f, 4f, tilt + 30).Fill(wing);
        c.Ellipse(x - 5, y + 4, 4.5f, 3.5f, tilt + 30).Ellipse(x + 5, y + 4, 4.5f, 3.5f, tilt - 30).Fill(wing.Mix(Red, 0.4f));
        c.Ellipse(x, y, 1.4f, 6f, tilt).Fill(Black);
        c.Capsule(V(x, y - 5), V(x - 4, y - 12), 0.4f, 0.4f).Capsule(V(x, y - 5), V(x + 4, y - 12), 0.4f, 0.4f).Fill(Black);
    }
}

/*
 * Paints the plants, creatures and objects of six months onto a raster, in card units about 100
 * across and 150 down, with y growing downwards. Each month's method picks its parts by the face's
 * kind and calls the helpers below it for animals, blossoms and leaves. Shapes gather on the
 * raster until a Fill colours them together, so a Fill left out or moved gives them the colour of
 * the next one. Later fills cover earlier ones, which makes the order of statements the depth
 * order. Positions wrapped in X go through the face's Mirror mapping; the creatures are placed at
 * fixed positions without it.
 */
using System.Numerics;
using static Tesmor.Engine.Raylib.Art.Ink;

namespace Tesmor.Engine.Raylib.Art;

// Months 6 to 11: red bush clover, pampas and moon, chrysanthemum, maple, paulownia, rain.
internal static partial class CardPainter
{
    private static void RedClover(Raster c, CardFace f)
    {
        var X = Mirror(f);
        var stem = Rgba.Hex("#8e2a2a");
        var flower = Rgba.Hex("#d9304a");
        // The animal card gets two stems fewer, which thins the plant behind the boar.
        int n = f.Kind == FaceKind.Animal ? 4 : 6;
        for (int i = 0; i < n; i++)
        {
            // The remainder staggers the stem tops without randomness: 12, 29, 16, 33, 20, 37 for
            // i = 0 to 5. Reach grows with i, so the later tips pass the card's side; stem 5 ends
            // at 46 + 91 = 137 before mirroring.
            float x0 = 6 + i * 8, reach = 56 + i * 7, top = 12 + (i * 17 % 30);
            var pts = Smooth([V(X(x0), 150), V(X(x0 + reach * 0.45f), top), V(X(x0 + reach), top + 44 + i * 6)]);
            c.Stroke(pts, 1.6f, 0.7f).Fill(stem);
            // Leaf pairs sit on the even curve points and blossoms on the odd ones, so the two do
            // not share a point. Changing either start or step breaks that spacing.
            for (int k = 2; k < pts.Length - 1; k += 2)
            {
                var p = pts[k];
                c.Ellipse(p.X - 3f, p.Y + 3, 4.2f, 1.9f, 60).Ellipse(p.X + 3f, p.Y + 3, 4.2f, 1.9f, 120);
            }
            c.Fill(stem);
            for (int k = 3; k < pts.Length; k += 2) c.Circle(pts[k].X, pts[k].Y + 1, 2.5f);
            c.Fill(flower);
        }
        if (f.Kind == FaceKind.Animal) Boar(c, 52f, 108f);
    }

    private static void Boar(Raster c, float x, float y)
    {
        var hide = Rgba.Hex("#5a2616");
        // Legs go down first so the body hides their tops. The sign of lx splays the feet
        // outwards, 3 units forward or back.
        foreach (float lx in new[] { -14f, -6f, 8f, 15f })
            c.Capsule(V(x + lx, y + 6), V(x + lx + (lx < 0 ? -3 : 3), y + 22), 2.4f, 1.8f);
        c.Fill(Black);
        // The black ellipse is 1.5 units larger each way than the hide ellipse after it, and what
        // stays uncovered is the outline. Resize the two together.
        c.Ellipse(x, y, 26f, 13f, -6f).Fill(Black);
        c.Ellipse(x, y, 24.5f, 11.5f, -6f).Fill(hide);
        c.Ellipse(x + 2, y - 5, 18f, 5f, -6f).Fill(Rgba.Hex("#7a3a22"));
        c.Polygon([V(x - 18, y - 8), V(x - 36, y + 2), V(x - 34, y + 8), V(x - 18, y + 8)]).Fill(hide);   // snout
        c.Polygon([V(x - 32, y + 4), V(x - 28, y - 4), V(x - 27, y + 4)]).Fill(White);                    // tusk
        c.Circle(x - 24, y - 2, 1.6f).Fill(Yellow);
        c.Polygon([V(x - 16, y - 9), V(x - 12, y - 18), V(x - 9, y - 9)]).Fill(Black);                   // ear
        c.Stroke(Smooth([V(x - 10, y - 12), V(x + 4, y - 15), V(x + 20, y - 11)]), 1.2f).Fill(Black);    // bristles
    }

    private static void Pampas(Raster c, CardFace f)
    {
        var X = Mirror(f);
        // The sky runs from red at the top edge to deep red at y = 96. It must come before the
        // moon and hill, which lie over it.
        c.RoundRect(0, 0, W, 96, 0).FillRows(y => Red.Mix(DeepRed, y / 96f));
        if (f.Kind == FaceKind.Bright)
        {
            c.Circle(50, 52, 27f).Fill(Rgba.Hex("#fff6dc"));
            var shade = Rgba.Hex("#e9d9a8");
            // Paints the same disc again with a shade whose alpha grows towards the lower right: 0
            // up to the line x + y = 78, 0.4 at the centre (50, 52), and capped at 0.5 from x + y
            // = 108.
            c.Circle(50, 52, 27f).Fill((x, y) => shade.WithAlpha(Math.Clamp((x - 38 + y - 40) / 60f, 0, 0.5f)));
        }
        var hill = Smooth([V(X(0), 104), V(X(30), 84), V(X(62), 92), V(X(84), 76), V(X(100), 82)]);
        // The ridge runs from one side to the other, and the two bottom corners close it into a
        // solid hill. The corners must stay at the matching ends or the outline would cross
        // itself.
        c.Polygon([V(X(0), 150), .. hill, V(X(100), 150)]).Fill(Black);
        for (int i = 0; i < 14; i++)
        {
            // Spreads 14 grass plumes from x = 6 to 94.4, with the remainder scattering their
            // heights between 104 and 131. They are filled in one go after the loop.
            float x = 6 + i * 6.8f, y = 104 + (i * 13 % 30);
            c.Stroke(Smooth([V(x, y + 20), V(x + 2, y + 6), V(x + 8, y - 4)]), 0.9f, 0.3f);
        }
        c.Fill(White);
        if (f.Kind == FaceKind.Animal)
            foreach (var (x, y) in new (float, float)[] { (26, 24), (52, 40), (76, 22) }) Goose(c, x, y);
    }

    /// <summary>
    /// Every part is black, so the overlaps merge into one silhouette and the drawing order does
    /// not show.
    /// </summary>
    private static void Goose(Raster c, float x, float y)
    {
        c.Polygon([V(x - 2, y), V(x - 14, y - 10), V(x - 6, y + 2)]).Fill(Black);
        c.Polygon([V(x + 2, y), V(x + 10, y - 12), V(x + 6, y + 2)]).Fill(Black);
        c.Ellipse(x, y + 1.5f, 7.5f, 3f, -8).Fill(Black);
        c.Capsule(V(x - 6, y + 1), V(x - 12, y - 2), 1.3f, 1f).Fill(Black);
        c.Polygon([V(x + 6, y + 1), V(x + 12, y - 1), V(x + 11, y + 4)]).Fill(Black);
    }

    private static void Chrysanthemum(Raster c, CardFace f)
    {
        var X = Mirror(f);
        c.Capsule(V(X(30), 150), V(X(40), 70), 1.6f, 1.1f).Capsule(V(X(64), 150), V(X(70), 96), 1.6f, 1.1f).Fill(DarkGreen);
        // Mirroring a position does not turn the leaf, so position 3 also reflects the angle about
        // the vertical: 200 becomes -20, and -30 becomes 210.
        foreach (var (x, y, a) in new (float, float, float)[] { (36, 120, 200), (38, 100, -30), (66, 126, -20), (68, 112, 200), (33, 84, 210) })
            Leaf(c, X(x), y, 16, 7, f.Position == 3 ? 180 - a : a, Green, DarkGreen);
        (float x, float y, float r)[] flowers = f.Kind switch
        {
            FaceKind.Animal => [(70, 96, 13), (24, 30, 10)],
            FaceKind.Ribbon => [(40, 68, 13), (70, 96, 12)],
            _ => [(40, 68, 16), (70, 96, 13), (66, 34, 12)],
        };
        foreach (var (x, y, r) in flowers) Mum(c, X(x), y, r);
        if (f.Kind == FaceKind.Animal) SakeCup(c, 40f, 74f);
    }

    private static void Mum(Raster c, float x, float y, float r)
    {
        // Outer ring: 18 petals 20 degrees apart, each turned to point away from the centre. They
        // reach 0.55r + 0.5r = 1.05r.
        for (int i = 0; i < 18; i++)
        {
            float a = i * 20f, ar = a * MathF.PI / 180f;
            c.Ellipse(x + MathF.Cos(ar) * r * 0.55f, y + MathF.Sin(ar) * r * 0.55f, r * 0.5f, r * 0.17f, a);
        }
        c.Fill(Rgba.Hex("#d08a12"));
        for (int i = 0; i < 14; i++)
        {
            // The inner ring's 14 petals are 360 / 14, about 25.7, degrees apart and start 10
            // degrees round. They reach only 0.82r, so the darker tips of the outer ring stay
            // visible.
            float a = i * 25.7f + 10, ar = a * MathF.PI / 180f;
            c.Ellipse(x + MathF.Cos(ar) * r * 0.42f, y + MathF.Sin(ar) * r * 0.42f, r * 0.4f, r * 0.15f, a);
        }
        c.Fill(Yellow);
        c.Circle(x, y, r * 0.2f).Fill(Rgba.Hex("#c25a10"));
    }

    private static void SakeCup(Raster c, float cx, float cy)
    {
        // Drawn at 1.35 times the design size around (cx, cy).
        const float k = 1.35f;
        float x = cx, y = cy;
        // Hides the shared V inside this method and scales each point about (cx, cy): an offset of
        // -22 lands at -29.7. Shapes that take plain numbers bypass it, so the ellipses and the
        // circle multiply their offsets and radii by k themselves.
        Vector2 V(float px, float py) => new(cx + (px - cx) * k, cy + (py - cy) * k);
        c.Polygon([V(x - 22, y - 10), V(x + 22, y - 10), V(x + 14, y + 8), V(x - 14, y + 8)]).Fill(Black);
        c.Polygon([V(x - 20.5f, y - 9), V(x + 20.5f, y - 9), V(x + 13, y + 7), V(x - 13, y + 7)]).Fill(Red);
        // The offset 10 * k puts the rim exactly on the bowl's top edge, which V placed from y -
        // 10.
        c.Ellipse(x, y - 10 * k, 22f * k, 4.5f * k).Fill(Black);
        c.Ellipse(x, y - 10 * k, 20.5f * k, 3.5f * k).Fill(DeepRed);
        c.Polygon([V(x - 8, y + 7), V(x + 8, y + 7), V(x + 12, y + 16), V(x - 12, y + 16)]).Fill(Black);
        // The gold mark on the cup.
        c.Circle(x, y - k, 5.5f * k).Fill(Yellow);
        c.Capsule(V(x - 3, y - 1), V(x + 3, y - 1), 0.9f, 0.9f).Capsule(V(x, y - 4), V(x, y + 2), 0.9f, 0.9f).Fill(DeepRed);
    }

    private static void Maple(Raster c, CardFace f)
    {
        var X = Mirror(f);
        // Branches come before the leaves so that the leaves cover them.
        Branch(c, Brown, 3.2f, 1f, V(X(96), 10), V(X(70), 40), V(X(40), 52), V(X(10), 90));
        Branch(c, Brown, 2f, 0.8f, V(X(62), 44), V(X(70), 80), V(X(88), 110));
        (float x, float y, float r, float a)[] leaves = f.Kind == FaceKind.Animal
            ? [(80, 24, 10, 10), (56, 40, 11, -20), (30, 62, 10, 15), (12, 88, 8, 0), (70, 70, 9, 30)]
            : [(80, 24, 11, 10), (56, 40, 12, -20), (30, 62, 11, 15), (12, 88, 9, 0), (70, 70, 10, 30), (86, 108, 10, -10), (40, 104, 11, 20), (62, 126, 9, 0)];
        // Every third leaf, starting with index 2, is orange and the rest are red. The animal
        // card's shorter list has the same first five places with leaves one unit smaller, and
        // omits the three low leaves where the deer stands.
        for (int i = 0; i < leaves.Length; i++)
            MapleLeaf(c, X(leaves[i].x), leaves[i].y, leaves[i].r, leaves[i].a, i % 3 == 2 ? Rgba.Hex("#e8651c") : Red);
        if (f.Kind == FaceKind.Animal) Deer(c, 50f, 104f);
    }

    private static void MapleLeaf(Raster c, float x, float y, float r, float degrees, Rgba colour)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < 14; i++)
        {
            // Fourteen points alternate between seven tips and seven notches, starting straight up
            // when degrees is 0, since y grows downwards.
            float a = (degrees - 90 + i * 360f / 14) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            // Points 6 and 8 are the tips on either side of the bottom notch, about 154 and 206
            // degrees round. They are shortened to 0.7r to make room for the stem.
            if (i is 6 or 8) rr *= 0.7f;
            pts.Add(V(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr));
        }
        c.Polygon([.. pts]).Fill(colour);
        // The stem leans to the side the leaf is turned: for r = 10 and 30 degrees it ends 1 unit
        // left of the centre and 9 below it.
        c.Capsule(V(x, y), V(x + MathF.Sin(degrees * MathF.PI / 180f) * -r * 0.2f, y + r * 0.9f), 0.5f, 0.4f).Fill(DeepRed);
    }

    private static void Deer(Raster c, float x, float y)
    {
        var coat = Rgba.Hex("#a0612e");
        foreach (float lx in new[] { -12f, -6f, 9f, 14f })
            c.Capsule(V(x + lx, y + 6), V(x + lx + (lx < 0 ? -2 : 2), y + 30), 1.4f, 1.1f);
        c.Fill(Black);
        c.Ellipse(x, y, 20f, 9.5f, -4).Fill(Black);
        c.Ellipse(x, y, 18.8f, 8.3f, -4).Fill(coat);
        // The neck overlaps the body, so it is filled after the coat to hide the outline where
        // they join.
        c.Polygon([V(x - 14, y - 4), V(x - 22, y - 22), V(x - 16, y - 24), V(x - 8, y - 4)]).Fill(coat);   // neck
        c.Ellipse(x - 21, y - 24, 6.5f, 4f, 20).Fill(coat);
        c.Circle(x - 23, y - 25, 1.1f).Fill(Black);
        c.Stroke([V(x - 18, y - 27), V(x - 14, y - 38), V(x - 8, y - 44)], 0.9f)
            .Stroke([V(x - 15, y - 35), V(x - 20, y - 42)], 0.8f)
            .Stroke([V(x - 20, y - 27), V(x - 26, y - 36), V(x - 30, y - 42)], 0.9f).Fill(Black);
        foreach (var (sx, sy) in new (float, float)[] { (-6, -3), (2, -4), (10, -2), (-2, 2), (6, 3) }) c.Circle(x + sx, y + sy, 1.4f);
        c.Fill(Cream);
        c.Ellipse(x + 19, y - 4, 3f, 2f, 30).Fill(White);
    }

    private static void Paulownia(Raster c, CardFace f)
    {
        var X = Mirror(f);
        var orange = Rgba.Hex("#e8651c");
        // This backdrop must be first: the stalks are drawn over it, and black is chosen for them
        // on this card.
        if (f.Kind == FaceKind.DoubleJunk) c.RoundRect(0, 0, W, 70, 0).FillRows(y => Yellow.Mix(orange, y / 70f));
        // The bright card has no stalks, because the phoenix fills the upper half instead.
        if (f.Kind != FaceKind.Bright)
            foreach (var (x, y) in new (float, float)[] { (30, 24), (54, 16), (76, 28) }) FlowerStalk(c, X(x), y, f.Kind == FaceKind.DoubleJunk);
        (float x, float y, float r, float a)[] leaves = [(24, 104, 22, -10), (70, 98, 24, 15), (46, 132, 20, 0), (86, 138, 14, 20), (8, 140, 14, -20)];
        foreach (var (x, y, r, a) in leaves) PaulowniaLeaf(c, X(x), y, r, a);
        if (f.Kind == FaceKind.Bright) Phoenix(c, 54f, 44f);
    }

    private static void FlowerStalk(Raster c, float x, float y, bool onColour)
    {
        c.Capsule(V(x, y), V(x, y + 46), 1f, 1f).Fill(onColour ? Black : Rgba.Hex("#6e7a1e"));
        for (int i = 0; i < 7; i++)
        {
            // Blossom pairs close in towards the lower end: the offset from the stalk shrinks from
            // 4.2 to about 2 units over the seven steps, and the right one hangs 2 units lower
            // than the left.
            float yy = y + 6 + i * 6f, spread = 7 - i * 0.6f;
            c.Ellipse(x - spread * 0.6f, yy, 2.6f, 2f).Ellipse(x + spread * 0.6f, yy + 2, 2.6f, 2f);
        }
        c.Fill(onColour ? Black : Rgba.Hex("#c9c23a"));
    }

    private static void PaulowniaLeaf(Raster c, float x, float y, float r, float degrees)
    {
        // Rotation comes first and then the move. The other order would swing the leaf around the
        // card's corner instead of its own centre.
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
        var pts = new List<Vector2>();
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.Tau / 36;
            // The radius swings between 0.64r and r, peaking at 0, 120 and 240 degrees: one lobe
            // at the top and two low at the sides.
            float rr = r * (0.82f + 0.18f * MathF.Cos(3 * a));           // three shallow lobes
            pts.Add(Vector2.Transform(V(MathF.Sin(a) * rr, -MathF.Cos(a) * rr * 0.85f), m));
        }
        c.Polygon([.. pts]).Fill(Black);
        // The midrib starts at 0.7r, beyond the leaf's lower edge at 0.64r * 0.85 = 0.54r, so its
        // end shows as a short stalk.
        c.Capsule(Vector2.Transform(V(0, r * 0.7f), m), Vector2.Transform(V(0, -r * 0.6f), m), 0.6f, 0.3f)
         .Capsule(Vector2.Transform(V(0, 0), m), Vector2.Transform(V(-r * 0.55f, -r * 0.35f), m), 0.5f, 0.3f)
         .Capsule(Vector2.Transform(V(0, 0), m), Vector2.Transform(V(r * 0.55f, -r * 0.35f), m), 0.5f, 0.3f)
         .Fill(Rgba.Hex("#4a4036"));
    }

    private static void Phoenix(Raster c, float x, float y)
    {
        Rgba[] tail = [Rgba.Hex("#1d4fa0"), Rgba.Hex("#1f6b3a"), Red, Yellow, Purple];
        // Each feather gets its dark edge and its colour before the next one starts. Drawing all
        // the edges first would let a later feather's colour cover its neighbour's edge.
        for (int i = 0; i < tail.Length; i++)
        {
            var pts = Smooth([V(x + 6, y + 4), V(x + 22 + i * 3, y + 14 + i * 6), V(x + 30 + i * 2, y + 40 + i * 6)]);
            c.Stroke(pts, 3.4f, 1f).Fill(Black);
            c.Stroke(pts, 2.6f, 0.6f).Fill(tail[i]);
        }
        c.Polygon([V(x - 4, y - 2), V(x - 30, y - 22), V(x - 26, y - 6), V(x - 34, y + 2), V(x - 8, y + 6)]).Fill(Black);
        c.Polygon([V(x - 6, y - 1), V(x - 28, y - 18), V(x - 24, y - 6), V(x - 31, y + 1), V(x - 8, y + 4)]).Fill(Rgba.Hex("#1f6b3a"));
        // The body comes after the tail and wing because it covers the ends where they attach.
        c.Ellipse(x, y + 2, 12f, 8f, 20).Fill(Black);
        c.Ellipse(x, y + 2, 11f, 7f, 20).Fill(Red);
        c.Ellipse(x + 2, y + 4, 6f, 3.5f, 20).Fill(Yellow);
        Branch(c, Red, 2.6f, 2f, V(x - 8, y - 2), V(x - 14, y - 16), V(x - 10, y - 26));
        c.Circle(x - 10, y - 28, 4.5f).Fill(Red);
        c.Circle(x - 11, y - 29, 1.2f).Fill(Black);
        c.Polygon([V(x - 14, y - 28), V(x - 20, y - 25), V(x - 14, y - 25)]).Fill(Yellow);
        // The crest is the highest point, at y - 40. For the call with y = 44 that is 4 units
        // below the card's top.
        c.Polygon([V(x - 9, y - 32), V(x - 2, y - 40), V(x - 6, y - 31)]).Fill(Yellow);           // crest
    }

    private static void Rain(Raster c, CardFace f)
    {
        bool lightning = f.Kind == FaceKind.DoubleJunk;
        Rgba top = lightning ? Black : Rgba.Hex("#2a2f3a"), bottom = lightning ? DeepRed : Rgba.Hex("#4a3a40");
        // Covers the whole card, so it has to precede everything else. The drum or willow then
        // goes behind the rain, and the man or swallow in front of it.
        c.RoundRect(0, 0, W, H, 0).FillRows(y => top.Mix(bottom, y / H));
        if (lightning)
        {
            Drum(c, 50, 96);
            // Follows the drum so that its lower point, at (30, 92), lies over the drum.
            c.Polygon([V(58, 8), V(34, 52), V(50, 52), V(30, 92), V(72, 42), V(54, 42), V(72, 8)]).Fill(Yellow);
        }
        else
        {
            Willow(c, f.Kind == FaceKind.Animal ? 3 : 5);
        }
        for (int i = 0; i < 22; i++)
        {
            // The remainders scatter 22 streaks in a fixed pattern, the same on each run: i = 1
            // starts at (35, 29) and i = 5 at (89, 5). Each then falls 18 units and drifts 6 to
            // the left.
            float x = (i * 41 % 110) - 6, y = i * 29 % 140;
            c.Capsule(V(x, y), V(x - 6, y + 18), 0.45f, 0.45f);
        }
        c.Fill(Rgba.Hex("#c8d0dc80"));
        // The ribbon and double junk cards match neither case and get no figure here.
        switch (f.Kind)
        {
            case FaceKind.Bright: UmbrellaMan(c, 56, 78); break;
            case FaceKind.Animal: Swallow(c, 50, 78); break;
        }
    }

    private static void Willow(Raster c, int strands)
    {
        for (int i = 0; i < strands; i++)
        {
            float x0 = 6 + i * (88f / strands);
            // The product is taken before the remainder, so five strands end at 80, 89, 98, 107
            // and 86.
            var pts = Smooth([V(x0, 0), V(x0 + 6, 40), V(x0 + 2, 80 + i * 9 % 30)]);
            c.Stroke(pts, 0.9f, 0.5f).Fill(Rgba.Hex("#4e8a3a"));
            // Stepping by 3 flips the parity of k each time, so the leaves alternate between 70
            // and 110 degrees down the strand.
            for (int k = 2; k < pts.Length; k += 3)
                Leaf(c, pts[k].X, pts[k].Y, 7, 2, k % 2 == 0 ? 70 : 110, Rgba.Hex("#6aa84f"));
        }
    }

    private static void Drum(Raster c, float x, float y)
    {
        c.Ellipse(x, y, 30f, 22f).Fill(Black);
        c.Ellipse(x, y, 28f, 20f).Fill(Red);
        for (int i = 0; i < 3; i++)
        {
            float a = i * 120f * MathF.PI / 180f;
            // The three marks sit 120 degrees apart on an oval flattened like the drum face; the
            // studs below follow a wider oval, 25 by 18, inside the red 28 by 20.
            c.Ellipse(x + MathF.Cos(a) * 7, y + MathF.Sin(a) * 6, 9f, 5f, i * 120 + 60);
        }
        c.Fill(Black);
        c.Circle(x, y, 3.5f).Fill(Yellow);
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30f * MathF.PI / 180f;
            c.Circle(x + MathF.Cos(a) * 25, y + MathF.Sin(a) * 18, 1.3f);
        }
        c.Fill(Yellow);
    }

    private static void UmbrellaMan(Raster c, float x, float y)
    {
        // Stream, frog, the man in his robe, then the umbrella over him.
        c.Polygon([V(0, 128), V(100, 118), V(100, 150), V(0, 150)]).Fill(Rgba.Hex("#1d4fa0"));
        c.Stroke(Smooth([V(0, 132), V(30, 126), V(60, 130), V(100, 122)]), 0.9f).Fill(White.WithAlpha(0.6f));
        c.Ellipse(20, 120, 7f, 5f).Fill(Rgba.Hex("#3f9a55"));
        c.Circle(16, 116, 1.4f).Circle(23, 116, 1.4f).Fill(Black);
        c.Polygon([V(x - 12, y - 10), V(x + 10, y - 10), V(x + 18, y + 40), V(x - 20, y + 40)]).Fill(Black);
        c.Polygon([V(x - 11, y - 9), V(x + 9, y - 9), V(x + 16.5f, y + 39), V(x - 18.5f, y + 39)]).Fill(Yellow);
        c.Polygon([V(x - 6, y - 9), V(x + 4, y - 9), V(x + 6, y + 39), V(x - 8, y + 39)]).Fill(Rgba.Hex("#c25a10"));
        c.Circle(x - 2, y - 16, 6f).Fill(Rgba.Hex("#f0d0a8"));
        c.Ellipse(x - 2, y - 22, 8f, 3f).Fill(Black);
        // The handle is drawn before the canopy, which covers its upper tip.
        c.Capsule(V(x - 4, y - 2), V(x - 20, y - 34), 0.8f, 0.8f).Fill(Black);
        var canopy = Glyphs.Curve(V(x - 48, y - 28), V(x - 22, y - 78), V(x + 6, y - 38), 16);
        c.Polygon([.. canopy]).Fill(Red);
        // The ribs end at canopy points 3, 7, 11 and 15, so the curve must yield at least 16
        // points. They stay pending and turn black with the canopy's outline.
        for (int i = 1; i < 5; i++)
            c.Capsule(V(x - 20, y - 56), canopy[i * 4 - 1], 0.5f, 0.5f);
        c.Stroke(canopy, 0.8f).Fill(Black);
    }

    private static void Swallow(Raster c, float x, float y)
    {
        c.Polygon([V(x + 8, y + 2), V(x + 30, y + 14), V(x + 14, y + 8), V(x + 28, y + 22), V(x + 6, y + 6)]).Fill(Black);
        c.Polygon([V(x - 2, y), V(x - 30, y - 24), V(x - 8, y + 4)]).Fill(Black);
        c.Polygon([V(x + 2, y), V(x + 24, y - 28), V(x + 8, y + 2)]).Fill(Black);
        c.Ellipse(x, y + 2, 12f, 5.5f, 20).Fill(Black);
        // The white belly and the red throat must follow the black body and head they lie on.
        c.Ellipse(x - 2, y + 5, 8f, 2.5f, 20).Fill(White);
        c.Circle(x - 11, y - 2, 4.5f).Fill(Black);
        c.Circle(x - 12, y + 1, 2.2f).Fill(Red);
        c.Polygon([V(x - 15, y - 3), V(x - 19, y - 1), V(x - 15, y)]).Fill(Black);
    }
}

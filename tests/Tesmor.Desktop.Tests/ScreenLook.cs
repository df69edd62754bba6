using System.Collections.Concurrent;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Art;
using Tesmor.Engine.Raylib.Text;
using Tesmor.Game.Foundation.Ui;
using Color = Tesmor.Engine.Color;

namespace Tesmor.Desktop.Tests;

/// <summary>One fault of a scene's picture: the scene, the element (object path and text) and what is wrong.</summary>
public sealed record LookFault(string Scene, string Element, string What)
{
    public override string ToString() => $"{Scene}: {Element}: {What}";
}

/// <summary>
/// Reads a frame's draw list the way a player's eye would: every text against the colours drawn under it (the
/// program's own pictures are painted to learn their pixels), texts cut by a later panel that is not behind a
/// dimming backdrop, controls too small to hit or wearing a face none of the kit's button styles has, anything outside
/// the canvas, and placeholders: a flat square of one strong colour with nothing on it, or a flat square carrying only
/// a "?", standing where an icon or badge belongs.
/// </summary>
public sealed class ScreenLook(Func<string, float, float, bool, Vector2> measure, ITextMetrics? metrics = null)
{
    /// <summary>The font's own sizes for a host, so a scene lays its texts out as the window would; null without a font.</summary>
    public ITextMetrics? Metrics { get; } = metrics;

    /// <summary>Least contrast of a text, and of a large one (at least <see cref="LargeText"/> canvas units).</summary>
    public const float NormalContrast = 4.5f, LargeContrast = 3f, LargeText = 40f;

    /// <summary>Least room between a text and the canvas edge, in canvas units.</summary>
    public const float EdgeMargin = 3f;

    /// <summary>Least contrast of a board's band with what lies round its card, sampled this far over the card.</summary>
    public const float BandContrast = 1.2f, BandEdge = 3f;

    /// <summary>Least room between a board's band (its gold rule) and a text under it, in canvas units.</summary>
    public const float BandGap = 10f;

    /// <summary>Least side of a control, in canvas units.</summary>
    public const float MinTarget = 44f;

    /// <summary>A full-canvas layer at least this opaque dims what lies under it enough that a cut glyph no longer shows.</summary>
    public const float Dimming = 0.55f;

    /// <summary>Sides of a flat square that could stand for an icon or a badge, and the most one side may exceed the other.</summary>
    public const float IconMin = 8f, IconMax = 140f, IconAspect = 1.6f;

    /// <summary>Saturation (0 to 1) from which a flat square's colour is a strong one, not a paper or a shade.</summary>
    public const float StrongColour = 0.4f;

    private static readonly ConcurrentDictionary<string, CardPicture?> Pictures = new(StringComparer.Ordinal);

    /// <summary>A measure from the real font (and its bold face, as the window draws bold texts) when there is one,
    /// else the headless host's estimate.</summary>
    public static ScreenLook WithFont(string? fontPath)
    {
        if (fontPath is null)
        {
            var headless = new Engine.Headless.HeadlessTextMetrics();
            return new ScreenLook((text, size, wrap, _) => Wrapped(headless.Measure(text, size), size, wrap));
        }
        var regular = new GlyphCache(new GlyphRasterizer(fontPath), null, new MemoryPages());
        var boldPath = FontLocator.Find(GlyphRasterizer.CoversHangul, style: "bold")?.Path;
        var bold = boldPath is null || boldPath == fontPath ? regular : new GlyphCache(new GlyphRasterizer(boldPath), null, new MemoryPages());
        var gate = new Lock();
        return new ScreenLook((text, size, wrap, isBold) =>
        {
            lock (gate)
            {
                var block = TextLayout.Layout(isBold ? bold : regular, text, size, wrap);
                return new Vector2(block.Width, block.Height);
            }
        }, new FontMetrics(regular, gate));
    }

    // The window's measures (its regular face) without a window.
    private sealed class FontMetrics(GlyphCache font, Lock gate) : ITextMetrics
    {
        public Vector2 Measure(string text, float fontSize)
        {
            if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
            lock (gate)
            {
                var block = TextLayout.Layout(font, text, fontSize);
                return new Vector2(block.Width, block.Height);
            }
        }

        public int Lines(string text, float fontSize, float width)
        {
            if (string.IsNullOrEmpty(text) || fontSize <= 0) return 1;
            lock (gate) return TextLayout.Layout(font, text, fontSize, width).Lines;
        }
    }

    private static Vector2 Wrapped(Vector2 one, float size, float wrap)
    {
        if (wrap <= 0 || one.X <= wrap) return one;
        float lines = MathF.Ceiling(one.X / wrap);
        return new Vector2(wrap, one.Y + (lines - 1) * size * 1.2f);
    }

    /// <summary>Every fault of the engine's last frame.</summary>
    public List<LookFault> Check(string scene, Engine.Engine engine)
    {
        var faults = new List<LookFault>();
        var list = engine.DrawList;
        var canvas = new CanvasRect(0, 0, list.CanvasSize.X, list.CanvasSize.Y);
        var commands = list.Commands.ToArray();
        var boxes = new CanvasRect?[commands.Length];
        for (int i = 0; i < commands.Length; i++) boxes[i] = Visible(commands[i], Box(commands[i]));

        for (int i = 0; i < commands.Length; i++)
        {
            if (boxes[i] is not { } box) continue;
            ref readonly var c = ref commands[i];
            if (c.Color.A < 0.05f) continue;
            if (!Inside(box, canvas) && !Covers(box, canvas))
                faults.Add(new LookFault(scene, Name(c), $"lies outside the canvas at {Show(box)}"));
            if (c.Kind == DrawKind.Rect) CheckPlaceholder(scene, commands, boxes, i, faults);
            if (c.Kind != DrawKind.Text) continue;
            // A text set flush against the canvas edge loses the ink its last glyph draws past its advance.
            if (Inside(box, canvas) && !Clear(box, canvas, EdgeMargin))
                faults.Add(new LookFault(scene, Name(c), $"touches the canvas edge at {Show(box)}"));
            CheckText(scene, commands, boxes, i, list.ClearColor, faults);
            CheckSpill(scene, commands, boxes, i, faults);
        }
        CheckOverlaps(scene, commands, boxes, faults);
        CheckControls(scene, engine, canvas, faults);
        CheckBands(scene, engine, commands, boxes, faults);
        CheckCues(scene, engine, commands, boxes, faults);
        CheckPages(scene, engine, commands, boxes, canvas, faults);
        CheckPopups(scene, engine, commands, boxes, faults);
        return faults;
    }

    /// <summary>Most the three gaps of a message popup (band to message, message to answers, answers to foot) may differ.</summary>
    public const float PopupGaps = 32f;

    // A message popup's card (one the kit fits to its message: its band, mark, message and one row of answers)
    // stands its message and its answers evenly under the band: no tall empty space over or under them.
    private static void CheckPopups(string scene, Engine.Engine engine, DrawCommand[] commands, CanvasRect?[] boxes, List<LookFault> faults)
    {
        var fits = new List<PopupFit>();
        engine.FindObjectsOfType(fits);
        foreach (var fit in fits)
        {
            var card = fit.GameObject;
            if (!card.ActiveInHierarchy || card.Find("Edge") is not { } band || card.GetComponent<RectTransform>() is not { } cardRect) continue;
            var message = card.Children.FirstOrDefault(c => c.GetComponent<UIText>() is not null);
            var answers = card.Children.Where(c => c.ActiveSelf && c.GetComponent<Button>() is not null).ToList();
            if (message is null) continue;
            // The plain band of a popup carries the mark of what it is about: the heart where its message speaks of
            // hearts, and no warning on a wait that offers no answer to give.
            var words = message.GetComponent<UIText>()!.Value;
            if (fit.Armed && band.GetComponent<RectTransform>()!.Size.Y <= Kit.PlainBand + 1)
            {
                var mark = card.Find("kind") is { ActiveSelf: true } kind ? kind.GetComponent<Image>()?.Sprite?.Name : null;
                var row = answers.Count == 0 ? 0 : answers.Min(a => MathF.Round(a.LocalPosition.Y));
                if (words.Contains("하트", StringComparison.Ordinal) && answers.Count(a => MathF.Round(a.LocalPosition.Y) == row) <= 2 && mark != Icons.KindHeart)
                    faults.Add(new LookFault(scene, Path(card), "is a popup that speaks of hearts without the heart mark"));
                if (answers.Count == 0 && mark == Icons.KindWarning)
                    faults.Add(new LookFault(scene, Path(card), "is a popup with no answer to give that wears the warning mark"));
            }
            if (answers.Count == 0) continue;
            if (card.Children.Any(c => c.ActiveSelf && c != message && c != band && c.Name != "kind" && c.GetComponent<Button>() is null)) continue;
            if (answers.Select(a => MathF.Round(a.LocalPosition.Y)).Distinct().Count() > 1) continue;
            int at = Array.FindIndex(commands, c => c.Source == message);
            if (at < 0 || boxes[at] is not { } ink) continue;
            var c = cardRect.CanvasRect;
            var b = band.GetComponent<RectTransform>()!.CanvasRect;
            float top = float.MaxValue, foot = float.MinValue;
            foreach (var a in answers)
            {
                var r = a.GetComponent<RectTransform>()!.CanvasRect;
                top = MathF.Min(top, r.Y);
                foot = MathF.Max(foot, r.Y + r.Height);
            }
            float over = ink.Y - (b.Y + b.Height + Kit.RuleHeight), between = top - (ink.Y + ink.Height), under = c.Y + c.Height - foot;
            float most = MathF.Max(over, MathF.Max(between, under)), least = MathF.Min(over, MathF.Min(between, under));
            if (most - least > PopupGaps)
                faults.Add(new LookFault(scene, Path(card), $"is a message popup with gaps of {over:0}, {between:0} and {under:0} units over its message, between it and its answers and under them"));
        }
    }

    // A page of the kit (a title bar with its close control over the body) shows something to read in its body
    // besides its controls' labels: an empty list says that it is empty. A page under a dimming layer or under
    // another page is not looked at.
    private static void CheckPages(string scene, Engine.Engine engine, DrawCommand[] commands, CanvasRect?[] boxes, CanvasRect canvas,
        List<LookFault> faults)
    {
        var popups = new List<Engine.Popup>();
        engine.FindObjectsOfType(popups);
        foreach (var popup in popups)
        {
            var page = popup.GameObject;
            if (!page.ActiveInHierarchy || page.Find("bar") is not { } bar || page.Find("title") is not { } title || page.Find("close") is not { } close) continue;
            int at = Array.FindIndex(commands, c => c.Source == page);
            if (at < 0) continue;
            bool hidden = false, says = false;
            for (int j = at + 1; j < commands.Length && !hidden && !says; j++)
            {
                if (boxes[j] is not { } b || commands[j].Source is not { } source) continue;
                ref readonly var c = ref commands[j];
                if (!Within(source, page))
                {
                    hidden = Dims(c, b) || (c.Kind == DrawKind.Rect && c.Color.A > 0.9f && Covers(b, canvas));
                    continue;
                }
                if (c.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(c.Text) || c.Color.A < 0.05f) continue;
                if (Within(source, bar) || Within(source, title) || Within(source, close) || InControl(source, page)) continue;
                says = true;
            }
            if (!hidden && !says)
                faults.Add(new LookFault(scene, Path(page), "is a page whose body has nothing to read but its controls: an empty list that says nothing"));
        }
    }

    private static bool Within(GameObject go, GameObject ancestor)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    // A text that is a control's own: a button's label, a field's text or placeholder (a list row that is pressed
    // whole shows what it lists).
    private static bool InControl(GameObject go, GameObject page)
    {
        for (var p = go; p is not null && p != page; p = p.Parent)
        {
            if (p.GetComponent<Selectable>() is not { } control) continue;
            if (control is InputField) return true;
            return p.GetComponent<Image>() is not { } face || !(Same(face.Color, AppSkin.Row) || Same(face.Color, AppSkin.RowMine));
        }
        return false;
    }

    private static bool Same(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;

    // A list's cue that more rows lie below ("더 보기") shows whole: nothing drawn after it (short of a dimming layer)
    // lies over it, as a button laid right under the list would.
    private static void CheckCues(string scene, Engine.Engine engine, DrawCommand[] commands, CanvasRect?[] boxes, List<LookFault> faults)
    {
        var cues = new List<ScrollCue>();
        engine.FindObjectsOfType(cues);
        foreach (var cue in cues)
        {
            if (cue.Cue is not { ActiveInHierarchy: true } tab) continue;
            int at = Array.FindIndex(commands, c => c.Source == tab);
            if (at < 0 || boxes[at] is not { } box) continue;
            for (int j = at + 1; j < commands.Length; j++)
            {
                ref readonly var o = ref commands[j];
                if (boxes[j] is not { } ob) continue;
                if (Dims(o, ob)) break;
                if (o.Kind == DrawKind.Text || o.Color.A < 0.5f || o.Source?.Parent == tab) continue;
                if (ob.Intersect(box) is { Width: > 2f, Height: > 2f })
                {
                    faults.Add(new LookFault(scene, Name(o), $"covers the list's scroll cue at {Show(box)}"));
                    break;
                }
            }
        }
    }

    // A board's band ("Edge") runs along the top of its card, as wide as the card (a card resized without its band
    // shows the band across its middle), and the card's texts lie either in the band or clear of it.
    private static void CheckBands(string scene, Engine.Engine engine, DrawCommand[] commands, CanvasRect?[] boxes, List<LookFault> faults)
    {
        var rects = new List<RectTransform>();
        engine.FindObjectsOfType(rects);
        foreach (var band in rects)
        {
            if (band.GameObject.Name != "Edge" || !band.GameObject.ActiveInHierarchy) continue;
            if (band.GameObject.Parent is not { } cardObject || cardObject.GetComponent<RectTransform>() is not { } card) continue;
            CanvasRect b = band.CanvasRect, c = card.CanvasRect;
            if (MathF.Abs(b.Y - c.Y) > 1 || MathF.Abs(b.Width - c.Width) > 1)
                faults.Add(new LookFault(scene, Path(band.GameObject), $"is a band at {Show(b)} off the top of its card at {Show(c)}"));
            // Nothing of the card's own body is drawn over its band (only the band's title, the kind's seal and a
            // corner control stand on it): a strip laid up into the band covers its gold rule.
            int own = Array.FindIndex(commands, d => d.Source == band.GameObject);
            for (int j = own + 1; own >= 0 && j < commands.Length; j++)
            {
                if (boxes[j] is not { } ob || commands[j].Source is not { } source) continue;
                ref readonly var o = ref commands[j];
                if (Dims(o, ob)) break;
                if (o.Kind == DrawKind.Text || !Within(source, cardObject) || Within(source, band.GameObject) || source.Name is "kind" or "Title") continue;
                // A corner control (a close tab) may stand in the band, wholly.
                if (source.GetComponent<Selectable>() is not null && ob.Y >= b.Y - 1 && ob.Y + ob.Height <= b.Y + b.Height + 1) continue;
                if (ob.Intersect(b) is not { Width: > 2f, Height: > 2f } over) continue;
                bool spills = false;
                foreach (var p in CoverSamples(over)) spills |= OpacityAt(o, ob, p) >= 0.3f;
                if (spills)
                {
                    faults.Add(new LookFault(scene, Name(o), $"is laid over its board's band at {Show(over)}"));
                    break;
                }
            }
            // The band against what the picture has just over the card's top and beside its side: a felt band on
            // felt leaves a card without its top. A board dimmed under another popup is not looked at.
            int drawn = Array.FindIndex(commands, d => d.Source == band.GameObject);
            bool dimmed = false;
            for (int j = drawn + 1; drawn >= 0 && j < commands.Length && !dimmed; j++) dimmed = boxes[j] is { } ob && Dims(commands[j], ob);
            if (drawn >= 0 && !dimmed)
            {
                var clear = engine.DrawList.ClearColor;
                Color At(float x, float y) => Under(commands, boxes, commands.Length, new Vector2(x, y), clear);
                var inside = At(b.X + b.Width / 2, b.Y + 2);
                Color above = At(b.X + b.Width / 2, c.Y - BandEdge), beside = At(c.X - BandEdge, b.Y + b.Height / 2);
                if (Blends(inside, above) && Blends(inside, beside))
                    faults.Add(new LookFault(scene, Path(band.GameObject), $"is a band of {Show(inside)} on {Show(above)} round its card, where the card's edge does not show"));
            }
            for (int i = 0; i < commands.Length; i++)
            {
                if (commands[i].Kind != DrawKind.Text || commands[i].Source?.Parent != cardObject || boxes[i] is not { } t) continue;
                bool inBand = t.Y >= b.Y - 1 && t.Y + t.Height <= b.Y + b.Height + 1;
                if (!inBand && t.Intersect(b) is { Width: > 0.5f, Height: > 2f })
                    faults.Add(new LookFault(scene, Name(commands[i]), $"runs into its board's band at {Show(b)}"));
                // Under the band, a text keeps clear of the gold rule along the band's foot.
                float rule = b.Y + b.Height + Kit.RuleHeight;
                if (!inBand && t.Y >= b.Y + b.Height - 1 && t.Y < rule + BandGap && t.X < b.X + b.Width && t.X + t.Width > b.X)
                    faults.Add(new LookFault(scene, Name(commands[i]), $"stands {t.Y - rule:0} units under its board's band, closer than {BandGap:0}"));
            }
        }
    }

    // Two colours a player cannot tell apart at an edge: nearly the same lightness and nearly the same hue.
    private static bool Blends(Color a, Color b) =>
        Contrast(a, b) < BandContrast && MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B))) < 0.1f;

    private void CheckText(string scene, DrawCommand[] commands, CanvasRect?[] boxes, int i, Color clear, List<LookFault> faults)
    {
        ref readonly var t = ref commands[i];
        var ink = boxes[i]!.Value;
        var points = Samples(ink);
        float worst = float.MaxValue;
        foreach (var p in points)
        {
            var under = Under(commands, boxes, i, p, clear);
            var colour = Over(t.Color, under);
            worst = MathF.Min(worst, Contrast(colour, under));
        }
        float need = t.FontSize >= LargeText ? LargeContrast : NormalContrast;
        if (worst < need)
            faults.Add(new LookFault(scene, Name(t), $"contrast {worst:0.0}:1 against what lies under it (needs {need:0.0}:1)"));

        // A later panel over some of the text but not all of it, with no dimming layer between the two.
        for (int j = i + 1; j < commands.Length; j++)
        {
            ref readonly var o = ref commands[j];
            if (o.Kind == DrawKind.Text || boxes[j] is not { } ob) continue;
            if (Dims(o, ob)) break;
            if (ob.Intersect(ink) is not { Width: > 0.5f, Height: > 0.5f }) continue;
            var cover = CoverSamples(ink);
            int covered = 0;
            foreach (var p in cover)
                if (OpacityAt(o, ob, p) >= 0.5f) covered++;
            if (covered > 0 && covered < cover.Length)
            {
                faults.Add(new LookFault(scene, Name(t), $"is partly covered by {Name(o)}"));
                break;
            }
        }
    }

    /// <summary>Most a text's inked block may run past its own box, in canvas units.</summary>
    public const float Spill = 4f;

    // A text stays in its own box: wrapped at the box's width, its lines fit the box's height; on one line, its
    // width fits the box's. What a mask cuts off is not drawn, so only the part left to see counts.
    private void CheckSpill(string scene, DrawCommand[] commands, CanvasRect?[] boxes, int i, List<LookFault> faults)
    {
        ref readonly var t = ref commands[i];
        if (!t.IsUi || MathF.Abs(t.Rotation) >= 0.5f || boxes[i] is not { } ink) return;
        var at = t.Position - t.Origin * t.Size;
        var own = new CanvasRect(at.X - Spill, at.Y - Spill, t.Size.X + 2 * Spill, t.Size.Y + 2 * Spill);
        if (ink.X < own.X || ink.Y < own.Y || ink.X + ink.Width > own.X + own.Width || ink.Y + ink.Height > own.Y + own.Height)
            faults.Add(new LookFault(scene, Name(t), $"runs out of its box of {t.Size.X:0} × {t.Size.Y:0}, drawn as {Show(ink)}"));
    }

    // Two texts do not draw over each other, short of a dimming layer between them (a popup over a page) or a panel
    // that hides the first whole. A text's own shadow (the same words a little apart) is part of it.
    private static void CheckOverlaps(string scene, DrawCommand[] commands, CanvasRect?[] boxes, List<LookFault> faults)
    {
        for (int i = 0; i < commands.Length; i++)
        {
            if (!Readable(commands[i]) || boxes[i] is not { } a) continue;
            for (int j = i + 1; j < commands.Length; j++)
            {
                ref readonly var o = ref commands[j];
                if (boxes[j] is not { } b) continue;
                if (Dims(o, b) || (o.Kind != DrawKind.Text && o.Color.A > 0.9f && Encloses(b, a))) break;
                if (!Readable(o) || a.Intersect(b) is not { Width: > 2f, Height: > 2f }) continue;
                if (o.Text == commands[i].Text && MathF.Abs(a.X - b.X) <= 4 && MathF.Abs(a.Y - b.Y) <= 4) continue;
                faults.Add(new LookFault(scene, Name(commands[i]), $"is drawn over by {Name(o)}"));
                break;
            }
        }
    }

    private static bool Encloses(CanvasRect outer, CanvasRect r) =>
        r.X >= outer.X && r.Y >= outer.Y && r.X + r.Width <= outer.X + outer.Width && r.Y + r.Height <= outer.Y + outer.Height;

    private static bool Readable(in DrawCommand c) => c.Kind == DrawKind.Text && c.Color.A >= 0.05f && !string.IsNullOrWhiteSpace(c.Text);

    // A flat, nearly square rectangle of icon size: a placeholder when it carries only a "?", or when its colour is a
    // strong one and nothing (no text, no picture) is drawn on it. A control is a button, not a stand-in.
    private static void CheckPlaceholder(string scene, DrawCommand[] commands, CanvasRect?[] boxes, int i, List<LookFault> faults)
    {
        ref readonly var c = ref commands[i];
        var box = boxes[i]!.Value;
        float lo = MathF.Min(box.Width, box.Height), hi = MathF.Max(box.Width, box.Height);
        if (lo < IconMin || hi > IconMax || hi > lo * IconAspect || c.Color.A < 0.9f) return;
        if (c.Source?.GetComponent<Selectable>() is not null) return;
        bool carries = false, question = false;
        for (int j = 0; j < commands.Length; j++)
        {
            if (j == i || boxes[j] is not { } other) continue;
            ref readonly var o = ref commands[j];
            if (o.Kind == DrawKind.Rect || o.Color.A < 0.05f) continue;
            var centre = new Vector2(other.X + other.Width / 2, other.Y + other.Height / 2);
            if (!box.Contains(centre)) continue;
            if (o.Kind == DrawKind.Text && (o.Text ?? "").Trim() is "?" or "？") question = true;
            else if (j > i) carries = true;
        }
        if (question)
            faults.Add(new LookFault(scene, Name(c), $"is a placeholder: a flat square with a \"?\" at {Show(box)}"));
        else if (!carries && Saturation(c.Color) >= StrongColour)
            faults.Add(new LookFault(scene, Name(c), $"is a placeholder: a flat square of one colour where an icon belongs, at {Show(box)}"));
    }

    private static float Saturation(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    private static void CheckControls(string scene, Engine.Engine engine, CanvasRect canvas, List<LookFault> faults)
    {
        var controls = new List<Selectable>();
        engine.FindObjectsOfType(controls);
        foreach (var s in controls)
        {
            if (!s.IsActiveAndEnabled || !s.Interactable || s.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
            var r = rect.CanvasRect;
            // A control scrolled out of its list's view is not there to press.
            if (ClipOf(s.GameObject) is { } clip && clip.Intersect(r) is { Width: <= 0 } or { Height: <= 0 }) continue;
            if (r.Width < MinTarget || r.Height < MinTarget)
                faults.Add(new LookFault(scene, Path(s.GameObject), $"is a control of {r.Width:0} × {r.Height:0}, under {MinTarget:0} units"));
            if (s.GameObject.GetComponent<Image>() is { Sprite: null } face && !KitFace(face.Color))
                faults.Add(new LookFault(scene, Path(s.GameObject), $"is a button of its own face {Show(face.Color)}, none of the kit's"));
            if (!Inside(r, canvas))
                faults.Add(new LookFault(scene, Path(s.GameObject), $"is a control outside the canvas at {Show(r)}"));
        }
    }

    // The faces a control may wear: the kit's three button styles, a choice or tab (chosen or not), a list row (the
    // player's own in gold), a field or a select's option, the messenger's own colour on its sign-in, and the sound
    // switches' two tints the table is given; a picture wears its own.
    private static readonly Color[] KitFaces =
    [
        Kit.FaceOf(ButtonStyle.Primary), Kit.FaceOf(ButtonStyle.Secondary),
        Kit.FaceOf(ButtonStyle.Destructive), AppSkin.Chosen, AppSkin.NotChosen,
        AppSkin.Row, AppSkin.RowMine, AppSkin.Field, AppSkin.Messenger,
        Game.Table.SoundSwitches.On, Game.Table.SoundSwitches.Off,
    ];

    private static bool KitFace(Color c)
    {
        foreach (var k in KitFaces)
            if (MathF.Abs(k.R - c.R) < 0.01f && MathF.Abs(k.G - c.G) < 0.01f && MathF.Abs(k.B - c.B) < 0.01f && c.A > 0.9f) return true;
        return false;
    }

    private static string Show(Color c) => $"({c.R * 255:0}, {c.G * 255:0}, {c.B * 255:0}, {c.A:0.00})";

    private static CanvasRect? ClipOf(GameObject go)
    {
        for (var p = go.Parent; p is not null; p = p.Parent)
            if ((p.GetComponent<ScrollRect>() is not null || p.GetComponent<RectMask>() is not null) && p.GetComponent<RectTransform>() is { } r)
                return r.CanvasRect;
        return null;
    }

    // The axis-aligned box a command fills: a text's inked block placed in its box by its alignment, a picture or
    // rectangle its whole box (turned ones by the box around the turned box).
    private CanvasRect Box(in DrawCommand c)
    {
        if (c.Kind == DrawKind.Text)
        {
            var text = c.Text ?? "";
            var anchor = c.Alignment.TopLeftFraction();
            if (!c.IsUi)
            {
                var size = measure(text, c.FontSize, 0, c.Bold);
                var tl = c.Position - c.Origin * size;
                return Turned(new CanvasRect(tl.X, tl.Y, size.X, size.Y), c.Position, c.Rotation);
            }
            var box = c.Size;
            var block = measure(text, c.FontSize, c.Wrap ? box.X : 0, c.Bold);
            var topLeft = c.Position - c.Origin * box + (box - block) * anchor;
            return Turned(new CanvasRect(topLeft.X, topLeft.Y, block.X, block.Y), c.Position, c.Rotation);
        }
        var at = c.Position - c.Origin * c.Size;
        return Turned(new CanvasRect(at.X, at.Y, c.Size.X, c.Size.Y), c.Position, c.Rotation);
    }

    private static CanvasRect Turned(CanvasRect r, Vector2 pivot, float degrees)
    {
        if (MathF.Abs(degrees) < 0.5f) return r;
        float a = degrees * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Span<Vector2> corners = [new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y + r.Height)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in corners)
        {
            var d = p - pivot;
            var q = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            minX = MathF.Min(minX, q.X); minY = MathF.Min(minY, q.Y); maxX = MathF.Max(maxX, q.X); maxY = MathF.Max(maxY, q.Y);
        }
        return new CanvasRect(minX, minY, maxX - minX, maxY - minY);
    }

    private static CanvasRect? Visible(in DrawCommand c, CanvasRect box)
    {
        if (!c.Clip) return box;
        var r = box.Intersect(c.ClipRect);
        return r.Width <= 0.5f || r.Height <= 0.5f ? null : r;
    }

    private static bool Inside(CanvasRect r, CanvasRect canvas) =>
        r.X >= canvas.X - 1 && r.Y >= canvas.Y - 1 && r.X + r.Width <= canvas.Width + 1 && r.Y + r.Height <= canvas.Height + 1;

    private static bool Clear(CanvasRect r, CanvasRect canvas, float margin) =>
        r.X >= canvas.X + margin && r.Y >= canvas.Y + margin && r.X + r.Width <= canvas.Width - margin && r.Y + r.Height <= canvas.Height - margin;

    private static bool Covers(CanvasRect r, CanvasRect canvas) =>
        r.X <= 1 && r.Y <= 1 && r.X + r.Width >= canvas.Width - 1 && r.Y + r.Height >= canvas.Height - 1;

    // A layer over the whole canvas that dims what lies under it.
    private static bool Dims(in DrawCommand c, CanvasRect box) =>
        c.Kind == DrawKind.Rect && c.Color.A >= Dimming && box.Width >= 700 && box.Height >= 1260;

    private static Vector2[] CoverSamples(CanvasRect r)
    {
        var points = new Vector2[45];
        int k = 0;
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 9; x++)
                points[k++] = new Vector2(r.X + r.Width * (0.06f + 0.11f * x), r.Y + r.Height * (0.15f + 0.175f * y));
        return points;
    }

    private static Vector2[] Samples(CanvasRect r)
    {
        // A grid over the inked block, inset from its edges where glyphs rarely reach.
        var points = new Vector2[15];
        int k = 0;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
                points[k++] = new Vector2(r.X + r.Width * (0.1f + 0.2f * x), r.Y + r.Height * (0.25f + 0.25f * y));
        return points;
    }

    // The colour the canvas has at a point once every command before the text is drawn.
    private static Color Under(DrawCommand[] commands, CanvasRect?[] boxes, int text, Vector2 p, Color clear)
    {
        var colour = clear with { A = 1 };
        for (int j = 0; j < text; j++)
        {
            ref readonly var c = ref commands[j];
            if (c.Kind == DrawKind.Text || boxes[j] is not { } b || !b.Contains(p)) continue;
            var paint = ColourAt(c, b, p);
            if (paint is { } q) colour = Over(q, colour);
        }
        return colour;
    }

    private static float OpacityAt(in DrawCommand c, CanvasRect box, Vector2 p) =>
        box.Contains(p) && ColourAt(c, box, p) is { } q ? q.A : 0f;

    // The straight-alpha colour a command paints at a point inside its box; null where it paints nothing known.
    private static Color? ColourAt(in DrawCommand c, CanvasRect box, Vector2 p)
    {
        if (c.Kind == DrawKind.Rect) return c.Color;
        if (c.Sprite is not { } name) return null;
        if (name == "white") return c.Color;
        var picture = Pictures.GetOrAdd(name, Paint);
        if (picture is null) return null;
        // Unturned sprites only: a turned card is sampled as if it were straight (its box is the turned one's).
        var full = c.Position - c.Origin * c.Size;
        float u = (p.X - full.X) / c.Size.X, v = (p.Y - full.Y) / c.Size.Y;
        if (u < 0 || u > 1 || v < 0 || v > 1) return null;
        if (c.FlipX) u = 1 - u;
        if (c.FlipY) v = 1 - v;
        int x = Math.Clamp((int)(u * picture.Width), 0, picture.Width - 1), y = Math.Clamp((int)(v * picture.Height), 0, picture.Height - 1);
        int o = (y * picture.Width + x) * 4;
        var px = new Color(picture.Rgba[o] / 255f, picture.Rgba[o + 1] / 255f, picture.Rgba[o + 2] / 255f, picture.Rgba[o + 3] / 255f);
        return px * c.Color;
    }

    private static CardPicture? Paint(string name)
    {
        if (name.StartsWith("allcard_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(8), out int face)) return CardArt.Face(face);
        if (name is "back" or "images/back") return CardArt.Back();
        if (EffectArt.Effects.Any(e => e.Name == name)) return EffectArt.Effect(name);
        if (EffectArt.Banners.FirstOrDefault(b => b.Name == name) is { Name: not null } banner) return EffectArt.Banner(name, banner.Word);
        if (name.StartsWith("caption_", StringComparison.Ordinal) && name.Length == 9) return EffectArt.Caption(name[8]);
        if (name.StartsWith("plate_", StringComparison.Ordinal)) return EffectArt.Plates().FirstOrDefault(p => p.Name == name);
        if (UiArt.Sprites().Any(s => s.Name == name)) return UiArt.Picture(name);
        return null;
    }

    private static Color Over(Color top, Color under)
    {
        float a = top.A;
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }

    /// <summary>The contrast ratio of two opaque colours, from 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    private static string Name(in DrawCommand c)
    {
        var path = c.Source is { } go ? Path(go) : "?";
        return c.Kind == DrawKind.Text ? $"{path} \"{c.Text?.ReplaceLineEndings(" ")}\"" : $"{path} ({c.Kind}{(c.Sprite is null ? "" : " " + c.Sprite)})";
    }

    private static string Path(GameObject go)
    {
        var names = new List<string>();
        for (var p = go; p is not null; p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(CanvasRect r) => $"({r.X:0}, {r.Y:0}) {r.Width:0} × {r.Height:0}";
}

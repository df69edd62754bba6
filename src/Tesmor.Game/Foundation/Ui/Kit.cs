using System.Numerics;
using Tesmor.Engine;
using Tesmor.Cloud;

using EnginePopup = Tesmor.Engine.Popup;

namespace Tesmor.Game.Foundation.Ui;

/// <summary>The app's one skin: colours and sizes of every page, board and popup.</summary>
public static class AppSkin
{
    public static readonly Color Felt = Color.FromBytes(28, 84, 58);
    public static readonly Color FeltDark = Color.FromBytes(18, 56, 40);
    /// <summary>Counters and notices written straight on the felt, and their quieter lines.</summary>
    public static readonly Color FeltGold = Color.FromBytes(255, 210, 120), FeltQuiet = Color.FromBytes(220, 220, 220);
    public static readonly Color Paper = Color.FromBytes(246, 239, 222);
    public static readonly Color PaperEdge = Color.FromBytes(214, 196, 160);
    public static readonly Color Ink = Color.FromBytes(34, 30, 28);
    public static readonly Color Muted = Color.FromBytes(104, 94, 84);
    public static readonly Color Accent = Color.FromBytes(178, 40, 38);
    public static readonly Color Secondary = Color.FromBytes(90, 80, 70);
    public static readonly Color Messenger = Color.FromBytes(254, 229, 0);
    public static readonly Color Field = Color.White;
    public static readonly Color Chosen = Color.FromBytes(178, 40, 38);
    public static readonly Color NotChosen = Color.FromBytes(200, 190, 176);
    /// <summary>The backdrop of a board that shows something without asking (the play behind stays visible).</summary>
    public static readonly Color LightBackdrop = new(0f, 0f, 0f, 0.25f);
    /// <summary>The backdrop of a board that asks: dark enough that nothing behind it draws the eye.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.62f);

    /// <summary>The three kinds of button: the one expected answer (gold), the others (beige) and one that
    /// deletes or ends something (red).</summary>
    public static readonly Color Primary = Color.FromBytes(236, 180, 52), Destructive = Color.FromBytes(178, 40, 38);
    /// <summary>A secondary button's face.</summary>
    public static readonly Color SecondaryFace = Color.FromBytes(222, 208, 180);
    /// <summary>The dark frame round a board, a chosen choice and a button's edge.</summary>
    public static readonly Color Frame = Color.FromBytes(74, 52, 36);
    /// <summary>A toast: a dark bar over whatever is shown.</summary>
    public static readonly Color ToastColor = new(0.1f, 0.08f, 0.07f, 0.92f);
    /// <summary>A list row, and the rule under it.</summary>
    public static readonly Color Row = Color.White, RowRule = Color.FromBytes(214, 196, 160);
    /// <summary>The player's own row.</summary>
    public static readonly Color RowMine = Color.FromBytes(255, 236, 170);

    public const float Title = 40f, Body = 30f, Small = 24f, ButtonText = 30f;
    /// <summary>The lobby pages' denser text and button labels.</summary>
    public const float PageText = 28f, PageButtonText = 26f;
    /// <summary>The one large line of a board, such as a game's outcome.</summary>
    public const float Headline = 64f;
    public static readonly Vector2 ButtonSize = new(260, 84);
    /// <summary>Each of two buttons side by side on a board (the two answers of a question).</summary>
    public static readonly Vector2 PairButton = new(220, 84);
    public static readonly Vector2 WideButton = new(560, 88);
    public static readonly Vector2 FieldSize = new(520, 76);
}

/// <summary>The three kinds of button.</summary>
public enum ButtonStyle
{
    /// <summary>The answer a player is expected to give.</summary>
    Primary,
    /// <summary>Any other answer: cancel, close, later.</summary>
    Secondary,
    /// <summary>An answer that deletes or ends something.</summary>
    Destructive,
}

/// <summary>The object names of a board's card and title; the app's boards use <see cref="App"/>.</summary>
public readonly record struct BoardNames(string Card, string Title)
{
    /// <summary>"Card" and "Title".</summary>
    public static readonly BoardNames App = new("Card", "Title");
}

/// <summary>
/// The shared templates every page and popup is built from: a canvas, a panel, a label, a button, a text field with
/// its caret, a board (a paper card with a title, optionally over a dimmed backdrop) and a scrolling list. Positions
/// are canvas units from the parent's centre, y up.
/// </summary>
public static class Kit
{
    /// <summary>Width and height of the portrait canvas.</summary>
    public const float W = 720f, H = 1280f;

    /// <summary>The parts that are not empty, joined by " · " (a missing tier or region leaves no stray dot).</summary>
    public static string Dotted(params string?[] parts) => string.Join(" · ", parts.Where(p => !string.IsNullOrEmpty(p)));

    /// <summary>A UI object with a rectangle at a position under a parent (a template's child when the parent is one).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        go.AddComponent<RectTransform>().Size = size;
        return go;
    }

    /// <summary>A root canvas over the whole picture.</summary>
    public static GameObject Canvas(Engine.Engine engine, string name, int order = 0)
    {
        var go = engine.CreateObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<RectTransform>().Size = engine.CanvasSize;
        return go;
    }

    /// <summary>A filled rectangle.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 at, Vector2 size, Color color, bool catchPointer = true)
    {
        var go = Rect(parent, name, at, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchPointer;
        return go;
    }

    /// <summary>A text.</summary>
    public static UIText Label(GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Rect(parent, name, at, size).AddComponent<UIText>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? AppSkin.Ink;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A button with a centred label (the label object is named "text", see <see cref="LabelOf"/>); without
    /// a colour its style is read from its label (<see cref="StyleOf"/>).</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Action onClick,
        Vector2? size = null, Color? color = null, Color? textColor = null, float fontSize = AppSkin.ButtonText) =>
        MakeButton(parent, name, label, at, onClick, size, color is { } c ? null : StyleOf(label), color, textColor, fontSize);

    /// <summary>A button of a style.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Action onClick, ButtonStyle style,
        Vector2? size = null, float fontSize = AppSkin.ButtonText) => MakeButton(parent, name, label, at, onClick, size, style, null, null, fontSize);

    /// <summary>The label of a button made by <see cref="Button(GameObject, string, string, Vector2, Action, Vector2?, Color?, Color?, float)"/>.</summary>
    public static UIText LabelOf(Button b) => b.GameObject.Find("text")!.GetComponent<UIText>()!;

    /// <summary>The one button maker: a face of the style's colour (or the given one) with a darker lower edge, a
    /// centred label in the colour that reads on it.</summary>
    private static Button MakeButton(GameObject parent, string name, string label, Vector2 at, Action onClick, Vector2? size,
        ButtonStyle? style, Color? color, Color? textColor, float fontSize)
    {
        var s = size ?? AppSkin.ButtonSize;
        var face = color ?? FaceOf(style ?? ButtonStyle.Primary);
        var go = Panel(parent, name, at, s, face);
        var b = go.AddComponent<Button>();
        b.OnClickEvent.AddListener(onClick);
        // A shade along the lower edge gives the flat face a little depth, whatever colour it is given later.
        Panel(go, "edge", new Vector2(0, -s.Y / 2 + 3), new Vector2(s.X, 6), new Color(0, 0, 0, 0.22f), catchPointer: false);
        Label(go, "text", label, Vector2.Zero, s, fontSize, textColor ?? TextOn(face)).Bold = true;
        return b;
    }

    /// <summary>The face colour of a style.</summary>
    public static Color FaceOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => AppSkin.SecondaryFace,
        ButtonStyle.Destructive => AppSkin.Destructive,
        _ => AppSkin.Primary,
    };

    /// <summary>Dark ink on a light face, paper on a dark one.</summary>
    public static Color TextOn(Color face) =>
        0.2126f * face.R + 0.7152f * face.G + 0.0722f * face.B > 0.5f ? AppSkin.Ink : AppSkin.Paper;

    private static readonly string[] SecondaryWords = ["취소", "닫기", "아니오", "아니요", "나중에", "그냥", "새로 시작", "스톱", "열끗", "뒤로"];
    private static readonly string[] DestructiveWords = ["삭제", "종료", "탈퇴"];

    /// <summary>The style a label asks for: a deleting or ending word is destructive, a declining one secondary,
    /// anything else primary.</summary>
    public static ButtonStyle StyleOf(string label)
    {
        foreach (var w in DestructiveWords) if (label.Contains(w, StringComparison.Ordinal)) return ButtonStyle.Destructive;
        foreach (var w in SecondaryWords) if (label.Contains(w, StringComparison.Ordinal)) return ButtonStyle.Secondary;
        return ButtonStyle.Primary;
    }

    /// <summary>A choice tile with a drawn figure over its label (the gender choices): the kit's choice face, marked
    /// chosen with <see cref="MarkChosen"/> like any other choice.</summary>
    public static Button FigureChoice(GameObject parent, string name, string label, string figure, Vector2 at, Vector2 size, Action onClick)
    {
        var b = Button(parent, name, label, at, onClick, size, AppSkin.NotChosen, AppSkin.Ink);
        var text = LabelOf(b);
        const float line = 46;
        text.GameObject.LocalPosition = new Vector3(0, -size.Y / 2 + line / 2 + 8, 0);
        text.RectTransform.Size = new Vector2(size.X, line);
        var side = MathF.Min(size.X - 24, size.Y - line - 24);
        Icons.Picture(b.GameObject, "figure", figure, new Vector2(0, (line + 8) / 2 - 4), side);
        return b;
    }

    /// <summary>Marks a choice as the one the player has now (a small dark tab in its top-right corner saying
    /// "현재"), apart from whether it is chosen.</summary>
    public static void MarkCurrent(GameObject choice, bool current)
    {
        var tab = choice.Find("current");
        if (tab is null && current && choice.GetComponent<RectTransform>() is { } rect)
        {
            var size = rect.Size;
            tab = Panel(choice, "current", new Vector2(size.X / 2 - 32, size.Y / 2 - 15), new Vector2(56, 26), AppSkin.Frame, catchPointer: false);
            Label(tab, "text", "현재", Vector2.Zero, new Vector2(56, 26), 16, AppSkin.Paper);
        }
        tab?.SetActive(current);
    }

    /// <summary>Marks a choice as chosen or not by its frame as well as its colour (a chosen one gets a dark
    /// frame and the chosen colour, its label in the colour that reads on it).</summary>
    public static void MarkChosen(Image choice, bool chosen, Color? on = null, Color? off = null)
    {
        choice.Color = chosen ? on ?? AppSkin.Chosen : off ?? AppSkin.NotChosen;
        var go = choice.GameObject;
        var frame = go.Find("chosen_frame");
        if (frame is null && chosen)
        {
            var size = choice.RectTransform.Size;
            frame = go.Engine.CreateObject("chosen_frame", go);
            frame.AddComponent<RectTransform>().Size = size;
            const float t = 6;
            Panel(frame, "top", new Vector2(0, size.Y / 2 - t / 2), new Vector2(size.X, t), AppSkin.Frame, catchPointer: false);
            Panel(frame, "bottom", new Vector2(0, -size.Y / 2 + t / 2), new Vector2(size.X, t), AppSkin.Frame, catchPointer: false);
            Panel(frame, "left", new Vector2(-size.X / 2 + t / 2, 0), new Vector2(t, size.Y), AppSkin.Frame, catchPointer: false);
            Panel(frame, "right", new Vector2(size.X / 2 - t / 2, 0), new Vector2(t, size.Y), AppSkin.Frame, catchPointer: false);
        }
        frame?.SetActive(chosen);
        // The choice's own label (its first text), not the tab of MarkCurrent.
        foreach (var child in go.Children)
        {
            if (child.GetComponent<UIText>() is not { } label) continue;
            label.Color = TextOn(choice.Color);
            break;
        }
    }

    /// <summary>A one-line text field with a placeholder and a caret.</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 at, int limit = 0,
        InputContentType type = InputContentType.Standard, Vector2? size = null)
    {
        var s = size ?? AppSkin.FieldSize;
        var go = Panel(parent, name, at, s, AppSkin.Field);
        var inner = new Vector2(s.X - 32, s.Y);
        var text = Label(go, "Text", "", Vector2.Zero, inner, AppSkin.Body, AppSkin.Ink, TextAnchor.MiddleLeft);
        text.Wrap = false;
        var hint = Label(go, "Placeholder", placeholder, Vector2.Zero, inner, AppSkin.Body, AppSkin.Muted, TextAnchor.MiddleLeft);
        hint.Wrap = false;
        var field = go.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint.GameObject;
        field.CharacterLimit = limit;
        field.ContentType = type;
        var caret = Panel(go, "Caret", new Vector2(-inner.X / 2, 0), new Vector2(3, s.Y * 0.55f), AppSkin.Ink, catchPointer: false);
        caret.SetActive(false);
        go.AddComponent<Caret>().Set(field, caret);
        return field;
    }

    /// <summary>A paper board with a title near its top; over a dimmed backdrop when <paramref name="modal"/>. The
    /// returned object is the one shown and hidden (starts hidden); its content goes under <paramref name="card"/>.</summary>
    public static GameObject Board(GameObject parent, string name, string title, Vector2 size, out GameObject card,
        bool modal = true, Vector2? at = null) =>
        Board(parent, name, title, size, BoardNames.App, out card, modal, at);

    /// <summary>A board whose card and title carry the given names; a modal board's backdrop may be lighter.</summary>
    public static GameObject Board(GameObject parent, string name, string title, Vector2 size, BoardNames names,
        out GameObject card, bool modal = true, Vector2? at = null, Color? backdrop = null)
    {
        GameObject root;
        if (modal)
        {
            root = EnginePopup.Create(parent, name, backdrop ?? AppSkin.Backdrop).GameObject;
            Panel(root, "frame", at ?? Vector2.Zero, size + new Vector2(8, 8), AppSkin.Frame, catchPointer: false);
            card = Panel(root, names.Card, at ?? Vector2.Zero, size, AppSkin.Paper);
        }
        else
        {
            root = Panel(parent, name, at ?? Vector2.Zero, size, AppSkin.Paper);
            card = root;
            // Without a backdrop the board may lie on felt as green as its band: the frame a modal board has, as an
            // outline round the card.
            Outline(Rect(card, "frame", Vector2.Zero, size + new Vector2(8, 8)), size);
        }
        Band(card, size, title.Length > 0);
        if (title.Length > 0)
            Label(card, names.Title, title, new Vector2(0, size.Y / 2 - TitleBand / 2), new Vector2(size.X - 60, TitleBand - 8), AppSkin.Title, AppSkin.Paper).Bold = true;
        root.SetActive(false);
        return root;
    }

    // A card's outline: four strips of the frame's colour just outside a card of the given size, under the frame object.
    private static void Outline(GameObject frame, Vector2 size)
    {
        (string name, Vector2 at, Vector2 side)[] strips =
        [
            ("top", new(0, size.Y / 2 + 2), new(size.X + 8, 4)), ("bottom", new(0, -size.Y / 2 - 2), new(size.X + 8, 4)),
            ("left", new(-size.X / 2 - 2, 0), new(4, size.Y)), ("right", new(size.X / 2 + 2, 0), new(4, size.Y)),
        ];
        foreach (var (name, at, side) in strips)
        {
            var strip = frame.Find(name) ?? Panel(frame, name, at, side, AppSkin.Frame, catchPointer: false);
            strip.LocalPosition = new Vector3(at, 0);
            strip.GetComponent<RectTransform>()!.Size = side;
        }
    }

    /// <summary>Height of a titled board's band, and of the narrow band of one without a title.</summary>
    public const float TitleBand = 96f, PlainBand = 40f;

    /// <summary>Height of the gold rule along a band's foot.</summary>
    public const float RuleHeight = 4f;

    /// <summary>Room between a band's gold rule and the content under it.</summary>
    public const float BodyMargin = 14f;

    /// <summary>The y, from a board's card centre, of the line <paramref name="margin"/> under its band's gold rule:
    /// where content its owner lays under the band begins (read after the card and band are sized).</summary>
    public static float BodyTop(GameObject card, float margin = BodyMargin)
    {
        var top = card.GetComponent<RectTransform>()!.Size.Y / 2;
        var band = card.Find("Edge")?.GetComponent<RectTransform>()?.Size.Y ?? 0;
        return top - band - RuleHeight - margin;
    }

    /// <summary>The band across the top of a board's card ("Edge"): felt green with a gold rule under it, tall enough
    /// for a title when <paramref name="titled"/>.</summary>
    public static GameObject Band(GameObject card, Vector2 size, bool titled)
    {
        var h = titled ? TitleBand : PlainBand;
        var band = Panel(card, "Edge", new Vector2(0, size.Y / 2 - h / 2), new Vector2(size.X, h), AppSkin.Felt, catchPointer: false);
        Panel(band, "rule", new Vector2(0, -h / 2 - RuleHeight / 2), new Vector2(size.X, RuleHeight), AppSkin.Primary, catchPointer: false);
        return band;
    }

    /// <summary>Makes a board's narrow band a titled one carrying <paramref name="title"/> (a board that names what it
    /// shows, so it takes no kind's mark): for a board sized before, whose title would otherwise stand under the band.</summary>
    public static void TitleInBand(GameObject card, UIText title)
    {
        if (card.GetComponent<PopupFit>() is { } fit) fit.Armed = false;
        var top = card.GetComponent<RectTransform>()!.Size.Y / 2;
        var band = card.Find("Edge")!;
        var rect = band.GetComponent<RectTransform>()!;
        rect.Size = rect.Size with { Y = TitleBand };
        band.LocalPosition = new Vector3(0, top - TitleBand / 2, 0);
        band.Find("rule")!.LocalPosition = new Vector3(0, -TitleBand / 2 - 2, 0);
        title.GameObject.LocalPosition = band.LocalPosition;
        title.RectTransform.Size = new Vector2(rect.Size.X - 60, TitleBand - 8);
        title.FontSize = AppSkin.Title;
        title.Color = AppSkin.Paper;
        title.Bold = true;
        title.GameObject.SetAsLastSibling();
    }

    /// <summary>Gives a board its kind's mark (one of the <c>Icons.Kind…</c> pictures) at the left of its band,
    /// standing a little over the band's edges like a seal.</summary>
    public static Image TitleMark(GameObject card, string kind)
    {
        var band = card.Find("Edge")!;
        var h = band.GetComponent<RectTransform>()!.Size.Y;
        var w = card.GetComponent<RectTransform>()!.Size.X;
        var side = MathF.Max(64, h - 12);
        // A mark already there shows the new kind (no object is made or destroyed while a frame runs).
        if (card.Find("kind")?.GetComponent<Image>() is { } old)
        {
            if (old.Sprite?.Name != kind) Icons.Set(old, kind);
            return old;
        }
        return Icons.Picture(card, "kind", kind, new Vector2(-w / 2 + side / 2 + 14, band.LocalPosition.Y), side);
    }

    /// <summary>The kind of a popup by what its message is about: hearts, a link or page outside, a match, else a warning.</summary>
    public static string KindOf(string message)
    {
        if (message.Contains("하트", StringComparison.Ordinal)) return Icons.KindHeart;
        foreach (var w in LinkWords) if (message.Contains(w, StringComparison.Ordinal)) return Icons.KindLink;
        foreach (var w in MatchWords) if (message.Contains(w, StringComparison.Ordinal)) return Icons.KindMatch;
        return Icons.KindWarning;
    }

    private static readonly string[] LinkWords = ["메신저", "링크", "페이지", "http", "연결", "업데이트"];
    private static readonly string[] MatchWords = ["대전", "상대", "매칭", "친구"];

    /// <summary>Sizes a board's card (and its frame, band, title and mark) to <paramref name="size"/>, keeping its
    /// centre: for a popup whose content is smaller or larger than the board it was made as.</summary>
    public static void Resize(GameObject root, Vector2 size)
    {
        var card = root.Find("card") ?? root.Find("Card") ?? root.Find("content") ?? root;
        if (card.GetComponent<RectTransform>() is not { } rect) return;
        var oldTop = rect.Size.Y / 2;
        rect.Size = size;
        if (root.Find("frame") is { } frame)
        {
            frame.GetComponent<RectTransform>()!.Size = size + new Vector2(8, 8);
            // The outline of a board without a backdrop.
            if (frame.Find("top") is not null) Outline(frame, size);
        }
        foreach (var child in card.Children)
        {
            // What hangs from the top (the band, the title, the mark) keeps its distance from the top.
            if (child.Name is "Edge" or "Title" or "kind")
                child.LocalPosition = child.LocalPosition with { Y = child.LocalPosition.Y - oldTop + size.Y / 2 };
            if (child.Name == "Edge" && child.GetComponent<RectTransform>() is { } band)
            {
                band.Size = band.Size with { X = size.X };
                if (child.Find("rule")?.GetComponent<RectTransform>() is { } rule) rule.Size = rule.Size with { X = size.X };
            }
            if (child.Name == "kind") child.LocalPosition = child.LocalPosition with { X = -size.X / 2 + child.GetComponent<RectTransform>()!.Size.X / 2 + 14 };
        }
    }

    /// <summary>A message popup: a text and one button that closes it (and runs <paramref name="onOk"/>); Escape
    /// presses it.</summary>
    public static GameObject Message(GameObject parent, string name, out UIText text, string button = "확인", Action? onOk = null)
    {
        GameObject? self = null;
        var root = Board(parent, name, "", new Vector2(600, 380), out var card);
        text = Label(card, "text", "", new Vector2(0, 50), new Vector2(540, 200), AppSkin.Body);
        var ok = Button(card, "ok", button, new Vector2(0, -120), () =>
        {
            Hide(self);
            onOk?.Invoke();
        });
        root.GetComponent<EnginePopup>()!.Dismiss = ok.Click;
        self = root;
        return root;
    }

    /// <summary>
    /// The one way to show a page, board or popup over what is there: above its siblings, and opened when it is a
    /// popup (which then takes Escape while it is the top one). A page that holds the table is shown with its hold
    /// (<see cref="Show(GameObject?, IPageHold)"/>), a part of a layout that appears where it lies with
    /// <see cref="ShowInPlace"/>.
    /// </summary>
    public static void Show(GameObject? board)
    {
        if (board is null) return;
        if (board.GetComponent<EnginePopup>() is { } p) p.Open();
        else
        {
            board.SetAsLastSibling();
            board.SetActive(true);
        }
    }

    /// <summary>
    /// Shows a page that holds what lies under it while it is open (a lobby page holds the table): as
    /// <see cref="Show(GameObject?)"/>, then <paramref name="hold"/> is told; <see cref="Hide"/> of the page tells it
    /// again. A page of several boards shows each with the same hold.
    /// </summary>
    public static void Show(GameObject? board, IPageHold hold)
    {
        if (board is null) return;
        Show(board);
        held.AddOrUpdate(board, hold);
        hold.Opened(board);
    }

    /// <summary>
    /// Shows a part of a layout where it lies, under what was built after it (the table's settings board under its
    /// notices, a result card, a button's cover): only activated, not raised above its siblings.
    /// </summary>
    public static void ShowInPlace(GameObject? board) => board?.SetActive(true);

    /// <summary>The one way to hide a page, board or popup: closed when it is a popup, else deactivated; the hold it
    /// was shown with is told.</summary>
    public static void Hide(GameObject? board)
    {
        if (board is null) return;
        if (board.GetComponent<EnginePopup>() is { } p) p.Close();
        else board.SetActive(false);
        if (held.TryGetValue(board, out var hold))
        {
            held.Remove(board);
            hold.Closed(board);
        }
    }

    // The hold each page shown with one was given, until the page is hidden.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, IPageHold> held = new();

    /// <summary>
    /// A full-screen page (hidden): background, a title bar with the title and a close control ("close") that runs
    /// <paramref name="onClose"/>, as Escape does while it is the top popup. Its content goes under the returned object.
    /// </summary>
    public static GameObject Page(GameObject parent, string name, string title, Action onClose)
    {
        var page = Panel(parent, name, Vector2.Zero, new Vector2(W, H), AppSkin.Paper);
        page.AddComponent<EnginePopup>().Dismiss = onClose;
        Panel(page, "bar", new Vector2(0, H / 2 - 50), new Vector2(W, 100), AppSkin.Felt);
        Panel(page, "bar_rule", new Vector2(0, H / 2 - 102), new Vector2(W, 4), AppSkin.Primary, catchPointer: false);
        Label(page, "title", title, new Vector2(0, H / 2 - 50), new Vector2(W - 200, 80), 34f, Color.White).Bold = true;
        Button(page, "close", "닫기", new Vector2(W / 2 - 70, H / 2 - 50), onClose, ButtonStyle.Secondary, new Vector2(110, 64), AppSkin.PageButtonText);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// A question popup (hidden): a dimmed backdrop over everything, a card with the band, a message text ("text") and
    /// buttons given as (object name, label, action), side by side; the card fits its message (<see cref="PopupFit"/>).
    /// Escape presses its declining button (cancel, close, no), or the one "확인" of a notice; it leaves any other open.
    /// </summary>
    public static GameObject Popup(GameObject parent, string name, string message, params (string name, string label, Action onClick)[] buttons)
    {
        var root = Panel(parent, name, Vector2.Zero, new Vector2(W, H), AppSkin.Backdrop);
        var popup = root.AddComponent<EnginePopup>();
        Panel(root, "frame", Vector2.Zero, new Vector2(608, 428), AppSkin.Frame, catchPointer: false);
        var card = Panel(root, "card", Vector2.Zero, new Vector2(600, 420), AppSkin.Paper);
        Band(card, new Vector2(600, 420), titled: false);
        Label(card, "text", message, new Vector2(0, 50), new Vector2(540, 260), AppSkin.PageText);
        var fit = card.AddComponent<PopupFit>();
        // Buttons side by side, narrowed so that three still fit inside the card.
        var n = buttons.Length;
        var gap = n <= 2 ? 40f : 20f;
        var width = n <= 2 ? 200f : (560f - (n - 1) * gap) / n;
        for (var i = 0; i < n; i++)
        {
            var x = (i - (n - 1) / 2f) * (width + gap);
            var b = Button(card, buttons[i].name, buttons[i].label, new Vector2(x, -140), buttons[i].onClick, new Vector2(width, 80),
                fontSize: AppSkin.PageButtonText);
            if (Array.IndexOf(DecliningAnswers, buttons[i].label) >= 0 || (n == 1 && buttons[i].label == "확인")) popup.Dismiss = b.Click;
        }
        root.SetActive(false);
        fit.Armed = true;
        return root;
    }

    // The answers Escape may give for the player: they only decline or close (never a game's choice such as "스톱").
    private static readonly string[] DecliningAnswers = ["취소", "닫기", "아니오", "아니요", "나중에"];

    /// <summary>A popup's message text.</summary>
    public static UIText PopupText(GameObject popup) =>
        (popup.Find("card/text") ?? popup.Find("card")!.Children.First(c => c.GetComponent<UIText>() is not null)).GetComponent<UIText>()!;

    /// <summary>A toast (hidden): a short line in a dark bar near the foot of the picture that takes no press and
    /// hides itself after <paramref name="seconds"/> of real time once shown with <see cref="Toast.Show"/>.</summary>
    public static Toast Toast(GameObject parent, string name, float seconds = 1.5f, float y = -420)
    {
        var go = Panel(parent, name, new Vector2(0, y), new Vector2(600, 88), AppSkin.ToastColor, catchPointer: false);
        var text = Label(go, "text", "", Vector2.Zero, new Vector2(560, 80), AppSkin.Body, AppSkin.Paper);
        var toast = go.AddComponent<Toast>();
        toast.Text = text;
        toast.Seconds = seconds;
        go.SetActive(false);
        return toast;
    }

    /// <summary>An empty state in the middle of a page: a quiet painted mark (two cards face down), a line saying what
    /// is missing and a line saying what to do next.</summary>
    public static GameObject EmptyState(GameObject parent, string name, string title, string next, Vector2? at = null)
    {
        var go = Rect(parent, name, at ?? Vector2.Zero, new Vector2(600, 320));
        Icons.Picture(go, "mark", Icons.Empty, new Vector2(0, 90), 132);
        Label(go, "title", title, new Vector2(0, -10), new Vector2(600, 50), AppSkin.Body).Bold = true;
        var hint = Label(go, "next", next, new Vector2(0, -80), new Vector2(560, 80), AppSkin.Small, AppSkin.Muted);
        hint.Wrap = true;
        return go;
    }

    /// <summary>A tab strip: buttons side by side over a rule; <see cref="SelectTab"/> marks the chosen one with the
    /// chosen colour and a bar under it.</summary>
    public static Button[] Tabs(GameObject parent, string name, Vector2 at, float width, params (string name, string label, Action onClick)[] tabs)
    {
        var strip = Rect(parent, name, at, new Vector2(width, 72));
        Panel(strip, "rule", new Vector2(0, -36), new Vector2(width, 4), AppSkin.Frame, catchPointer: false);
        var w = width / tabs.Length;
        var buttons = new Button[tabs.Length];
        for (var i = 0; i < tabs.Length; i++)
        {
            var x = -width / 2 + w * (i + 0.5f);
            buttons[i] = Button(strip, tabs[i].name, tabs[i].label, new Vector2(x, 0), tabs[i].onClick, new Vector2(w - 8, 64),
                AppSkin.NotChosen, AppSkin.Ink, AppSkin.Small + 2);
        }
        return buttons;
    }

    /// <summary>Marks one tab of a strip as chosen.</summary>
    public static void SelectTab(IReadOnlyList<Button> tabs, int chosen)
    {
        for (var i = 0; i < tabs.Count; i++)
            if (tabs[i].GameObject.GetComponent<Image>() is { } face) MarkChosen(face, i == chosen);
    }

    /// <summary>A list row: a white band with a rule under it (the player's own in the pale gold).</summary>
    public static GameObject Row(GameObject parent, string name, Vector2 size, bool mine = false)
    {
        var go = Panel(parent, name, Vector2.Zero, size, mine ? AppSkin.RowMine : AppSkin.Row);
        Panel(go, "rule", new Vector2(0, -size.Y / 2 + 1), new Vector2(size.X, 2), AppSkin.RowRule, catchPointer: false);
        return go;
    }

    /// <summary>A vertical scrolling list in a masked view, with its scroll cue; rows go under the returned content object.</summary>
    public static GameObject ScrollList(GameObject parent, string name, Vector2 at, Vector2 size, float spacing = 12f)
    {
        var view = Panel(parent, name, at, size, AppSkin.PaperEdge);
        view.AddComponent<RectMask>();
        var content = parent.Engine.CreateObject("Content", view);
        var rect = content.AddComponent<RectTransform>();
        rect.Size = new Vector2(size.X, 0);
        rect.Pivot = new Vector2(0.5f, 1f);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = spacing;
        layout.PaddingTop = spacing;
        layout.PaddingBottom = spacing;
        view.AddComponent<ScrollRect>().Content = content;
        ScrollCue(parent, view);
        return content;
    }

    /// <summary>The height a list's scroll cue hangs under the list's view: a page leaves it free of its own controls.</summary>
    public const float CueRoom = 34;

    /// <summary>The cue under a list's view that more rows lie below: a gold tab with a down arrow and "더 보기",
    /// shown while the content runs past the view's foot.</summary>
    public static ScrollCue ScrollCue(GameObject parent, GameObject view)
    {
        var r = view.GetComponent<RectTransform>()!;
        // A tab hanging under the view's foot, so it covers no row.
        var at = new Vector2(view.LocalPosition.X, view.LocalPosition.Y - r.Size.Y / 2 - CueRoom / 2);
        var go = Panel(parent, view.Name + "_cue", at, new Vector2(150, CueRoom), AppSkin.Frame, catchPointer: false);
        Label(go, "text", "▼ 더 보기", Vector2.Zero, new Vector2(150, CueRoom), AppSkin.Small - 4, AppSkin.FeltGold).Bold = true;
        go.SetActive(false);
        // The view keeps checking while the cue is hidden.
        var cue = view.AddComponent<ScrollCue>();
        cue.Cue = go;
        return cue;
    }

    /// <summary>Widths of a ranking row's columns: the rank, the badge, the name, the detail and the value.</summary>
    public const float RankColumn = 64, BadgeSide = 44;

    /// <summary>
    /// A ranking row: the place (1 to 3 on a gold, silver or bronze medal), the tier badge, the name, a quieter detail
    /// line and the value on the right (numbers with thousands separators); the player's own row pale gold with a red
    /// bar and bold texts. The one row of every ranking and list of players.
    /// </summary>
    public static GameObject RankRow(GameObject parent, string name, float width, int place, int tier, string player,
        string detail, string value, bool mine, float height = 64)
    {
        var go = Row(parent, mine ? "mine" : name, new Vector2(width, height), mine);
        var left = -width / 2;
        if (mine) Panel(go, "mine_bar", new Vector2(left + 4, 0), new Vector2(8, height), AppSkin.Accent, catchPointer: false);
        var x = left + 12 + RankColumn / 2;
        if (place > 0 && Icons.Medal(place) is { } medal) Icons.Picture(go, "medal", medal, new Vector2(x, 0), 52);
        var rank = Label(go, "rank", place > 0 ? place.ToString(System.Globalization.CultureInfo.InvariantCulture) : "",
            new Vector2(x, place is >= 1 and <= 3 ? 3 : 0), new Vector2(RankColumn, 50), 26f);
        rank.Bold = mine || place is >= 1 and <= 3;
        x += RankColumn / 2 + 10 + BadgeSide / 2;
        if (tier >= 0) Icons.TierBadge(go, "tier_badge", tier, new Vector2(x, 0), BadgeSide);
        x += BadgeSide / 2 + 12;
        var rest = width / 2 - 16 - x;
        var nameW = rest * 0.42f;
        var text = Label(go, "name", OneLine(parent.Engine, player, 26f, nameW), new Vector2(x + nameW / 2, 0), new Vector2(nameW, 50), 26f, AppSkin.Ink, TextAnchor.MiddleLeft);
        text.Bold = mine;
        text.Wrap = false;
        var detailW = rest * 0.30f;
        Label(go, "region", OneLine(parent.Engine, detail, 20f, detailW), new Vector2(x + nameW + detailW / 2, 0), new Vector2(detailW, 50), 20f, AppSkin.Muted, TextAnchor.MiddleLeft).Wrap = false;
        var valueW = rest - nameW - detailW;
        Label(go, "score", value, new Vector2(width / 2 - 16 - valueW / 2, 0), new Vector2(valueW, 50), 24f, AppSkin.Ink, TextAnchor.MiddleRight).Bold = mine;
        return go;
    }

    /// <summary>A text another player chose, as one line at most <paramref name="width"/> wide: cut at its first line
    /// break and, when still too wide, to the longest start that fits with "…" after it (never inside a surrogate pair).</summary>
    public static string OneLine(Engine.Engine engine, string text, float fontSize, float width)
    {
        var metrics = engine.Host.TextMetrics;
        int end = text.AsSpan().IndexOfAny('\n', '\r');
        if (end < 0 && metrics.Measure(text, fontSize).X <= width) return text;
        if (end < 0) end = text.Length;
        else if (metrics.Measure(text[..end] + "…", fontSize).X <= width) return text[..end] + "…";
        return LongestFitting(end, n => TextCut.Start(text, n) + "…", cut => metrics.Measure(cut, fontSize).X <= width);
    }

    /// <summary>Shows a text another player chose in a label as one line of the label's width (<see cref="OneLine"/>),
    /// so it never wraps out of the label's box.</summary>
    public static void SetOneLine(UIText label, string text)
    {
        label.Wrap = false;
        label.Value = OneLine(label.Engine, text, label.FontSize, label.RectTransform.Size.X);
    }

    /// <summary>A text another player wrote, as at most <paramref name="lines"/> lines wrapped at <paramref name="width"/>:
    /// its blanks at either end dropped, and a text that still takes more lines cut to the longest start that fits with
    /// "…" after it (never inside a surrogate pair).</summary>
    public static string Lines(Engine.Engine engine, string text, float fontSize, float width, int lines)
    {
        var metrics = engine.Host.TextMetrics;
        var shown = text.Trim();
        if (shown.Length == 0 || metrics.Lines(shown, fontSize, width) <= lines) return shown;
        return LongestFitting(shown.Length, n => TextCut.Start(shown, n).TrimEnd() + "…", cut => metrics.Lines(cut, fontSize, width) <= lines);
    }

    // The cut of the longest start (at most most units) that fits, by halving: a handful of measures however long the
    // text. The empty start's cut is taken when none fits.
    private static string LongestFitting(int most, Func<int, string> cutAt, Func<string, bool> fits)
    {
        int lo = 0, hi = most;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (fits(cutAt(mid))) lo = mid;
            else hi = mid - 1;
        }
        return cutAt(lo);
    }

    /// <summary>The inset of a <see cref="TextRow"/>'s text from the row's sides, and from its top and foot.</summary>
    public const float TextRowInset = 14, TextRowPad = 8;

    /// <summary>
    /// A list row that shows a text another player wrote (a comment): the text wrapped at the row's width within the
    /// row, cut to at most <paramref name="lines"/> lines (<see cref="Lines"/>), the row as tall as those lines, so a
    /// long text never runs over the rows round it and a wrapped tail stays inside its own row.
    /// </summary>
    public static UIText TextRow(GameObject parent, string name, string text, float width, float fontSize, int lines,
        float least = 0, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var inner = width - 2 * TextRowInset;
        var shown = Lines(parent.Engine, text, fontSize, inner, lines);
        int count = shown.Length == 0 ? 1 : Math.Min(lines, parent.Engine.Host.TextMetrics.Lines(shown, fontSize, inner));
        // A line's height as the window lays lines out, with room for what a glyph draws under its line.
        var textH = count * fontSize * 1.25f;
        var row = Row(parent, name, new Vector2(width, MathF.Max(least, textH + 2 * TextRowPad)));
        return Label(row, "text", shown, Vector2.Zero, new Vector2(inner, textH), fontSize, AppSkin.Ink, alignment);
    }

    /// <summary>A number with thousands separators ("1,896,134").</summary>
    public static string Thousands(int n) => n.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A small chip: a short word on a coloured rounded tab (a mode, a state), its text in the ink that
    /// reads on it.</summary>
    public static UIText Chip(GameObject parent, string name, string text, Vector2 at, Color color, float width = 120)
    {
        var go = Panel(parent, name, at, new Vector2(width, 34), color, catchPointer: false);
        var label = Label(go, "text", text, Vector2.Zero, new Vector2(width - 8, 32), 18f, TextOn(color));
        label.Bold = true;
        return label;
    }
}

/// <summary>A short notice that shows itself for some seconds of real time and hides again; it takes no press.</summary>
public sealed class Toast : Component
{
    /// <summary>The notice's line.</summary>
    public UIText? Text;
    /// <summary>How long it stays, in seconds of real time.</summary>
    public float Seconds = 1.5f;
    private double _until;

    /// <summary>Shows a line (again from the start when it is showing).</summary>
    public void Show(string text)
    {
        if (Text is not null) Text.Value = text;
        GameObject.SetAsLastSibling();
        if (GameObject.ActiveSelf) _until = Clock.RealTime + Seconds;
        else GameObject.SetActive(true);
    }

    /// <summary>Starts the time however it was shown.</summary>
    protected override void OnEnable() => _until = Clock.RealTime + Seconds;

    /// <summary>Hides itself once its time is up.</summary>
    protected override void Update()
    {
        if (Clock.RealTime >= _until) GameObject.SetActive(false);
    }
}

/// <summary>
/// Keeps a message popup's card sized to its message: the band, the message's lines and the row of buttons with even
/// margins, and the band's mark chosen by what the message is about (<see cref="Kit.KindOf"/>). A card that holds
/// anything besides its band, mark, message and buttons is laid out by its owner and left as it is.
/// </summary>
public sealed class PopupFit : Component
{
    /// <summary>The card's width, the margins round the message and the buttons, and the least height.</summary>
    public const float Width = 600, Margin = 34, ButtonHeight = 80, Least = 280;

    private string? fitted;

    /// <summary>Set once the popup is built: only then is it fitted (its owner may still add to it before).</summary>
    public bool Armed;

    /// <summary>The message's lines at the card's width, as the window wraps them.</summary>
    public static int Lines(Engine.Engine engine, string text, float fontSize, float width)
    {
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            var w = line.Length == 0 ? 0 : engine.Host.TextMetrics.Measure(line, fontSize).X;
            lines += Math.Max(1, (int)MathF.Ceiling(w / width));
        }
        return lines;
    }

    /// <summary>Fits as the popup opens, so it is never drawn or pressed in another layout.</summary>
    protected override void OnEnable() => Fit();

    /// <summary>Refits when the message has changed.</summary>
    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (!Armed) return;
        // The message is the card's first text, whatever its owner has named it.
        if (GameObject.Children.FirstOrDefault(c => c.GetComponent<UIText>() is not null) is not { } textObject) return;
        var text = textObject.GetComponent<UIText>()!;
        if (fitted == text.Value) return;
        fitted = text.Value;
        Mark(textObject, text.Value);
        foreach (var child in GameObject.Children)
            if (child.ActiveSelf && child != textObject && child.Name is not ("Edge" or "kind") && child.GetComponent<Button>() is null) return;
        // Buttons in one row only: a card with a corner button or a toggle above its answers has its own layout.
        var rows = GameObject.Children.Where(c => c.GetComponent<Button>() is not null).Select(c => MathF.Round(c.LocalPosition.Y)).Distinct().Count();
        if (rows > 1) return;
        var inner = Width - 60;
        var textH = Lines(Engine, text.Value, text.FontSize, inner) * text.FontSize * 1.35f;
        var height = MathF.Max(Least, Kit.PlainBand + Margin + textH + Margin + ButtonHeight + Margin);
        var root = GameObject.Parent ?? GameObject;
        Kit.Resize(root, new Vector2(Width, height));
        // The message and the buttons as one block, centred under the band.
        var block = textH + Margin + ButtonHeight;
        var top = height / 2 - Kit.PlainBand - Margin - (height - Kit.PlainBand - 2 * Margin - block) / 2;
        textObject.LocalPosition = new Vector3(0, top - textH / 2, 0);
        text.RectTransform.Size = new Vector2(inner, textH + 12);
        foreach (var child in GameObject.Children)
            if (child.GetComponent<Button>() is not null)
                child.LocalPosition = child.LocalPosition with { Y = top - textH - Margin - ButtonHeight / 2 };
    }

    // The band's mark for a card that asks: one or two answers in its lowest row, a message, no choices of its own
    // (a menu of more answers or a board of choices asks nothing and warns of nothing). A card its owner lays out
    // (a field, a stepper or a switch over its answers) and a wait with no answer to give are marked only when the
    // message names what they are about: they warn of nothing.
    private void Mark(GameObject message, string text)
    {
        var buttons = GameObject.Children.Where(c => c.GetComponent<Button>() is not null).ToList();
        var kind = Kit.KindOf(text);
        bool asks = buttons.Count == 0;
        if (!asks)
        {
            var foot = buttons.Min(b => MathF.Round(b.LocalPosition.Y));
            var choices = buttons.Any(b => b.GetComponent<Image>() is { } face && (Same(face.Color, AppSkin.Chosen) || Same(face.Color, AppSkin.NotChosen)));
            asks = text.Length > 0 && !choices && buttons.Count(b => MathF.Round(b.LocalPosition.Y) == foot) <= 2;
        }
        bool own = buttons.Count == 0 || buttons.Select(b => MathF.Round(b.LocalPosition.Y)).Distinct().Count() > 1
            || GameObject.Children.Any(c => c.ActiveSelf && c != message && c.Name is not ("Edge" or "kind") && c.GetComponent<Button>() is null);
        if (asks && (!own || kind != Icons.KindWarning)) Kit.TitleMark(GameObject, kind).GameObject.SetActive(true);
        else GameObject.Find("kind")?.SetActive(false);
    }

    private static bool Same(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}

/// <summary>A list's cue that more rows lie below (made by <see cref="Kit.ScrollCue"/>): shown while the list's
/// content runs past the view's foot.</summary>
public sealed class ScrollCue : Component
{
    /// <summary>The cue object.</summary>
    public GameObject? Cue;

    /// <summary>True while more rows lie below the view.</summary>
    public bool More { get; private set; }

    /// <summary>Follows the list's content.</summary>
    protected override void LateUpdate()
    {
        if (Cue is null || GameObject.GetComponent<ScrollRect>() is not { } view) return;
        More = view.ScrollRange > 8 && view.VerticalNormalizedPosition > 0.01f;
        if (Cue.ActiveSelf != More) Cue.SetActive(More);
    }
}

/// <summary>A text field's caret: after the text while the field has the focus, blinking in real time.</summary>
public sealed class Caret : Component
{
    private InputField? field;
    private GameObject? caret;

    /// <summary>Binds the field and its caret object.</summary>
    public void Set(InputField f, GameObject c)
    {
        field = f;
        caret = c;
    }

    /// <summary>Follows the text.</summary>
    protected override void LateUpdate()
    {
        if (field is null || caret is null || field.TextComponent is not { } text) return;
        var show = field.IsFocused && ((int)(Clock.RealTime * 2) % 2 == 0);
        if (caret.ActiveSelf != show) caret.SetActive(show);
        if (!show) return;
        var width = text.Value.Length == 0 ? 0 : Engine.Host.TextMetrics.Measure(text.Value, text.FontSize).X;
        var left = -text.RectTransform.Size.X / 2;
        caret.LocalPosition = new Vector3(left + width + 3, 0, 0);
    }
}

using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App;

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
    public static readonly Color Muted = Color.FromBytes(120, 110, 100);
    public static readonly Color Accent = Color.FromBytes(178, 40, 38);
    public static readonly Color Secondary = Color.FromBytes(90, 80, 70);
    public static readonly Color Messenger = Color.FromBytes(254, 229, 0);
    public static readonly Color Field = Color.White;
    public static readonly Color Chosen = Color.FromBytes(178, 40, 38);
    public static readonly Color NotChosen = Color.FromBytes(200, 190, 176);
    /// <summary>The backdrop of a board that shows something without asking (the play behind stays visible).</summary>
    public static readonly Color LightBackdrop = new(0f, 0f, 0f, 0.25f);

    public const float Title = 40f, Body = 30f, Small = 24f, ButtonText = 30f;
    /// <summary>The one large line of a board, such as a game's outcome.</summary>
    public const float Headline = 64f;
    public static readonly Vector2 ButtonSize = new(260, 84);
    /// <summary>Each of two buttons side by side on a board (the two answers of a question).</summary>
    public static readonly Vector2 PairButton = new(220, 84);
    public static readonly Vector2 WideButton = new(560, 88);
    public static readonly Vector2 FieldSize = new(520, 76);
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
        var go = parent.Engine.CreateObject(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = catchPointer;
        image.RectTransform.Size = size;
        return go;
    }

    /// <summary>A text.</summary>
    public static UIText Label(GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = parent.Engine.CreateObject(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        var t = go.AddComponent<UIText>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? AppSkin.Ink;
        t.Alignment = alignment;
        t.RectTransform.Size = size;
        return t;
    }

    /// <summary>A button with a centred label (the label object is named "text").</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Action onClick,
        Vector2? size = null, Color? color = null, Color? textColor = null)
    {
        var s = size ?? AppSkin.ButtonSize;
        var go = Panel(parent, name, at, s, color ?? AppSkin.Accent);
        var b = go.AddComponent<Button>();
        b.OnClickEvent.AddListener(onClick);
        Label(go, "text", label, Vector2.Zero, s, AppSkin.ButtonText, textColor ?? AppSkin.Paper);
        return b;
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
            root = Popup.Create(parent, name, backdrop).GameObject;
            card = Panel(root, names.Card, at ?? Vector2.Zero, size, AppSkin.Paper);
        }
        else
        {
            root = Panel(parent, name, at ?? Vector2.Zero, size, AppSkin.Paper);
            card = root;
        }
        Panel(card, "Edge", new Vector2(0, size.Y / 2 - 4), new Vector2(size.X, 8), AppSkin.Accent, catchPointer: false);
        if (title.Length > 0)
            Label(card, names.Title, title, new Vector2(0, size.Y / 2 - 70), new Vector2(size.X - 60, 100), AppSkin.Title);
        root.SetActive(false);
        return root;
    }

    /// <summary>A message popup: a text and one button that closes it (or runs <paramref name="onOk"/>).</summary>
    public static GameObject Message(GameObject parent, string name, out UIText text, string button = "확인", Action? onOk = null)
    {
        GameObject? self = null;
        var root = Board(parent, name, "", new Vector2(600, 380), out var card);
        text = Label(card, "text", "", new Vector2(0, 50), new Vector2(540, 200), AppSkin.Body);
        Button(card, "ok", button, new Vector2(0, -120), () =>
        {
            self!.SetActive(false);
            onOk?.Invoke();
        });
        self = root;
        return root;
    }

    /// <summary>Shows a board: opens it when it is a popup, else activates it.</summary>
    public static void Show(GameObject? board)
    {
        if (board?.GetComponent<Popup>() is { } p) p.Open();
        else board?.SetActive(true);
    }

    /// <summary>Hides a board: closes it when it is a popup, else deactivates it.</summary>
    public static void Hide(GameObject? board)
    {
        if (board?.GetComponent<Popup>() is { } p) p.Close();
        else board?.SetActive(false);
    }

    /// <summary>A vertical scrolling list in a masked view; rows go under the returned content object.</summary>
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
        return content;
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

using System.Numerics;
using Tesmor.Engine;

namespace Tesmor.Game.App.Lobby;

/// <summary>
/// The lobby's page templates, in the app's skin (<see cref="AppSkin"/>): a full-screen page with a title bar and a close control, a popup
/// with a message and one or two buttons, rows of a list, texts and buttons. Positions are canvas units from the
/// canvas centre, y up (the portrait 720 × 1280 canvas).
/// </summary>
public static class LobbyUi
{
    /// <summary>The parts that are not empty, joined by " · " (a missing tier or region leaves no stray dot).</summary>
    public static string Dotted(params string?[] parts) => string.Join(" · ", parts.Where(p => !string.IsNullOrEmpty(p)));

    /// <summary>Page background.</summary>
    public static readonly Color PageColor = AppSkin.Paper;
    /// <summary>Title bar.</summary>
    public static readonly Color BarColor = AppSkin.Felt;
    /// <summary>Popup card.</summary>
    public static readonly Color CardColor = AppSkin.Paper;
    /// <summary>A highlighted row (the player's own).</summary>
    public static readonly Color MineColor = AppSkin.RowMine;
    /// <summary>A plain row.</summary>
    public static readonly Color RowColor = AppSkin.Row;
    /// <summary>Light text on the bar.</summary>
    public static readonly Color LightText = Color.White;

    /// <summary>Width and height of the canvas.</summary>
    public const float W = 720f, H = 1280f;

    /// <summary>A UI object with a rectangle at a position under a parent.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name, parent) { LocalPosition = new Vector3(at, 0) };
        go.AddComponent<RectTransform>().Size = size;
        return go;
    }

    /// <summary>A filled rectangle.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = Rect(parent, name, at, size);
        var img = go.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    /// <summary>A one-line field with its placeholder and caret (the app's field).</summary>
    public static InputField Field(GameObject parent, string name, string placeholder, Vector2 at, Vector2 size, int limit) =>
        Kit.Field(parent, name, placeholder, at, limit, size: size);

    /// <summary>A text.</summary>
    public static UIText Text(GameObject parent, string name, string value, Vector2 at, Vector2 size, float fontSize = 28f,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var go = Rect(parent, name, at, size);
        var t = go.AddComponent<UIText>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = align;
        t.Color = color ?? AppSkin.Ink;
        return t;
    }

    /// <summary>A button with a label (its text object is "Text"): the kit's button, its style read from the label
    /// unless a colour is given.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Vector2 size, Action onClick,
        Color? color = null, float fontSize = 26f) =>
        Kit.Button(parent, name, label, at, onClick, size, color is null ? Kit.StyleOf(label) : null, color, null, "Text", fontSize);

    /// <summary>A button of a given style.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Vector2 size, Action onClick,
        ButtonStyle style, float fontSize = 26f) =>
        Kit.Button(parent, name, label, at, onClick, size, style, null, null, "Text", fontSize);

    /// <summary>
    /// A full-screen page (hidden): background, a title bar with the title and a close control ("close") that runs
    /// <paramref name="onClose"/>. Its content goes under the returned object.
    /// </summary>
    public static GameObject Page(GameObject parent, string name, string title, Action onClose)
    {
        var page = Panel(parent, name, Vector2.Zero, new Vector2(W, H), PageColor).GameObject;
        Panel(page, "bar", new Vector2(0, H / 2 - 50), new Vector2(W, 100), BarColor);
        Panel(page, "bar_rule", new Vector2(0, H / 2 - 102), new Vector2(W, 4), AppSkin.Primary).RaycastTarget = false;
        Text(page, "title", title, new Vector2(0, H / 2 - 50), new Vector2(W - 200, 80), 34f, color: LightText).Bold = true;
        Button(page, "close", "닫기", new Vector2(W / 2 - 70, H / 2 - 50), new Vector2(110, 64), onClose, ButtonStyle.Secondary);
        page.SetActive(false);
        return page;
    }

    /// <summary>
    /// A popup (hidden): a dimmed backdrop over everything, a card with the kit's band, a message text ("text") and
    /// buttons given as (object name, label, action), side by side; the card fits its message (<see cref="PopupFit"/>).
    /// </summary>
    public static GameObject Popup(GameObject parent, string name, string message, params (string name, string label, Action onClick)[] buttons)
    {
        // The kit's board: a dark backdrop, a framed paper card with the red top edge.
        var root = Panel(parent, name, Vector2.Zero, new Vector2(W, H), AppSkin.Backdrop).GameObject;
        Panel(root, "frame", Vector2.Zero, new Vector2(608, 428), AppSkin.Frame).RaycastTarget = false;
        var card = Panel(root, "card", Vector2.Zero, new Vector2(600, 420), CardColor).GameObject;
        Kit.Band(card, new Vector2(600, 420), titled: false);
        Text(card, "text", message, new Vector2(0, 50), new Vector2(540, 260), 28f);
        var fit = card.AddComponent<PopupFit>();
        // Buttons side by side, narrowed so that three still fit inside the card.
        var n = buttons.Length;
        var gap = n <= 2 ? 40f : 20f;
        var width = n <= 2 ? 200f : (560f - (n - 1) * gap) / n;
        for (var i = 0; i < n; i++)
        {
            var x = (i - (n - 1) / 2f) * (width + gap);
            Button(card, buttons[i].name, buttons[i].label, new Vector2(x, -140), new Vector2(width, 80), buttons[i].onClick);
        }
        root.SetActive(false);
        fit.Armed = true;
        return root;
    }

    /// <summary>The popup's message text.</summary>
    public static UIText PopupText(GameObject popup) =>
        (popup.Find("card/text") ?? popup.Find("card")!.Children.First(c => c.GetComponent<UIText>() is not null)).GetComponent<UIText>()!;

    /// <summary>Shows an object above its siblings.</summary>
    public static void Show(GameObject? go)
    {
        if (go is null) return;
        go.SetAsLastSibling();
        go.SetActive(true);
    }

    /// <summary>Hides an object.</summary>
    public static void Hide(GameObject? go) => go?.SetActive(false);

    /// <summary>The label of a button made by one of the <c>Button</c> methods.</summary>
    public static UIText Label(Button b) => b.GameObject.Find("Text")!.GetComponent<UIText>()!;
}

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
        Kit.Button(parent, name, label, at, onClick, size, color, fontSize: fontSize);

    /// <summary>A button of a given style.</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 at, Vector2 size, Action onClick,
        ButtonStyle style, float fontSize = 26f) =>
        Kit.Button(parent, name, label, at, onClick, style, size, fontSize);

    public static GameObject Page(GameObject parent, string name, string title, Action onClose) => Kit.Page(parent, name, title, onClose);
    public static GameObject Popup(GameObject parent, string name, string message, params (string name, string label, Action onClick)[] buttons) => Kit.Popup(parent, name, message, buttons);
    public static UIText PopupText(GameObject popup) => Kit.PopupText(popup);
    public static void Show(GameObject? go) => Kit.Show(go);
    public static void Hide(GameObject? go) => Kit.Hide(go);
    public static UIText Label(Button b) => Kit.LabelOf(b);
}

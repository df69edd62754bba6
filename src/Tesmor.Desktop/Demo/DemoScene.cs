using System.Numerics;
using Tesmor.Engine;
using Tesmor.Engine.Raylib.Rendering;

namespace Tesmor.Desktop.Demo;

/// <summary>The window's demo: every card face and the back, Korean texts, and a field where Korean can be typed.</summary>
/// <remarks>
/// Months run in rows, two months (four cards each) to a row; the bonus cards and the back fill the last two rows.
/// The field has the keyboard from the start: right Alt or Shift+Space switches its own Hangul composition.
/// </remarks>
public static class DemoScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "demo";

    /// <summary>The title's text.</summary>
    public const string Title = "화투 한 벌";

    /// <summary>Where the title's text lies on the canvas (top-left origin, y down), for checks of the picture.</summary>
    public static readonly CanvasRect TitleArea = new(160, 22, 400, 64);

    /// <summary>Sprite name of a white pixel, tinted for plain world backgrounds.</summary>
    public const string White = "white";

    // Cards at 0.45 of the art's size: eight to a row fit the 720-unit canvas with a gap between the two months.
    private const float CardScale = 0.45f, Pitch = 0.8f, MonthGap = 0.2f, RowPitch = 1.16f, FirstRowY = 4.36f;

    internal static readonly Color Felt = Color.FromBytes(28, 84, 58);
    internal static readonly Color Paper = Color.FromBytes(246, 239, 222);
    internal static readonly Color Ink = Color.FromBytes(34, 30, 28);

    /// <summary>Registers the scene's builder and the sprites it needs beyond the card art.</summary>
    public static void Register(Engine.Engine engine)
    {
        EnsureSprites(engine);
        engine.Scenes.Register(Name, Build);
    }

    /// <summary>Registers the sprites the demo scenes need beyond the card art.</summary>
    internal static void EnsureSprites(Engine.Engine engine)
    {
        if (engine.Sprites.Get(White) is null) engine.Sprites.Register(White, 1, 1);
    }

    /// <summary>The white pixel the world backgrounds are drawn with.</summary>
    public static RgbaPicture WhitePixel => new(1, 1, [255, 255, 255, 255]);

    internal static void Build(Engine.Engine engine)
    {
        Background(engine, Felt);
        var sheet = engine.Resources.LoadAllSprites("images/allcard");
        for (int month = 0; month < 12; month++)
        {
            for (int pos = 0; pos < 4; pos++)
                Card(engine, sheet, month * 4 + pos, month / 2, month % 2 * 4 + pos);
        }
        for (int b = 0; b < sheet.Count - 48; b++)
            Card(engine, sheet, 48 + b, 6 + b / 8, b % 8);
        var back = engine.CreateObject("back");
        back.LocalScale = new Vector3(CardScale, CardScale, 1);
        back.Position = new Vector3(ColumnX(1), RowY(7), 0);
        back.AddComponent<SpriteRenderer>().Sprite = engine.Resources.LoadSprite("images/back");

        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;

        // Title panel at the top.
        var head = Panel(canvas, "Head", new Vector2(0, 640 - 70), new Vector2(720, 140), Paper);
        Label(head, "Title", Title, new Vector2(0, 22), new Vector2(TitleArea.Width, TitleArea.Height), 44, Ink);
        Label(head, "Subtitle", "열두 달 마흔여덟 장, 보너스 아홉 장과 뒷면", new Vector2(0, -34), new Vector2(680, 36), 24,
            Color.FromBytes(96, 70, 52));

        // The kinds, beside the back in the last row.
        Label(canvas, "Kinds", "광 · 열끗 · 띠 · 피 · 쌍피, 모두 쉰일곱 장", new Vector2(90, RowY(7) * 100), new Vector2(480, 80), 24,
            Paper, TextAnchor.MiddleLeft);

        // The field at the bottom.
        var foot = Panel(canvas, "Foot", new Vector2(0, -640 + 100), new Vector2(720, 200), Color.FromBytes(18, 56, 40));
        Label(foot, "Prompt", "이름을 입력하세요", new Vector2(0, 66), new Vector2(640, 36), 26, Paper);
        var field = Panel(foot, "Field", new Vector2(0, 6), new Vector2(600, 64), Color.White);
        var shown = Label(field, "Text", "", new Vector2(0, 0), new Vector2(568, 64), 30, Ink, TextAnchor.MiddleLeft);
        shown.GetComponent<UIText>()!.Wrap = false;
        var placeholder = Label(field, "Placeholder", "여기에 한글을 써 보세요", new Vector2(0, 0), new Vector2(568, 64), 30,
            Color.FromBytes(110, 110, 110), TextAnchor.MiddleLeft);
        var input = field.AddComponent<InputField>();
        input.TextComponent = shown.GetComponent<UIText>();
        input.Placeholder = placeholder;
        input.CharacterLimit = 24;
        var caret = Panel(field, "Caret", new Vector2(-284, 0), new Vector2(3, 40), Ink);
        caret.GetComponent<Image>()!.RaycastTarget = false;
        var status = Label(foot, "Status", "", new Vector2(0, -58), new Vector2(680, 32), 22, Color.FromBytes(200, 220, 205));
        var help = field.AddComponent<FieldHelper>();
        help.Field = input;
        help.Caret = caret;
        help.Status = status.GetComponent<UIText>();
    }

    private static float ColumnX(int col) => -3.3f + Pitch / 2 + col * Pitch + (col >= 4 ? MonthGap : 0);

    private static float RowY(int row) => FirstRowY - row * RowPitch;

    private static void Card(Engine.Engine engine, IReadOnlyList<Sprite> sheet, int index, int row, int col)
    {
        if (index >= sheet.Count) return;
        var go = engine.CreateObject(sheet[index].Name);
        go.Tag = "card";
        go.LocalScale = new Vector3(CardScale, CardScale, 1);
        go.Position = new Vector3(ColumnX(col), RowY(row), 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sheet[index];
        sr.SortingOrder = index;
    }

    /// <summary>A world rectangle over the whole canvas, below everything else.</summary>
    internal static GameObject Background(Engine.Engine engine, Color color)
    {
        var go = engine.CreateObject("Background");
        var view = engine.MainCamera;
        float k = view.Scale(engine.CanvasSize.Y);
        go.LocalScale = new Vector3(engine.CanvasSize.X / k * 100f, engine.CanvasSize.Y / k * 100f, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = engine.Sprites.Get(White);
        sr.Color = color;
        sr.SortingOrder = int.MinValue;
        return go;
    }

    internal static GameObject Panel(GameObject parent, string name, Vector2 at, Vector2 size, Color color)
    {
        var go = parent.Engine.CreateObject(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RectTransform.Size = size;
        return go;
    }

    internal static GameObject Label(GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var go = parent.Engine.CreateObject(name, parent);
        go.LocalPosition = new Vector3(at, 0);
        var t = go.AddComponent<UIText>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        t.RectTransform.Size = size;
        return go;
    }
}

/// <summary>Keeps the demo's field focused, its caret after the text, and its mode shown.</summary>
internal sealed class FieldHelper : Component
{
    public InputField? Field { get; set; }
    public GameObject? Caret { get; set; }
    public UIText? Status { get; set; }

    private bool? _mode;

    protected override void Start() => Field?.ActivateInputField();

    protected override void Update()
    {
        if (Field is null) return;
        // The demo has one field: it takes the keyboard back whenever nothing else holds it (Enter ends an edit).
        if (Engine.Ui.Focused is null) Field.ActivateInputField();
        if (Caret is not null && Field.TextComponent is { } text)
        {
            // Measured with a letter after it, so trailing spaces move the caret too.
            var metrics = Engine.Host.TextMetrics;
            float width = text.Value.Length == 0 ? 0
                : metrics.Measure(text.Value + "x", text.FontSize).X - metrics.Measure("x", text.FontSize).X;
            Caret.LocalPosition = new Vector3(-284 + width + 2, 0, 0);
            // Blinks on real time, so a paused table does not freeze it.
            Caret.SetActive(Field.IsFocused && Clock.RealTime % 1.0 < 0.6);
        }
        if (Status is not null && _mode != Field.HangulMode)
        {
            _mode = Field.HangulMode;
            Status.Value = Field.HangulMode
                ? "한글 입력 중 · 오른쪽 Alt 또는 Shift+Space로 영문"
                : "영문 입력 중 · 오른쪽 Alt 또는 Shift+Space로 한글";
        }
    }
}

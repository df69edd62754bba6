using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Desktop.Demo;

/// <summary>
/// A small sample form: a name field and an OK button that is pressable once a name is typed; OK opens a greeting
/// page with the name. The program's autoplay runs on it while the app has no first scene.
/// </summary>
public static class FormScene
{
    /// <summary>The form's scene name.</summary>
    public const string Name = "form";

    /// <summary>The greeting page's scene name.</summary>
    public const string DoneName = "form-done";

    /// <summary>The text on the OK button.</summary>
    public const string OkText = "확인";

    /// <summary>The greeting, with the name in place of {0}.</summary>
    public const string Greeting = "반가워요, {0} 님";

    /// <summary>The name the engine's form last sent, read by its greeting page.</summary>
    private sealed class Sent
    {
        public string name = "";
    }

    internal static void Build(Engine.Engine engine)
    {
        var canvas = Canvas(engine);
        DemoScene.Label(canvas, "Prompt", "이름을 입력하세요", new Vector2(0, 200), new Vector2(640, 40), 30, DemoScene.Paper);
        var box = DemoScene.Panel(canvas, "Name", new Vector2(0, 100), new Vector2(600, 64), Color.White);
        var shown = DemoScene.Label(box, "Text", "", Vector2.Zero, new Vector2(568, 64), 30, DemoScene.Ink, TextAnchor.MiddleLeft);
        var field = box.AddComponent<InputField>();
        field.TextComponent = shown.GetComponent<UIText>();
        field.CharacterLimit = 12;

        var button = Kit.Button(canvas, "OK", OkText, new Vector2(0, -20), () => { }, ButtonStyle.Primary, new Vector2(240, 80));
        button.Interactable = false;
        field.OnValueChanged.AddListener(v => button.Interactable = v.Trim().Length > 0);
        button.OnClickEvent.AddListener(() =>
        {
            EngineState<Sent>.Of(engine).name = field.Value.Trim();
            engine.Scenes.LoadScene(DoneName);
        });
    }

    internal static void BuildDone(Engine.Engine engine)
    {
        var canvas = Canvas(engine);
        var sent = EngineState<Sent>.Of(engine).name;
        DemoScene.Label(canvas, "Greeting", string.Format(System.Globalization.CultureInfo.InvariantCulture, Greeting, sent.Length > 0 ? sent : "손님"),
            new Vector2(0, 100), new Vector2(640, 60), 36, DemoScene.Paper);
        Kit.Button(canvas, "Again", "다시", new Vector2(0, -20), () => engine.Scenes.LoadScene(Name), ButtonStyle.Primary, new Vector2(240, 80));
    }

    internal static GameObject Canvas(Engine.Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Size = engine.CanvasSize;
        DemoScene.Panel(canvas, "Backdrop", Vector2.Zero, engine.CanvasSize, DemoScene.Felt).GetComponent<Image>()!.RaycastTarget = false;
        return canvas;
    }
}

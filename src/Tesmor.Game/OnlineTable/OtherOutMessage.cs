using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.OnlineTable;

/// <summary>A short notice on the table that rises faster and faster and is gone after <see cref="Seconds"/> (the
/// opponent's leave reservation, the answer to a beg).</summary>
public sealed class OtherOutMessage : Component
{
    /// <summary>A notice's life.</summary>
    public const float Seconds = 1.5f;

    /// <summary>The text, on a dark plate.</summary>
    public UIText main = null!;

    private float t;

    /// <summary>Makes a notice on <paramref name="parent"/> showing <paramref name="text"/>.</summary>
    public static OtherOutMessage Make(GameObject parent, string text)
    {
        var go = new GameObject("OtherOutMessage", parent) { LocalPosition = new Vector3(0, 60, 0) };
        go.AddComponent<RectTransform>().Size = new Vector2(680, 90);
        var m = go.AddComponent<OtherOutMessage>();
        Kit.Panel(go, "plate", Vector2.Zero, new Vector2(660, 80), AppSkin.ToastColor, catchPointer: false);
        m.main = Kit.Label(go, "main", "", Vector2.Zero, new Vector2(680, 90), AppSkin.Body, AppSkin.FeltGold);
        m.main.Bold = true;
        m.Show(text);
        return m;
    }

    /// <summary>Sets the notice's text.</summary>
    public void Show(string text) => main.Value = text;

    protected override void FixedUpdate()
    {
        t += Engine.Clock.FixedDeltaTime;
        GameObject.LocalPosition += new Vector3(0, 2 * t, 0);
        if (t >= Seconds) Engine.Destroy(GameObject);
    }
}

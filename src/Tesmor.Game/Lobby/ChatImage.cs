using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>One line of the inquiry chat: a row (<see cref="areaRect"/>) holding a bubble (<see cref="imageRect"/>,
/// <see cref="bg_image"/>) with its text (<see cref="textRect"/>, <see cref="msg_text"/>); the player's lines sit on
/// the right, the operator's on the left.</summary>
public sealed class ChatImage : Component
{
    /// <summary>Widest bubble text, in canvas units.</summary>
    public const float MaxTextWidth = 460f;
    private const float Pad = 18f;

    public RectTransform areaRect = null!, imageRect = null!, textRect = null!;
    public UIText msg_text = null!;
    public Image bg_image = null!;
    public int time;
    public string index = "", msg = "";
    /// <summary>True for the player's template (right side).</summary>
    public bool mine;

    /// <summary>Stores the line's values and shows the message.</summary>
    public void Add(int time, string index, string msg)
    {
        this.time = time;
        this.index = index;
        this.msg = msg;
        msg_text.Value = msg;
    }

    /// <summary>Fits the bubble to its text, then the row to the bubble.</summary>
    public void Rebuild()
    {
        var size = msg_text.PreferredSize;
        // No wider than the row leaves the bubble, so a long line wraps inside its row instead of running past it.
        var widest = MathF.Max(20f, MathF.Min(MaxTextWidth, areaRect.Size.X - 2 * Pad - 20f));
        // Counted as the host lays the words out: a line that breaks before a word is shorter than the width.
        var lines = msg_text.Engine.Host.TextMetrics.Lines(msg_text.Value, msg_text.FontSize, widest);
        var width = MathF.Min(widest, MathF.Max(size.X, 20f));
        var height = lines * msg_text.FontSize * 1.25f;
        textRect.Size = new Vector2(width, height);
        imageRect.Size = new Vector2(width + 2 * Pad, height + 2 * Pad);
        var rowWidth = areaRect.Size.X;
        areaRect.Size = new Vector2(rowWidth, imageRect.Size.Y);
        var x = (rowWidth - imageRect.Size.X) / 2f - 10f;
        imageRect.GameObject.LocalPosition = new Vector3(mine ? x : -x, 0, 0);
    }

    /// <summary>A line template (outside every scene).</summary>
    public static GameObject Template(Engine.Engine engine, string name, bool mine)
    {
        var root = engine.CreateTemplate(name);
        var area = root.AddComponent<RectTransform>();
        area.Size = new Vector2(Kit.W - 40, 80);
        var bubble = Kit.Rect(root, "bubble", Vector2.Zero, new Vector2(200, 80));
        var bg = bubble.AddComponent<Image>();
        bg.Color = mine ? Color.FromBytes(255, 235, 110) : Color.White;
        var text = Kit.Label(bubble, "text", "", Vector2.Zero, new Vector2(160, 40), 26f, alignment: TextAnchor.MiddleLeft);
        var view = root.AddComponent<ChatImage>();
        view.areaRect = area;
        view.imageRect = bubble.GetComponent<RectTransform>()!;
        view.textRect = text.RectTransform;
        view.msg_text = text;
        view.bg_image = bg;
        view.mine = mine;
        return root;
    }
}

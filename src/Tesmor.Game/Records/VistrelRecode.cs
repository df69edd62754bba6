using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Records;

/// <summary>A feed row: title, result, mode, age and views; a press plays the entry.</summary>
public sealed class VistrelRecode : Component
{
    /// <summary>The texts.</summary>
    public UIText? title, score, mode, time, count;
    /// <summary>The mode badge and the views picture.</summary>
    public GameObject? badge, heart;
    /// <summary>The entry shown.</summary>
    public VistrelRecodeData? entry;

    /// <summary>The height of a row's lower line (the result, the mode and the hearts) from its centre.</summary>
    public const float LowerLine = -30;

    /// <summary>Builds a row under the list content.</summary>
    public static VistrelRecode Build(GameObject content, int index, Action<VistrelRecodeData> play)
    {
        var go = Kit.Panel(content, "vistrel_recode_" + index, Vector2.Zero, new Vector2(620, 104), AppSkin.Field);
        var row = go.AddComponent<VistrelRecode>();
        go.AddComponent<Button>().OnClickEvent.AddListener(() => { if (row.entry is { } e) play(e); });
        row.title = Kit.Label(go, "title", "", new Vector2(-40, 26), new Vector2(520, 36), 20f, AppSkin.Ink, TextAnchor.MiddleLeft);
        row.score = Kit.Label(go, "score", "", new Vector2(-130, LowerLine), new Vector2(340, 30), 17f, AppSkin.Secondary, TextAnchor.MiddleLeft);
        row.time = Kit.Label(go, "time", "", new Vector2(240, 26), new Vector2(120, 30), 15f, AppSkin.Muted, TextAnchor.MiddleRight);
        // The mode badge follows the result text and carries the mode on a chip of its colour; the painted heart
        // sits before the count, both on the result's line.
        row.badge = Kit.Panel(go, "badge", new Vector2(-110, LowerLine), new Vector2(110, 30), AppSkin.Row, catchPointer: false);
        row.mode = Kit.Label(row.badge, "mode", "", Vector2.Zero, new Vector2(110, 30), 17f, AppSkin.Muted);
        row.mode.Bold = true;
        row.heart = Icons.Picture(go, "heart", Icons.Heart, new Vector2(70, LowerLine), 22).GameObject;
        row.count = Kit.Label(go, "count", "", new Vector2(127, LowerLine), new Vector2(90, 30), 17f, AppSkin.Accent, TextAnchor.MiddleLeft);
        go.SetActive(false);
        return row;
    }

    /// <summary>Shows an entry.</summary>
    public void Show(VistrelRecodeData e, DateTime localNow, TimeSpan offset)
    {
        entry = e;
        // The title and the result another device wrote, each on one line of its box.
        Kit.SetOneLine(title!, e.title);
        Kit.SetOneLine(score!, e.gameRecode.win_lose);
        var (m, c) = RowRules.Mode(e.gameRecode.mode);
        mode!.Value = m;
        // A chip in the mode's colour, deepened so its light text reads on it; none without a mode.
        var face = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
        badge!.GetComponent<Image>()!.Color = face;
        mode.Color = Kit.TextOn(face);
        time!.Value = RowRules.Age(e.time, localNow, offset);
        string n = e.heart.ToString(CultureInfo.InvariantCulture);
        count!.Value = n;
        badge!.LocalPosition = new Vector3(RowRules.BadgeX(score!.Value.Length), LowerLine, 0);
        badge.SetActive(m.Length > 0);
        var (hx, hs) = RowRules.Heart(n.Length);
        heart!.LocalPosition = new Vector3(hx, LowerLine, 0);
        heart.LocalScale = new Vector3(hs, hs, 0);
        // The count reads on from the picture.
        count.GameObject.LocalPosition = new Vector3(hx + 8 * hs + 49, LowerLine, 0);
        GameObject.SetActive(true);
    }
}

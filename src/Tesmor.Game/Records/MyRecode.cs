using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Records;

/// <summary>A my-play row: the first game's time and mode and the record's result; a press plays it, or in delete
/// mode asks to delete it.</summary>
public sealed class MyRecode : Component
{
    /// <summary>The texts.</summary>
    public UIText? time, mode, score, icon;
    /// <summary>The record shown.</summary>
    public GameRecode? record;

    /// <summary>Builds a row.</summary>
    public static MyRecode Build(GameObject content, int index, Action<MyRecode> press)
    {
        var go = Kit.Panel(content, "my_recode_" + index, Vector2.Zero, new Vector2(620, 96), AppSkin.Field);
        var row = go.AddComponent<MyRecode>();
        go.AddComponent<Button>().OnClickEvent.AddListener(() => { if (row.record is not null) press(row); });
        row.time = Kit.Label(go, "time", "", new Vector2(-150, 20), new Vector2(280, 30), 17f, AppSkin.Muted, TextAnchor.MiddleLeft);
        row.mode = Kit.Label(go, "mode", "", new Vector2(-150, -20), new Vector2(280, 30), 17f, AppSkin.Ink, TextAnchor.MiddleLeft);
        row.score = Kit.Label(go, "score", "", new Vector2(120, 0), new Vector2(240, 30), 19f, AppSkin.Secondary, TextAnchor.MiddleRight);
        row.icon = Kit.Label(go, "icon", "▶", new Vector2(270, 0), new Vector2(50, 50), 26f, AppSkin.Accent);
        go.SetActive(false);
        return row;
    }

    /// <summary>Shows a record; <paramref name="deleting"/> shows the delete picture.</summary>
    public void Show(GameRecode r, bool deleting)
    {
        record = r;
        var first = r.games.Count > 0 ? r.games[0] : null;
        // The mode names the opponent as the other device sent it: each text on one line of its box.
        Kit.SetOneLine(time!, first?.play_time ?? "");
        Kit.SetOneLine(mode!, first?.game_mode ?? "");
        Kit.SetOneLine(score!, r.win_lose);
        icon!.Value = deleting ? "✕" : "▶";
        GameObject.SetActive(true);
    }
}

using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.App;

namespace Tesmor.Game.Records;

/// <summary>The rules of the feed's and the my-play view's rows: age texts, mode colours and the badge's place.</summary>
public static class RowRules
{
    /// <summary>Friend games' mode colour.</summary>
    public static readonly Color Friend = Color.FromBytes(0, 165, 0);
    /// <summary>Ranked games' mode colour.</summary>
    public static readonly Color Ranked = Color.FromBytes(0, 100, 255);

    /// <summary>The age of an upload stored as UTC "yyyy-MM-dd HH:mm:ss", seen from local <paramref name="localNow"/>
    /// with the local offset: "n분 전" under an hour, "n시간 전" under a day, "n년 전" past 365 days, "n달 전" past 30,
    /// else "n일 전". An unreadable time gives "".</summary>
    public static string Age(string utc, DateTime localNow, TimeSpan offset)
    {
        if (!DateTime.TryParseExact(utc, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return "";
        var span = localNow - (t + offset);
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        if (span.TotalHours < 1) return (int)span.TotalMinutes + "분 전";
        if (span.TotalDays < 1) return (int)span.TotalHours + "시간 전";
        int days = (int)span.TotalDays;
        if (days > 365) return days / 365 + "년 전";
        if (days > 30) return days / 30 + "달 전";
        return days + "일 전";
    }

    /// <summary>The mode text and colour of a record's mode ("" for any other).</summary>
    public static (string text, Color color) Mode(string mode) => mode switch
    {
        "friend" => ("친구 대전", Friend),
        "multi" => ("사용자 대전", Ranked),
        _ => ("", Color.White),
    };

    /// <summary>The badge's x beside a score text of <paramref name="length"/> characters.</summary>
    public static float BadgeX(int length) => 25 * length - 310;

    /// <summary>The heart picture's x and scale beside a count text of <paramref name="length"/> characters.</summary>
    public static (float x, float scale) Heart(int length) => (90 - 20 * length, length / 10 + 1);
}

/// <summary>A feed row: title, result, mode, age and views; a press plays the entry.</summary>
public sealed class VistrelRecode : Component
{
    /// <summary>The texts.</summary>
    public UIText? title, score, mode, time, count;
    /// <summary>The mode badge and the views picture.</summary>
    public GameObject? badge, heart;
    /// <summary>The entry shown.</summary>
    public VistrelRecodeData? entry;

    /// <summary>Builds a row under the list content.</summary>
    public static VistrelRecode Build(GameObject content, int index, Action<VistrelRecodeData> play)
    {
        var go = Kit.Panel(content, "vistrel_recode_" + index, Vector2.Zero, new Vector2(620, 104), AppSkin.Field);
        var row = go.AddComponent<VistrelRecode>();
        go.AddComponent<Button>().OnClickEvent.AddListener(() => { if (row.entry is { } e) play(e); });
        row.title = Kit.Label(go, "title", "", new Vector2(-40, 26), new Vector2(520, 36), 20f, AppSkin.Ink, TextAnchor.MiddleLeft);
        row.score = Kit.Label(go, "score", "", new Vector2(-130, -30), new Vector2(340, 30), 17f, AppSkin.Secondary, TextAnchor.MiddleLeft);
        row.time = Kit.Label(go, "time", "", new Vector2(240, 26), new Vector2(120, 30), 15f, AppSkin.Muted, TextAnchor.MiddleRight);
        // The mode badge follows the result text and carries the mode on a chip of its colour; the painted heart
        // sits before the count.
        row.badge = Kit.Panel(go, "badge", new Vector2(-110, -30), new Vector2(110, 30), AppSkin.Row, catchPointer: false);
        row.mode = Kit.Label(row.badge, "mode", "", Vector2.Zero, new Vector2(110, 30), 17f, AppSkin.Muted);
        row.mode.Bold = true;
        row.heart = Icons.Picture(go, "heart", Icons.Heart, new Vector2(70, -10), 22).GameObject;
        row.count = Kit.Label(go, "count", "", new Vector2(127, -10), new Vector2(90, 30), 17f, AppSkin.Accent, TextAnchor.MiddleLeft);
        go.SetActive(false);
        return row;
    }

    /// <summary>Shows an entry.</summary>
    public void Show(VistrelRecodeData e, DateTime localNow, TimeSpan offset)
    {
        entry = e;
        title!.Value = e.title;
        score!.Value = e.gameRecode.win_lose;
        var (m, c) = RowRules.Mode(e.gameRecode.mode);
        mode!.Value = m;
        // A chip in the mode's colour, deepened so its light text reads on it; none without a mode.
        var face = new Color(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, c.A);
        badge!.GetComponent<Image>()!.Color = face;
        mode.Color = Kit.TextOn(face);
        time!.Value = RowRules.Age(e.time, localNow, offset);
        string n = e.heart.ToString(CultureInfo.InvariantCulture);
        count!.Value = n;
        badge!.LocalPosition = new Vector3(RowRules.BadgeX(score.Value.Length), -30, 0);
        badge.SetActive(m.Length > 0);
        var (hx, hs) = RowRules.Heart(n.Length);
        heart!.LocalPosition = new Vector3(hx, -10, 0);
        heart.LocalScale = new Vector3(hs, hs, 0);
        // The count reads on from the picture.
        count.GameObject.LocalPosition = new Vector3(hx + 8 * hs + 49, -10, 0);
        GameObject.SetActive(true);
    }
}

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
        time!.Value = first?.play_time ?? "";
        mode!.Value = first?.game_mode ?? "";
        score!.Value = r.win_lose;
        icon!.Value = deleting ? "✕" : "▶";
        GameObject.SetActive(true);
    }
}

/// <summary>A comment line of the replay screen.</summary>
public sealed class VistrelChat : Component
{
    /// <summary>The line's text.</summary>
    public UIText? text;
}

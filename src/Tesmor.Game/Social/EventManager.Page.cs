using System.Globalization;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Clock;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>The inbox row's running message: wider than <see cref="Area"/> units it starts with its left edge at the
/// area's left, moves <see cref="Stride"/> units left every <see cref="Tick"/> seconds and, once it has run out on
/// the left, comes back in from the right.</summary>
public static class Marquee
{
    public const float Area = 380f, Stride = 5f, Tick = 0.05f;

    /// <summary>True when a message of this width runs.</summary>
    public static bool Runs(float width) => width > Area;

    /// <summary>The running copy's first x (its centre, in the row's message area).</summary>
    public static float Start(float width) => (width - 370f) * 0.5f;

    /// <summary>The x after one tick.</summary>
    public static float Step(float x, float width)
    {
        x -= Stride;
        return x < 50f - width ? width - 40f : x;
    }
}

public sealed partial class EventManager
{
    /// <summary>The inbox page, its no-reward notice and its list.</summary>
    public GameObject page = null!, NonEvent = null!, EventListPanel = null!;

    // The scene the page was opened over.
    private Scene? page_scene;

    /// <summary>The rows shown.</summary>
    public readonly List<EventPopList> rows = new();

    private void BuildPage()
    {
        page = Kit.Page(GameObject, "EventPopUp", "선물함", CloseMyEventPage);
        NonEvent = Kit.EmptyState(page, "NonEvent", "받을 선물이 없습니다.", "", new Vector2(0, 40));
        var view = Kit.Rect(page, "ListPanel", new Vector2(0, -40), new Vector2(Kit.W - 40, Kit.H - 260));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        EventListPanel = Kit.Rect(view, "content", Vector2.Zero, new Vector2(Kit.W - 40, 0));
        EventListPanel.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        EventListPanel.AddComponent<VerticalLayoutGroup>().Spacing = 6f;
        scroll.Content = EventListPanel;
        Kit.ScrollCue(page, view);
    }

    /// <summary>Opens the inbox: one row per pending reward in the order added (an open inbox is rebuilt, never
    /// doubled); expired ones are removed unpaid. The cloud is read again behind it.</summary>
    public void OnMyEventPage()
    {
        page_scene = Engine.Scenes.Active;
        Kit.Show(page);
        ShowRows();
        ready = true;
        Refresh();
        GetHeartPage.instance?.Collect();
    }

    /// <summary>Rebuilds the rows from the pending rewards.</summary>
    public void ShowRows()
    {
        foreach (var r in rows) Engine.DestroyImmediate(r.GameObject);
        rows.Clear();
        var now = WallClock.Of(Engine).UtcNow;
        var expired = eventData.my_event_List.Where(e => e.event_deadline <= now).ToList();
        if (expired.Count > 0)
        {
            eventData.my_event_List.RemoveAll(expired.Contains);
            SaveEventData();
        }
        foreach (var e in eventData.my_event_List) rows.Add(Row(e, e.event_deadline - now));
        NonEvent.SetActive(rows.Count == 0);
    }

    private EventPopList Row(MyEvent e, TimeSpan left)
    {
        var go = Kit.Panel(EventListPanel, "EventPopList", Vector2.Zero, new Vector2(Kit.W - 60, 120), AppSkin.Row);
        var row = go.AddComponent<EventPopList>();
        row.key = e.key;
        row.Event_type = e.server_event;
        row.result = e.event_result;
        row.state = true;
        row.heart = Icons.Picture(go, "heart", Icons.Heart, new Vector2(-300, 0), 52).GameObject;
        row.pick_heart_box = Icons.Picture(go, "pick_heart_box", Icons.Gift, new Vector2(-300, 0), 56).GameObject;
        row.heart.SetActive(e.server_event == SERVER_EVENT.GET_HEART);
        row.pick_heart_box.SetActive(e.server_event != SERVER_EVENT.GET_HEART);
        // The message area clips the running copy, which shows once the layout has measured the message.
        var area = Kit.Rect(go, "message", new Vector2(-60, 20), new Vector2(Marquee.Area, 50));
        area.AddComponent<RectMask>();
        row.mainText = Kit.Label(area, "mainText", e.event_message, Vector2.Zero, new Vector2(Marquee.Area, 50), 24f, alignment: TextAnchor.MiddleLeft);
        row.mainText.Wrap = false;
        row.testText = Kit.Label(area, "testText", "", Vector2.Zero, new Vector2(Marquee.Area, 50), 24f, alignment: TextAnchor.MiddleLeft);
        row.testText.Wrap = false;
        row.testText.GameObject.SetActive(false);
        row.movingMainText = Kit.Label(area, "movingMainText", "", Vector2.Zero, new Vector2(Marquee.Area, 50), 24f, alignment: TextAnchor.MiddleLeft);
        row.movingMainText.Wrap = false;
        row.movingMainText.GameObject.SetActive(false);
        row.StartCoroutine(row.Layout(e.event_message));
        row.resultText = Kit.Label(go, "resultText", " +" + e.event_result.ToString(CultureInfo.InvariantCulture) + "개", new Vector2(-60, -28), new Vector2(160, 40), 22f, alignment: TextAnchor.MiddleLeft);
        row.timeCountText = Kit.Label(go, "timeCountText", TimeLeft(left), new Vector2(100, -28), new Vector2(180, 40), 20f);
        var key = e.key;
        Kit.Button(go, "take", "받기", new Vector2(270, 0), () => GetEventBonus(key), new Vector2(110, 70), fontSize: 24f);
        return row;
    }

    /// <summary>Closes the inbox (an unconfirmed box keeps its reward).</summary>
    public void CloseMyEventPage()
    {
        foreach (var r in rows) Engine.DestroyImmediate(r.GameObject);
        rows.Clear();
        randomHeartBox.CloseUnconfirmed();
        Kit.Hide(page);
    }
}

/*
 * Drives the lobby through a screen bot and records what its pages show as JSON lines. VisitOnce
 * is the entry: it waits for the lobby bar and the start-up chain, then hands over to Visit, which
 * checks the names, clears popups before each page and dispatches to one method per page. Such a
 * method presses its way in, waits for the game objects to report their data, fills the JsonObject
 * it was given and closes what it opened, so that the next visit starts from the bare lobby. Visit
 * writes the line only after the method returns, so a visit that throws leaves no line.
 */
using System.Text.Json.Nodes;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Regions;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Map;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Social;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The lobby part of <c>tesmor autoplay</c> (--visit PAGES, --chat TEXT): from the lobby over the table it opens each
/// page by pressing its button, waits for its data, writes one "visit" line with what the page shows, and closes it
/// again, all through the screen bot. The "play" driver calls <see cref="Visit"/> once the table is on the screen.
/// </summary>
public static partial class LobbyTour
{
    /// <summary>The pages it knows, in the order a player meets them.</summary>
    public static readonly string[] Pages = ["account", "statistics", "rename", "gender", "age", "region", "friend-list", "notice", "ranking", "friends", "chat", "find", "invites", "gift", "inbox", "heartbox"];

    /// <summary>
    /// The hook for the "play" driver: once per run, when the lobby is on the screen, visits the pages of --visit and
    /// sends the --chat line. Does nothing when neither was asked for or it ran already.
    /// </summary>
    public static void VisitOnce(AutoplayContext context)
    {
        var s = context.Settings;
        // The "lobby_pages" field doubles as the mark that the tour has run. It is set only after
        // Visit returns, so a tour that threw is not marked.
        if ((s.Visit.Count == 0 && s.Chat is null) || context.Fields.ContainsKey("lobby_pages")) return;
        var bot = context.Bot;
        // The first wait ends either on the bar or on having just answered a warning. In the
        // second case the bar may not be up yet, hence the wait that follows for the bar alone.
        bot.WaitUntil(() => AnswerWalkOutWarning(bot) || bot.Find("account") is not null, "the lobby bar");
        bot.WaitUntil(() => bot.Find("account") is not null, "the lobby bar");
        WaitForStart(context.Bot);
        var visited = 0;
        // Counts lines written, not pages asked for: skipped replay pages add nothing, and a chat
        // line sent without a "chat" page adds one.
        Visit(context.Bot, s.Visit, s.Chat, (e, line) => { visited++; context.WriteLine(e, line); });
        context.Fields["lobby_pages"] = visited;
    }

    /// <summary>Visits the pages in order; an unknown name fails before anything is pressed.</summary>
    public static void Visit(ScreenBot bot, IReadOnlyList<string> pages, string? chat, Action<string, JsonObject> write)
    {
        // Only the part before "=" is looked up here, so "find=ann" passes as "find"; a replay
        // page has to match in full.
        foreach (var p in pages)
            if (!Pages.Contains(p.Split('=')[0]) && !RecordTour.Pages.Contains(p))
                throw new ScreenBotException($"unknown page '{p}' (known: {string.Join(", ", Pages.Concat(RecordTour.Pages))})");
        foreach (var page in pages)
        {
            // The replay pages come after the games (RecordTour).
            if (RecordTour.Pages.Contains(page)) continue;
            var line = new JsonObject { ["page"] = page };
            // Popups that come up by themselves would lie over the buttons the visit is about to
            // press, so they are cleared before each page and not just once.
            Dismiss(bot);
            switch (page.Split('=')[0])
            {
                case "account": Account(bot, line); break;
                case "statistics": Statistics(bot, line); break;
                case "rename": Board(bot, line, "rename", "change_name_board"); break;
                case "gender": Board(bot, line, "gender", "change_gender_board"); break;
                case "age": Board(bot, line, "old", "change_old_board"); break;
                case "region": Region(bot, line); break;
                case "friend-list": FriendList(bot, line); break;
                case "notice": Notice(bot, line); break;
                case "ranking": Ranking(bot, line); break;
                case "friends": Friends(bot, line); break;
                case "chat": Chat(bot, line, chat); break;
                // The value is all that follows the first "=": for "find=ann" the index is 4 and
                // the slice from 5 gives "ann". Without "=" it is null, which makes Find stay on
                // the region list instead of searching.
                default: Social(bot, page.Split('=')[0], page.Contains('=') ? page[(page.IndexOf('=') + 1)..] : null, line); break;
            }
            write("visit", line);
        }
        // The chat text is sent even when "chat" is not among the pages; when it is, the loop
        // above has sent it already.
        if (chat is not null && !pages.Contains("chat"))
        {
            var line = new JsonObject { ["page"] = "chat" };
            Chat(bot, line, chat);
            write("visit", line);
        }
    }

    /// <summary>Acknowledges the hub's walk-out warning (raised at a scene's start when the player's walk-out count
    /// changed, over whatever is on the screen) with its 확인; false when it is not up.</summary>
    internal static bool AnswerWalkOutWarning(ScreenBot bot)
    {
        // ActiveInHierarchy also rules out a popup whose own flag is on under a hidden parent. The
        // method presses as well as tests, so as a wait condition it answers the warning in the
        // same step that finds it.
        if (bot.Engine.FindObjectOfType<ManagerPage>()?.canvas.out_multi_popup is not { ActiveInHierarchy: true } popup) return false;
        bot.Press(Top(bot, popup));
        return true;
    }

    /// <summary>
    /// Looks the component up afresh on each call and throws when there is none, so callers need no
    /// null check. The overload that takes a line is the page visit.
    /// </summary>
    internal static Acount Account(ScreenBot bot) => bot.Engine.FindObjectOfType<Acount>() ?? throw new ScreenBotException("no lobby on " + bot.Describe());

    private static void OpenAccount(ScreenBot bot)
    {
        bot.Press("account");
        bot.WaitUntil(() => Account(bot).on_page, "the account page");
    }

    /// <summary>
    /// Closes one layer per turn until on_page drops. After Statistics the score page is still open
    /// as well, so more than one press can be needed; if no close control is left, Top throws and
    /// ends the loop.
    /// </summary>
    private static void CloseAccount(ScreenBot bot)
    {
        var a = Account(bot);
        while (a.on_page) bot.Press(Top(bot, a.view.AcountImage, a.view.score_Page));
    }

    // The close control of the uppermost of the given pages that is open.
    internal static ScreenTarget Top(ScreenBot bot, params GameObject[] pages)
    {
        // The order of bot.Widgets() decides which control wins, not the order of the pages passed
        // in.
        foreach (var t in bot.Widgets())
            if (t.Object.Name == "close" && pages.Any(p => p.ActiveInHierarchy && IsUnder(t.Object, p))) return t;
        throw new ScreenBotException("no close control on " + bot.Describe());
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as being under itself.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var g = o; g is not null; g = g.Parent) if (g == root) return true;
        return false;
    }

    private static void Account(ScreenBot bot, JsonObject line)
    {
        OpenAccount(bot);
        var v = Account(bot).view;
        line["name"] = v.nameText.Value;
        line["region"] = v.MapText.Value;
        line["gender"] = v.GenderText.Value;
        line["age"] = v.OldText.Value;
        line["tier"] = v.TierText.Value;
        line["hearts"] = v.HeartText.Value;
        line["next_tier"] = v.Next_tier.Value;
        CloseAccount(bot);
    }

    /// <summary>
    /// Both tabs are read from the same stats labels, so each has to be read after its own button
    /// and before the next is pressed. stats[i] belongs to StatNames[i].
    /// </summary>
    private static void Statistics(ScreenBot bot, JsonObject line)
    {
        OpenAccount(bot);
        var v = Account(bot).view;
        bot.Press("score");
        JsonObject Tab()
        {
            var o = new JsonObject();
            for (var i = 0; i < AcountView.StatNames.Length; i++) o[AcountView.StatNames[i]] = v.stats[i].Value;
            return o;
        }
        bot.Press("fullButton");
        line["single"] = Tab();
        bot.Press("multiButton");
        line["online"] = Tab();
        CloseAccount(bot);
    }

    /// <summary>
    /// Opens one of the account page's change boards and notes what came up, without changing
    /// anything. The child that shows may be another than the board asked for, such as
    /// "invaild_change_name", so its real name is recorded, or "" when none is active.
    /// </summary>
    private static void Board(ScreenBot bot, JsonObject line, string button, string board)
    {
        OpenAccount(bot);
        var a = Account(bot);
        bot.Press(button);
        var shown = a.view.root.Children.FirstOrDefault(c => c.ActiveSelf && c.Name is "change_name_board" or "change_gender_board" or "change_old_board" or "invaild_change_name");
        line["shown"] = shown?.Name ?? "";
        if (shown is not null) line["text"] = Kit.PopupText(shown).Value;
        if (shown is not null) bot.Press(Top(bot, shown));
        // When a notice was shown and closed above, the board asked for may still be open under it
        // and needs its own close.
        if (a.view.root.Find(board) is { ActiveSelf: true } still) bot.Press(Top(bot, still));
        CloseAccount(bot);
    }

    // The lobby's region chooser: the present region from the region button, then a neighbourhood of another province
    // (the first one shown of each level), its confirmation, and the region the player has afterwards.
    private static void Region(ScreenBot bot, JsonObject line)
    {
        var m = bot.Engine.FindObjectOfType<MapManager>() ?? throw new ScreenBotException("no region chooser on " + bot.Describe());
        var p = save.instance;
        // Reads the save at each call, so the same function gives the region before and after.
        // Empty parts are dropped to avoid doubled spaces.
        string Home() => string.Join(" ", new[] { p.my_do_name, p.my_gu_name, p.my_map_name ?? "" }.Where(s => s.Length > 0));
        line["before"] = Home();
        bot.Press("region");
        line["shown"] = m.my_map_text!.Value;
        bot.Press("map_change");
        var chosen = new JsonArray();
        while (!m.ok_image!.ActiveSelf)
        {
            // The level is remembered before the press, because a change of stage is how the wait
            // at the end of the turn knows that the next level has come.
            var stage = m.chooser.stage;
            List<ScreenTarget> Shown() => bot.Widgets().Where(w => w.Object.GetComponent<Map_Button>() is not null).ToList();
            bot.WaitUntil(() => Shown().Count > 0 || m.map_notice!.GameObject.ActiveSelf, "the regions of level " + stage);
            var buttons = Shown();
            // No buttons means the wait ended on the notice. The chooser is then backed out of
            // completely, and since no confirmation is up, the block after the loop is skipped.
            if (buttons.Count == 0)
            {
                line["notice"] = m.map_notice!.Value;
                while (m.on_page) bot.Press("map_back");
                break;
            }
            // Another province than the player's, where one is shown.
            var pick = stage == 0
                ? buttons.FirstOrDefault(b => MyMapData.DoMapSet(b.Object.GetComponent<Map_Button>()!.m_name) != p.my_do_name) ?? buttons[0]
                : buttons[0];
            // The name is noted before the press, while the button is sure to be on the screen.
            chosen.Add(pick.Object.GetComponent<Map_Button>()!.m_name);
            bot.Press(pick);
            bot.WaitUntil(() => m.chooser.stage != stage || m.ok_image.ActiveSelf, "the next level");
        }
        line["chosen"] = chosen;
        // Reached with the confirmation up only when a region was chosen down to the last level;
        // the region changes in the save after this press, if at all.
        if (m.ok_image.ActiveSelf)
        {
            line["confirmation"] = m.ok_text!.Value;
            bot.Press(Under(bot, "ok", m.ok_image) ?? throw new ScreenBotException("no 확인 on the confirmation: " + bot.Describe()));
        }
        line["after"] = Home();
        line["button"] = m.region_text!.Value;
    }

    /// <summary>
    /// "rows" holds just the rows that are active, "entries" the whole list behind them, so the two
    /// counts can differ.
    /// </summary>
    private static void FriendList(ScreenBot bot, JsonObject line)
    {
        OpenAccount(bot);
        var a = Account(bot);
        bot.Press("friend_list");
        bot.WaitUntil(() => !a.friends_loading, "the friend entries");
        line["rows"] = new JsonArray(a.my_friends_list.Where(r => r.GameObject.ActiveSelf).Select(r => (JsonNode)(r.name_t.Value + " " + r.map.Value)).ToArray());
        line["entries"] = a.my_friends_class_list.Count;
        bot.Press(Top(bot, a.view.MultiImage));
        CloseAccount(bot);
    }

    /// <summary>
    /// Wait returns false when the page did not open; "notices" is then left out unless a view
    /// exists, and Close does nothing without one.
    /// </summary>
    private static void Notice(ScreenBot bot, JsonObject line)
    {
        var hub = ManagerPage.instance;
        bot.Press("menu");
        bot.Press("notice");
        line["opened"] = Wait(bot, hub.NoticeBoard);
        if (hub.NoticeBoard.View is NoticeBoardPage p)
            line["notices"] = new JsonArray(p.Shown.Select(n => (JsonNode)new JsonObject { ["title"] = n.title, ["body"] = n.body }).ToArray());
        Close(bot, hub.NoticeBoard);
    }

    /// <summary>
    /// Boards closes the ranking board when it is done, so the button is pressed again to reach the
    /// web page.
    /// </summary>
    private static void Ranking(ScreenBot bot, JsonObject line)
    {
        var rank = RankingManager.instance ?? throw new ScreenBotException("no ranking board");
        Boards(bot, rank, line);
        bot.Press("ranking");
        bot.Press("rank_web");
        line["opened"] = Wait(bot, rank.Ranking);
        if (rank.Ranking.View is RankingPage p)
        {
            line["province"] = p.Query.GetValueOrDefault("areaName", "");
            line["village"] = p.Query.GetValueOrDefault("villageName", "");
            line["status"] = p.Status.Value;
            line["rows"] = new JsonArray(p.Rows.Select(r => (JsonNode)new JsonObject
            {
                ["rank"] = r.rank, ["name"] = r.name, ["region"] = r.region, ["score"] = r.score, ["mine"] = r.mine,
            }).ToArray());
        }
        Close(bot, rank.Ranking);
    }

    /// <summary>
    /// If NotSetKakao comes up instead of the friends page, it is recorded and closed, and the
    /// method returns early, as there is no web page to wait for.
    /// </summary>
    private static void Friends(ScreenBot bot, JsonObject line)
    {
        var a = Account(bot);
        bot.Press("friends");
        if (a.view.NotSetKakao.ActiveSelf)
        {
            line["opened"] = false;
            line["shown"] = "NotSetKakao";
            bot.Press(Top(bot, a.view.NotSetKakao));
            return;
        }
        line["opened"] = Wait(bot, a.FriendPage);
        if (a.FriendPage.View is FriendsPage p)
        {
            line["header"] = p.Header.Value;
            line["friends"] = new JsonArray(p.Friends.Select(f => (JsonNode)(f.name + (f.online ? " (on)" : ""))).ToArray());
        }
        Close(bot, a.FriendPage);
    }

    /// <summary>
    /// With null text the chat is only read. Lines waiting to be shown sit in two queues, and
    /// delete_chat_List is read once both are empty.
    /// </summary>
    private static void Chat(ScreenBot bot, JsonObject line, string? text)
    {
        var hub = ManagerPage.instance;
        bot.Press("menu");
        bot.Press("inquiry");
        // The listener's first answer, then its backlog shown.
        bot.WaitUntil(() => hub.chat_synced, "the chat's first answer");
        bot.WaitUntil(() => hub.chat_List.Count == 0 && hub.chatting_controll.Count == 0, "the chat's lines");
        if (text is not null)
        {
            // The count before sending tells the new line from the backlog: with 3 lines before,
            // the wait below ends at 4.
            var before = hub.delete_chat_List.Count;
            bot.Type("InputField", text);
            bot.Press("send");
            bot.WaitUntil(() => hub.sending == 0, "the send");
            // An empty status is taken as a successful send. With a status text the wait for the
            // new line is skipped, since it might never come.
            line["sent"] = hub.canvas.chat_status.Value.Length == 0;
            if (hub.canvas.chat_status.Value.Length == 0) bot.WaitUntil(() => hub.delete_chat_List.Count > before, "the sent line");
        }
        line["lines"] = new JsonArray(hub.delete_chat_List.Select(v => (JsonNode)((v.index == "0" ? "me: " : "operator: ") + v.msg)).ToArray());
        bot.Press(Top(bot, hub.Chatting_Page));
    }

    /// <summary>
    /// Waits in two stages: the probe decides whether the page opens at all, and only an open page
    /// is waited on for its data. The result goes into the line as "opened".
    /// </summary>
    internal static bool Wait(ScreenBot bot, WebPageOwner page)
    {
        bot.WaitUntil(() => !page.Probing, "the page's probe");
        if (!page.IsOpen)
        {
            // The probe failed: the error popup is shown; close it.
            bot.TryPress("close");
            return false;
        }
        bot.WaitUntil(() => page.View is { Loaded: true }, "the page's data");
        return true;
    }

    /// <summary>
    /// Can be called after a failed Wait, because a missing view makes it return at once. Otherwise
    /// it also waits for the page to be gone, so the next press does not meet it.
    /// </summary>
    internal static void Close(ScreenBot bot, WebPageOwner page)
    {
        if (page.View is not { } v) return;
        bot.Press(Top(bot, v.GameObject));
        bot.WaitUntil(() => !page.IsOpen, "the page to close");
    }
}

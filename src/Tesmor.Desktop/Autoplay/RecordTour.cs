using System.Text.Json.Nodes;
using Tesmor.Engine.Headless;
using Tesmor.Game.Records;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The replay pages of <c>tesmor autoplay --visit</c>, run once the games are played (the pages need records):
/// "feed" opens the feed's five tabs and reports each; "myplay" opens the own records, watches the newest and there
/// uploads it to the feed with a title and saves it to the cloud box; "cloudbox" shows the cloud box and deletes
/// the record saved; "replay" watches an entry of the feed (another player's when there is one), which counts a
/// view, sends it a heart and leaves a comment, and reports the comments shown. Everything through the screen bot.
/// </summary>
public static class RecordTour
{
    /// <summary>The pages it knows.</summary>
    public static readonly string[] Pages = ["feed", "myplay", "cloudbox", "replay"];

    /// <summary>The comment the tour leaves.</summary>
    public const string Comment = "좋은 판이네요";

    /// <summary>Visits the replay pages of --visit once.</summary>
    public static void VisitOnce(AutoplayContext context)
    {
        var pages = context.Settings.Visit.Where(Pages.Contains).ToList();
        if (pages.Count == 0 || context.Fields.ContainsKey("record_pages")) return;
        var bot = context.Bot;
        foreach (var page in pages)
        {
            var line = new JsonObject { ["page"] = page };
            LobbyTour.Dismiss(bot);
            switch (page)
            {
                case "feed": Feed(bot, line); break;
                case "myplay": MyPlay(bot, line); break;
                case "cloudbox": CloudBox(bot, line); break;
                case "replay": Replay(bot, line); break;
            }
            context.WriteLine("visit", line);
        }
        context.Fields["record_pages"] = pages.Count;
    }

    private static VistrelManager Page(ScreenBot bot)
    {
        bot.WaitUntil(() => VistrelManager.instance is not null && bot.Engine.Scenes.ActiveSceneName == "play", "the replay page");
        bot.Step();
        return VistrelManager.instance!;
    }

    private static VistrelManager OpenFeed(ScreenBot bot)
    {
        var page = Page(bot);
        if (page.my_view is { ActiveSelf: true }) bot.Press("my_close");
        if (page.feed_view is not { ActiveSelf: true })
        {
            for (int i = 0; i < 4 && bot.Find("menu") is null && bot.TryPress("close"); i++) bot.Step();
            bot.Press("menu");
            bot.Press(bot.WaitFor("vistrel"));
        }
        bot.WaitUntil(() => page.ready && page.feed_view is { ActiveSelf: true }, "the feed");
        return page;
    }

    private static JsonArray Rows(VistrelManager page) => new(page.feed_rows.Where(r => r.GameObject.ActiveSelf).Select(r => (JsonNode)new JsonObject
    {
        ["title"] = r.title!.Value, ["result"] = r.score!.Value, ["mode"] = r.mode!.Value, ["age"] = r.time!.Value,
        ["views"] = r.count!.Value, ["hearts"] = r.entry!.hearts, ["own"] = RecodePlayManager.instance?.cloud?.IsOwnUpload(r.entry) == true,
    }).ToArray());

    private static void Feed(ScreenBot bot, JsonObject line)
    {
        var page = OpenFeed(bot);
        var tabs = new JsonObject();
        foreach (var name in new[] { "heart", "map", "time", "friend", "my" })
        {
            // The reward inbox may open over the feed when its read ends; it is closed first.
            LobbyTour.Dismiss(bot);
            bot.Press("tab_" + name);
            bot.WaitUntil(() => page.ready, $"the '{name}' tab");
            tabs[name] = Rows(page);
        }
        line["tabs"] = tabs;
        LobbyTour.Dismiss(bot);
        bot.Press("close");
    }

    private static VistrelManager OpenMyPlay(ScreenBot bot)
    {
        var page = Page(bot);
        if (page.my_view is not { ActiveSelf: true })
        {
            OpenFeed(bot);
            bot.Press("my_play");
        }
        return page;
    }

    private static JsonArray MyRows(VistrelManager page) => new(page.my_rows.Where(r => r.GameObject.ActiveSelf)
        .Select(r => (JsonNode)$"{r.time!.Value} | {r.mode!.Value} | {r.score!.Value}").ToArray());

    private static ShowReplay Watch(ScreenBot bot, string row)
    {
        bot.Press(bot.WaitFor(row));
        bot.WaitUntil(() => ShowReplay.instance is { table: not null } && bot.Engine.Scenes.ActiveSceneName == ReplayScene.Name, "the replay screen");
        bot.Step();
        return ShowReplay.instance!;
    }

    private static string Said(ScreenBot bot, ShowReplay screen, string what)
    {
        bot.WaitUntil(() => screen.view.said.Length > 0, what);
        string said = screen.view.said;
        bot.Press("ok");
        return said;
    }

    private static void Leave(ScreenBot bot)
    {
        bot.Press("out");
        bot.WaitForScene("play");
        // The page reopens the view the replay was chosen from; the feed's query answers first.
        var page = Page(bot);
        bot.WaitUntil(() => page.ready, "the replay page reopened");
    }

    private static void MyPlay(ScreenBot bot, JsonObject line)
    {
        var page = OpenMyPlay(bot);
        if (RecodePlayManager.instance is not { my_playRecode_List.Count: > 0 }) throw new ScreenBotException("the my-play view needs a game played first (--games 1 or more)");
        line["title"] = page.my_title!.Value;
        line["rows"] = MyRows(page);
        line["next"] = page.next!.ActiveSelf;
        var screen = Watch(bot, "my_recode_0");
        line["replay_title"] = screen.view.title!.Value;
        bot.Press("upload");
        bot.Type("title_input", "자동 재생 테스트 판");
        bot.Press("upload_ok");
        line["upload"] = Said(bot, screen, "the upload's answer");
        bot.Press("save");
        line["save"] = Said(bot, screen, "the save's answer");
        Leave(bot);
    }

    private static void CloudBox(ScreenBot bot, JsonObject line)
    {
        var page = OpenMyPlay(bot);
        bot.Press("switch");
        bot.WaitUntil(() => page.my_title!.Value == "내 영구 보관함", "the cloud box");
        line["rows"] = MyRows(page);
        int before = page.cloud_box.Count;
        if (before == 0)
        {
            line["deleted"] = false;
            return;
        }
        bot.Press("remove");
        line["remove_text"] = page.remove_text!.Value;
        bot.Press("my_recode_0");
        bot.Press(bot.WaitFor("delete_ok"));
        bot.WaitUntil(() => page.my_rows.Count(r => r.GameObject.ActiveSelf) == before - 1, "the cloud box after the delete");
        line["after"] = MyRows(page);
        line["deleted"] = true;
        bot.Press("my_close");
    }

    private static void Replay(ScreenBot bot, JsonObject line)
    {
        var page = OpenFeed(bot);
        bot.Press("tab_time");
        bot.WaitUntil(() => page.ready, "the time tab");
        var rows = page.feed_rows.Where(r => r.GameObject.ActiveSelf).ToList();
        if (rows.Count == 0) throw new ScreenBotException("the feed is empty: nothing to watch");
        var cloud = RecodePlayManager.instance?.cloud;
        var pick = rows.FirstOrDefault(r => cloud?.IsOwnUpload(r.entry!) == false) ?? rows[0];
        line["watched"] = pick.title!.Value;
        var screen = Watch(bot, pick.GameObject.Name);
        line["title"] = screen.view.title!.Value;
        bot.Press("heart");
        line["heart"] = Said(bot, screen, "the heart's answer");
        bot.Press("chat");
        bot.WaitUntil(() => screen.view.chat_board is { ActiveSelf: true }, "the comment panel");
        bot.Step(5);
        int before = screen.view.chat_lines.Count;
        bot.Type("chat_input", Comment);
        bot.Press("chat_send");
        bot.WaitUntil(() => screen.view.chat_lines.Count > before, "the comment shown");
        line["comments"] = new JsonArray(screen.view.chat_lines.Select(l => (JsonNode)l).ToArray());
        // The comment board covers the replay's controls until it is closed.
        bot.Press("chat_close");
        bot.WaitUntil(() => screen.view.chat_board is not { ActiveSelf: true }, "the comment panel closed");
        Leave(bot);
    }
}

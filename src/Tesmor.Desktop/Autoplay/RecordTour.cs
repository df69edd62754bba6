using System.Text.Json.Nodes;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Records;
using Tesmor.Game.Social;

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

    // The reward inbox opens by itself when its read ends, over whatever page is open: the tour closes it, as a
    // player would, before it looks for what it presses next.
    private static ScreenTarget WaitFor(ScreenBot bot, string name)
    {
        ScreenTarget? found = null;
        bot.WaitUntil(() => LobbyTour.InboxOpen(bot) || (found = bot.Find(name)) is not null, $"'{name}'");
        if (found is not null) return found;
        LobbyTour.Dismiss(bot);
        return WaitFor(bot, name);
    }

    private static void Press(ScreenBot bot, string name) => bot.Press(WaitFor(bot, name));

    private static void Press(ScreenBot bot, ScreenTarget target) => bot.Press(target);

    private static VistrelManager Page(ScreenBot bot)
    {
        bot.WaitUntil(() => VistrelManager.instance is not null && bot.Engine.Scenes.ActiveSceneName == "play", "the replay page");
        bot.Step();
        return VistrelManager.instance!;
    }

    private static VistrelManager OpenFeed(ScreenBot bot)
    {
        var page = Page(bot);
        if (page.my_view is { ActiveSelf: true }) Press(bot, "my_close");
        if (page.feed_view is not { ActiveSelf: true })
        {
            for (int i = 0; i < 4 && bot.Find("menu") is null && bot.TryPress("close"); i++) bot.Step();
            Press(bot, "menu");
            Press(bot, WaitFor(bot, "vistrel"));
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
            Press(bot, "tab_" + name);
            bot.WaitUntil(() => page.ready, $"the '{name}' tab");
            tabs[name] = Rows(page);
        }
        line["tabs"] = tabs;
        Press(bot, "close");
    }

    private static VistrelManager OpenMyPlay(ScreenBot bot)
    {
        var page = Page(bot);
        if (page.my_view is not { ActiveSelf: true })
        {
            OpenFeed(bot);
            Press(bot, "my_play");
        }
        return page;
    }

    private static JsonArray MyRows(VistrelManager page) => new(page.my_rows.Where(r => r.GameObject.ActiveSelf)
        .Select(r => (JsonNode)$"{r.time!.Value} | {r.mode!.Value} | {r.score!.Value}").ToArray());

    private static ShowReplay Watch(ScreenBot bot, string row)
    {
        Press(bot, WaitFor(bot, row));
        bot.WaitUntil(() => ShowReplay.instance is { table: not null } && bot.Engine.Scenes.ActiveSceneName == ReplayScene.Name, "the replay screen");
        bot.Step();
        return ShowReplay.instance!;
    }

    private static string Said(ScreenBot bot, ShowReplay screen, string what)
    {
        bot.WaitUntil(() => screen.view.said.Length > 0, what);
        string said = screen.view.said;
        Press(bot, "ok");
        return said;
    }

    // The heart: another's upload opens the gift dialog (one heart is sent), else a panel says why not.
    private static string Heart(ScreenBot bot, ShowReplay screen)
    {
        Press(bot, "heart");
        var v = screen.view;
        bot.WaitUntil(() => HeartSendPage.instance?.heart_send_page.ActiveSelf == true || v.own_heart_panel is { ActiveSelf: true }
            || v.empty_heart_panel is { ActiveSelf: true } || v.said.Length > 0, "the heart's answer");
        foreach (var (panel, text) in new[] { (v.own_heart_panel, v.own_heart_text), (v.empty_heart_panel, v.empty_heart_text) })
        {
            if (panel is not { ActiveSelf: true }) continue;
            Press(bot, "ok");
            return text!.Value;
        }
        if (v.said.Length > 0) return Said(bot, screen, "the heart's answer");
        var gift = HeartSendPage.instance!;
        Press(bot, "OneText_up");
        Press(bot, "send");
        bot.WaitUntil(() => gift.success_heart_send_page.ActiveSelf || gift.failed_heart_send_page.ActiveSelf, "the gift's answer");
        bool sent = gift.success_heart_send_page.ActiveSelf;
        var page = sent ? gift.success_heart_send_page : gift.failed_heart_send_page;
        string said = Kit.PopupText(page).Value;
        Press(bot, "close");
        // A refused gift (one for this entry was given before) leaves the dialog open to try again: the bot gives up.
        if (!sent) Press(bot, "cancel");
        return said;
    }

    // Every game of the entry at x3, each result popup as it shows, moving on with "다음" after each but the last.
    private static JsonArray Results(ScreenBot bot, ShowReplay screen)
    {
        var results = new JsonArray();
        int games = screen.record!.games.Count, shown = 0;
        screen.result_shown += _ => shown++;
        Press(bot, "speed");
        Press(bot, "speed");
        for (int g = 0; g < games; g++)
        {
            bot.WaitUntil(() => shown > g || screen.table!.failure is not null, "the replayed game's result");
            if (screen.table!.failure is { } failure) throw new ScreenBotException("the replay broke: " + failure);
            results.Add(ReplayDriver.Popup());
            if (g + 1 < games) Press(bot, "next");
        }
        return results;
    }

    private static void Leave(ScreenBot bot)
    {
        // The press is taken once the screen is leaving; one that something shown over the button as it came took
        // (a notice of an answer) is made again, as a player would.
        for (int tries = 0; ShowReplay.instance is { leaving: false }; tries++)
        {
            if (tries == 5) throw new ScreenBotException($"the replay screen did not take '나가기'; {bot.Describe()}");
            Press(bot, "out");
        }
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
        Press(bot, "upload");
        bot.Type("title_input", "자동 재생 테스트 판");
        Press(bot, "upload_ok");
        line["upload"] = Said(bot, screen, "the upload's answer");
        Press(bot, "save");
        Press(bot, "save_ok");
        line["save"] = Said(bot, screen, "the save's answer");
        Leave(bot);
    }

    private static void CloudBox(ScreenBot bot, JsonObject line)
    {
        var page = OpenMyPlay(bot);
        Press(bot, "switch");
        bot.WaitUntil(() => page.my_title!.Value == "내 영구 보관함", "the cloud box");
        line["rows"] = MyRows(page);
        int before = page.cloud_box.Count;
        if (before == 0)
        {
            line["deleted"] = false;
            return;
        }
        Press(bot, "remove");
        line["remove_text"] = page.remove_text!.Value;
        Press(bot, "my_recode_0");
        Press(bot, WaitFor(bot, "delete_ok"));
        // The delete goes back to the local records; the cloud box read again holds one record less.
        bot.WaitUntil(() => !page.my_save_mode && page.my_title!.Value == "내 플레이 보관함", "the local records after the delete");
        line["back_to"] = page.my_title!.Value;
        Press(bot, "switch");
        bot.WaitUntil(() => page.my_title!.Value == "내 영구 보관함" && page.cloud_box.Count == before - 1, "the cloud box after the delete");
        line["after"] = MyRows(page);
        line["deleted"] = true;
        Press(bot, "my_close");
    }

    private static void Replay(ScreenBot bot, JsonObject line)
    {
        var page = OpenFeed(bot);
        Press(bot, "tab_time");
        bot.WaitUntil(() => page.ready, "the time tab");
        var rows = page.feed_rows.Where(r => r.GameObject.ActiveSelf).ToList();
        if (rows.Count == 0) throw new ScreenBotException("the feed is empty: nothing to watch");
        var cloud = RecodePlayManager.instance?.cloud;
        var pick = rows.FirstOrDefault(r => cloud?.IsOwnUpload(r.entry!) == false) ?? rows[0];
        line["watched"] = pick.title!.Value;
        var screen = Watch(bot, pick.GameObject.Name);
        line["title"] = screen.view.title!.Value;
        line["players"] = new JsonArray(screen.view.my_name!.Value, screen.view.my_map!.Value, screen.view.other_name!.Value, screen.view.other_map!.Value);
        line["results"] = Results(bot, screen);
        line["heart"] = Heart(bot, screen);
        Press(bot, "chat");
        bot.WaitUntil(() => screen.view.chat_board is { ActiveSelf: true }, "the comment panel");
        bot.Step(5);
        int before = screen.view.chat_lines.Count;
        bot.Type("chat_input", Comment);
        Press(bot, "chat_send");
        bot.WaitUntil(() => screen.view.chat_lines.Count > before, "the comment shown");
        line["comments"] = new JsonArray(screen.view.chat_lines.Select(l => (JsonNode)l).ToArray());
        // The comment board covers the replay's controls until it is closed.
        Press(bot, "chat_close");
        bot.WaitUntil(() => screen.view.chat_board is not { ActiveSelf: true }, "the comment panel closed");
        // The view and the entry's heart, as the store took them.
        bot.WaitUntil(() => screen.view_counted is not null && (line["heart"]!.GetValue<string>() != "하트를 보냈습니다." || screen.heart_counted is not null), "the view and the heart counted");
        line["view"] = screen.view_counted.ToString();
        if (screen.heart_counted is { } h) line["entry_heart"] = h.ToString();
        Leave(bot);
    }
}

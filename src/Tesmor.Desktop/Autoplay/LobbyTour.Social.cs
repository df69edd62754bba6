using System.Text.Json.Nodes;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Social;

namespace Tesmor.Desktop.Autoplay;

public static partial class LobbyTour
{
    // The ranking board's score ranking: the day tab, then the friends tab; then closed.
    private static void Boards(ScreenBot bot, RankingManager rank, JsonObject line)
    {
        bot.Press("ranking");
        bot.Press("rank_score");
        bot.WaitUntil(() => rank.ready && rank.Day, "the day board");
        line["map_tab"] = rank.map_tab_text.Value;
        line["day"] = new JsonArray(rank.ShownRows.Select(r => (JsonNode)r).ToArray());
        bot.Press("Friend");
        bot.WaitUntil(() => rank.ready && rank.Friend, "the friends board");
        line["friends_board"] = new JsonArray(rank.ShownRows.Select(r => (JsonNode)r).ToArray());
        bot.Press(Top(bot, rank.RankingBoard!));
    }

    // The cloud connection's start-up chain (which starts the inbox's first read) has run.
    private static void WaitForStart(ScreenBot bot) =>
        bot.WaitUntil(() => bot.Engine.FindObjectOfType<CloudService>() is not { } c || c.chain_done, "the cloud connection's start-up");

    // The inbox opens by itself when rewards wait after its first read; a page visit starts from the bare lobby.
    internal static bool InboxOpen(ScreenBot bot) => bot.Engine.FindObjectOfType<EventManager>() is { page.ActiveSelf: true };

    // Before a visit: the run's first read of the inbox, which may open it over the lobby, has come and gone. In the
    // lobby it comes with the scene's connection object (made by the presence heartbeat), so the visit waits for the
    // read itself, not for the object that is there at the moment.
    internal static void Dismiss(ScreenBot bot)
    {
        WaitForStart(bot);
        if (bot.Engine.FindObjectOfType<EventManager>() is { } inbox)
        {
            if (inbox.FirstReadDue && bot.Engine.Scenes.ActiveSceneName == CloudService.PlayScene)
                bot.WaitUntil(() => inbox.load, "the inbox's first read");
            if (inbox.load) bot.WaitUntil(() => inbox.load_end && !inbox.reading, "the inbox's first read");
            // The day's attendance popup and its flying hearts, once the new-day check has run.
            if (bot.Engine.FindObjectOfType<CloudService>() is { } cs && bot.Engine.Scenes.ActiveSceneName == CloudService.PlayScene)
                bot.WaitUntil(() => cs.day_checked, "the new-day check");
            if (bot.Engine.FindObjectOfType<HeartPage>() is { } hearts)
                bot.WaitUntil(() => !hearts.page.ActiveSelf && hearts.count == 0 && hearts.Flying == 0, "the attendance popup");
            // An invitation popping up over it is answered first (by the invitation visit).
            if (inbox.page.ActiveSelf && !InvitationShown(bot)) bot.Press(Top(bot, inbox.page));
        }
        AnswerWalkOutWarning(bot);
    }

    private static bool InvitationShown(ScreenBot bot) => bot.Engine.FindObjectOfType<IFriendsManager>() is { invitePage.ActiveSelf: true };

    private static void Social(ScreenBot bot, string page, string? value, JsonObject line)
    {
        switch (page)
        {
            case "find": Find(bot, value, line); break;
            case "invites": Invites(bot, line); break;
            case "gift": Gift(bot, line); break;
            case "inbox": Inbox(bot, line); break;
            case "heartbox": HeartBox(bot, line); break;
        }
    }

    private static T One<T>(ScreenBot bot) where T : Component => bot.Engine.FindObjectOfType<T>() ?? throw new ScreenBotException($"no {typeof(T).Name} on " + bot.Describe());

    internal static ScreenTarget? Under(ScreenBot bot, string name, GameObject root) =>
        bot.Widgets().FirstOrDefault(t => t.Object.Name == name && IsUnder(t.Object, root));

    // The find-friend pages: the region list (or, with "find=NAME", the nickname search), every player offered and an
    // invitation to each.
    internal static void Find(ScreenBot bot, string? name, JsonObject line)
    {
        var f = One<PFriendsManager>(bot);
        OpenAccount(bot);
        bot.Press("friend_list");
        bot.Press("find_friend");
        bot.WaitUntil(() => !f.loading, "the region list");
        line["title"] = f.title.Value;
        var panel = f.PlusPanel;
        var list = f.friends_list;
        if (name is not null)
        {
            bot.Press("search");
            bot.Type("InputField", name);
            bot.Press("find");
            bot.WaitUntil(() => !f.loading, "the search");
            panel = f.FindPlusPanel;
            list = f.find_friends_list;
        }
        line["offered"] = new JsonArray(list.Select(x => (JsonNode)x.name).ToArray());
        var invited = new JsonArray();
        var shown = name is null ? PFriendsManager.RegionPage : Tesmor.Game.Social.Friends.SearchRows;
        for (var i = 0; i < list.Count && i < shown; i++)
        {
            if (panel.Find("friend_list/row" + i) is not { } row) break;
            if (Under(bot, "invite", row) is not { } b) continue;
            var who = list[(name is null ? f.page : 0) + i].name;
            bot.Press(b);
            bot.WaitUntil(() => !f.loading, "the invitation");
            if (f.sent.ActiveSelf) { invited.Add(who); bot.Press(Top(bot, f.sent)); }
            if (f.already.ActiveSelf) bot.Press(Top(bot, f.already));
        }
        line["invited"] = invited;
        if (name is not null) bot.Press(Top(bot, f.FindPlusPanel));
        bot.Press(Top(bot, f.PlusPanel));
        bot.Press(Top(bot, Account(bot).view.MultiImage));
        CloseAccount(bot);
    }

    // The invitation list page from the friend list: every invitation accepted from its row (the listener's first
    // answer awaited), each notice closed.
    private static void Invites(ScreenBot bot, JsonObject line)
    {
        var m = One<IFriendsManager>(bot);
        bot.WaitUntil(() => m.reported, "the invitations");
        var accepted = new JsonArray();
        // The invitation that pops up over the lobby is answered there; the others from the list page.
        if (m.invitePage.ActiveSelf && m.waiting.Count > 0)
        {
            var first = m.waiting[0];
            bot.Press(Under(bot, "accept", m.invitePage) ?? throw new ScreenBotException("no accept on " + bot.Describe()));
            bot.WaitUntil(() => m.answering == 0, "the answer");
            if (save.instance.my_friends_id_list.Contains(first.f_id)) accepted.Add(first.f_name);
        }
        Dismiss(bot);
        OpenAccount(bot);
        bot.Press("friend_list");
        bot.Press("invite_list");
        bot.WaitUntil(() => m.InviteListPanel.ActiveSelf, "the invitation list");
        while (m.waiting.Count > 0 && Under(bot, "accept", m.InviteListPanel) is { } b)
        {
            var inv = m.waiting[m.list_page];
            bot.Press(b);
            bot.WaitUntil(() => m.answering == 0, "the answer");
            if (save.instance.my_friends_id_list.Contains(inv.f_id)) accepted.Add(inv.f_name);
            foreach (var notice in new[] { m.accept_pannel, m.reject_pannel })
                if (notice.ActiveSelf) bot.Press(Top(bot, notice));
            if (m.failed > 0 || m.waiting.Contains(inv)) break;
        }
        line["accepted"] = accepted;
        line["friends"] = save.instance.my_friends_id_list.Count;
        bot.Press(Top(bot, m.InviteListPanel));
        bot.Press(Top(bot, Account(bot).view.MultiImage));
        CloseAccount(bot);
    }

    // One heart to each friend from the friends page; the balance before and after.
    private static void Gift(ScreenBot bot, JsonObject line)
    {
        var a = Account(bot);
        HubQueriesWait(bot);
        var before = save.instance.heart;
        bot.Press("friends");
        if (!Wait(bot, a.FriendPage) || a.FriendPage.View is not FriendsPage p) { line["opened"] = false; return; }
        var sent = 0;
        foreach (var row in p.GameObject.Children.SelectMany(All).Where(o => o.Name == "friend").ToList())
        {
            if (Under(bot, "gift", row) is not { } b) continue;
            var h = save.instance.heart;
            bot.Press(b);
            bot.WaitUntil(() => save.instance.heart != h || HeartGifts.InFlight == 0, "the gift");
            sent++;
        }
        bot.WaitUntil(() => HeartGifts.InFlight == 0, "the gifts");
        line["gifts"] = sent;
        line["hearts_before"] = before;
        line["hearts_after"] = save.instance.heart;
        Close(bot, a.FriendPage);
    }

    internal static IEnumerable<GameObject> All(GameObject o) => new[] { o }.Concat(o.Children.SelectMany(All));

    private static void HubQueriesWait(ScreenBot bot) => bot.Step(2);

    private static EventManager OpenInbox(ScreenBot bot)
    {
        var inbox = One<EventManager>(bot);
        OpenAccount(bot);
        bot.Press("event");
        bot.WaitUntil(() => inbox.page.ActiveSelf && !inbox.reading && inbox.ready && inbox.sending == 0, "the inbox");
        return inbox;
    }

    private static void CloseInbox(ScreenBot bot, EventManager inbox)
    {
        bot.Press(Top(bot, inbox.page));
        CloseAccount(bot);
    }

    private static JsonArray Rows(EventManager inbox) =>
        new(inbox.rows.Select(r => (JsonNode)(r.Message + r.resultText.Value)).ToArray());

    // The inbox opened twice: the rows each time; every heart reward taken the first time.
    private static void Inbox(ScreenBot bot, JsonObject line)
    {
        var inbox = OpenInbox(bot);
        line["rows"] = Rows(inbox);
        var before = save.instance.heart;
        var taken = 0;
        while (inbox.rows.FirstOrDefault(r => r.Event_type == SERVER_EVENT.GET_HEART) is { } r)
        {
            taken += r.result;
            bot.Press(Under(bot, "take", r.GameObject) ?? throw new ScreenBotException("no take on " + bot.Describe()));
        }
        line["hearts_taken"] = taken;
        line["hearts_before"] = before;
        line["hearts_after"] = save.instance.heart;
        CloseInbox(bot, inbox);
        inbox = OpenInbox(bot);
        line["rows_again"] = Rows(inbox);
        CloseInbox(bot, inbox);
    }

    // One box pick: the second card confirmed, its value and the balance before and after.
    private static void HeartBox(ScreenBot bot, JsonObject line)
    {
        var inbox = OpenInbox(bot);
        var box = inbox.rows.FirstOrDefault(r => r.Event_type == SERVER_EVENT.OPEN_BOX);
        line["boxes"] = inbox.rows.Count(r => r.Event_type == SERVER_EVENT.OPEN_BOX);
        if (box is null) { line["opened"] = false; CloseInbox(bot, inbox); return; }
        var before = save.instance.heart;
        bot.Press(Under(bot, "take", box.GameObject)!);
        bot.Press("slot2");
        bot.Press("select");
        var h = inbox.randomHeartBox;
        bot.WaitUntil(() => h.ResultShown, "the box's result");
        line["opened"] = true;
        line["card"] = h.get_heart;
        line["hearts_before"] = before;
        line["hearts_after"] = save.instance.heart;
        line["result"] = h.ResultText.Value;
        bot.Press(Under(bot, "close", h.ResultPage)!);
        line["boxes_left"] = inbox.rows.Count(r => r.Event_type == SERVER_EVENT.OPEN_BOX);
        CloseInbox(bot, inbox);
    }
}

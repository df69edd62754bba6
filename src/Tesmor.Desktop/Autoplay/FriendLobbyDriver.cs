using System.Text.Json.Nodes;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Online;
using Tesmor.Game.Social;
using Tesmor.Game.Start;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The lobby ("play") of a friend-match run. The inviter (<see cref="AutoplaySettings.Invite"/> names the friend)
/// finds the friend by nickname on the find-friend page and invites them, then presses the friend's match button on
/// the friends page until the friend accepts. The invitee writes an "invitee" line with its nickname, accepts the
/// friend invitation that pops up and then the match invitation. Both go into "MultiRoom"; with the games played the
/// app quits.
/// </summary>
internal sealed class FriendLobbyDriver(MatchRunState state) : IAutoplayDriver
{
    private bool announced, invited, gifted;

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        if (state.games >= context.Settings.Games)
        {
            MatchLobbyDriver.Quit(bot);
            context.Finished = true;
            return;
        }
        LobbyTour.Dismiss(bot);
        var limit = MachineClock.UtcNow + MatchLobbyDriver.FindLimit;
        context.Status = "looking for the friend";
        while (InLobby(bot))
        {
            if (MachineClock.UtcNow > limit) throw new ScreenBotStallException("no friend match in " + MatchLobbyDriver.FindLimit.TotalSeconds + " s; " + bot.Describe());
            if (AppMatching.Of(bot.Engine)?.device is not { } d)
            {
                Idle(bot);
                continue;
            }
            if (context.Settings.Invite is { } name) Inviter(context, d, name);
            else Invitee(context, d);
        }
    }

    private static bool InLobby(ScreenBot bot) => bot.Engine.Scenes.ActiveSceneName == LobbyScene.PlayScene && bot.Engine.Scenes.PendingScene is null;

    private static void Idle(ScreenBot bot)
    {
        bot.Step();
        bot.Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
    }

    // One round of the inviter: the friend invitation once the friend is offered, then the friends page's match button.
    private void Inviter(AutoplayContext context, DeviceContext d, string name)
    {
        var bot = context.Bot;
        if (d.moving || d.matching.search || d.id.on)
        {
            Idle(bot);
            return;
        }
        // The answer's notice; closing it brings the friends page back.
        if (bot.TryPress("확인")) return;
        var a = LobbyTour.Account(bot);
        if (!invited)
        {
            var line = new JsonObject { ["page"] = "find=" + name };
            LobbyTour.Find(bot, name, line);
            // Offered but not invited now: invited before, or friends already.
            invited = line["offered"]!.AsArray().Any(n => (string?)n == name);
            context.WriteLine("visit", line);
            if (!invited) Pause(bot, 1);
            return;
        }
        if (!a.FriendPage.IsOpen && !a.FriendPage.Probing) bot.Press("friends");
        if (!LobbyTour.Wait(bot, a.FriendPage) || a.FriendPage.View is not FriendsPage p)
        {
            Pause(bot, 1);
            return;
        }
        var row = p.GameObject.Children.SelectMany(LobbyTour.All)
            .FirstOrDefault(o => o.Name == "friend" && o.Find("name")?.GetComponent<UIText>()?.Value == name);
        if (row is null || LobbyTour.Under(bot, "match", row) is not { } match)
        {
            // Not a friend yet: the invitation is still unanswered.
            LobbyTour.Close(bot, a.FriendPage);
            Pause(bot, 1);
            return;
        }
        // A heart to the new friend first, as soon as the friendship shows: the friend's list follows at once.
        if (!gifted)
        {
            gifted = true;
            GiftOnPage(context, p, row, name);
        }
        bot.Press(match);
        context.Status = "inviting " + name;
        // The friend's record is read first; the waiting page follows.
        var until = MachineClock.UtcNow.AddSeconds(10);
        while (InLobby(bot) && !(d.matching.search || d.moving) && d.matching.message.Length == 0 && MachineClock.UtcNow < until) Idle(bot);
    }

    // One round of the invitee: its name for the inviter, then whichever invitation is on the screen.
    private void Invitee(AutoplayContext context, DeviceContext d)
    {
        var bot = context.Bot;
        if (!announced)
        {
            announced = true;
            context.WriteLine("invitee", new JsonObject { ["name"] = save.instance.id });
        }
        var friends = IFriendsManager.instance;
        if (friends is { invitePage.ActiveSelf: true } && LobbyTour.Under(bot, "accept", friends.invitePage) is { } accept)
        {
            var inviter = friends.waiting.Count > 0 ? friends.waiting[0].f_name : "";
            bot.Press(accept);
            bot.WaitUntil(() => friends.answering == 0, "the answer");
            context.Fields["friends"] = save.instance.my_friends_id_list.Count;
            // A heart back to the new friend from the friends page, at once.
            var a = LobbyTour.Account(bot);
            if (friends.accept_pannel.ActiveSelf) bot.Press(LobbyTour.Top(bot, friends.accept_pannel));
            // The match invitation may be on the screen already, over the lobby's buttons: it is answered next round.
            if (!bot.TryPress("friends")) return;
            if (LobbyTour.Wait(bot, a.FriendPage) && a.FriendPage.View is FriendsPage page)
            {
                // The match invitation may come meanwhile: it closes the page, and is answered next round.
                bot.WaitUntil(() => page.Loaded || !a.FriendPage.IsOpen, "the friend list");
                var row = page.GameObject.Children.SelectMany(LobbyTour.All)
                    .FirstOrDefault(o => o.Name == "friend" && o.Find("name")?.GetComponent<UIText>()?.Value == inviter);
                if (row is not null && a.FriendPage.IsOpen) GiftOnPage(context, page, row, inviter);
                LobbyTour.Close(bot, a.FriendPage);
            }
            return;
        }
        if (friends is { accept_pannel.ActiveSelf: true })
        {
            bot.Press(LobbyTour.Top(bot, friends.accept_pannel));
            return;
        }
        if (d.matching.matchingPage && bot.Engine.FindObjectOfType<MatchingManager>() is { } pages
            && LobbyTour.Under(bot, "accept", pages.friend_invited) is { } join)
        {
            bot.Press(join);
            context.Status = "accepted the match";
            return;
        }
        Idle(bot);
    }

    // One heart from a friend's row of the friends page: a "gift" line with what the page says and the balance.
    private static void GiftOnPage(AutoplayContext context, FriendsPage page, GameObject row, string name)
    {
        var bot = context.Bot;
        if (LobbyTour.Under(bot, "gift", row) is not { } gift) return;
        int before = save.instance.heart;
        bot.Press(gift);
        // A match invitation coming meanwhile closes the page; the gift's answer still comes.
        bot.WaitUntil(() => (page.IsDestroyed || page.Status.Value != "하트를 보내는 중…") && HeartGifts.InFlight == 0, "the gift's answer");
        context.WriteLine("gift", new JsonObject
        {
            ["to"] = name, ["said"] = page.Status.Value, ["hearts_before"] = before, ["hearts_after"] = save.instance.heart,
        });
    }

    // Frames for the given wall-clock seconds, so the service's answers come in meanwhile.
    private static void Pause(ScreenBot bot, double seconds)
    {
        var until = MachineClock.UtcNow.AddSeconds(seconds);
        while (InLobby(bot) && MachineClock.UtcNow < until) Idle(bot);
    }
}

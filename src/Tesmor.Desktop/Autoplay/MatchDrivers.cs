using System.Text.Json.Nodes;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Start;

namespace Tesmor.Desktop.Autoplay;

/// <summary>What the two match drivers of one run share: the games played, the points booked.</summary>
internal sealed class MatchRunState
{
    public int games;
    public long won, lost;
    // The bad room message is fed once in the run.
    public bool bad_fed;
}

/// <summary>
/// The lobby ("play") of an online-match run: presses the random-match button, the heart page's confirm and any
/// offer's accept, closes the notices that end a search (and searches again) and the board an earlier match's end
/// left over the table, until the app moves into "MultiRoom".
/// With the games played it quits the app (which takes its presence away) and finishes the run.
/// </summary>
internal sealed class MatchLobbyDriver(MatchRunState state) : IAutoplayDriver
{
    /// <summary>Wall-clock time finding an opponent may take.</summary>
    public static readonly TimeSpan FindLimit = TimeSpan.FromSeconds(120);

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        var e = bot.Engine;
        if (state.games >= context.Settings.Games)
        {
            Quit(bot);
            context.Finished = true;
            return;
        }
        var limit = MachineClock.UtcNow + FindLimit;
        var next_search = DateTime.MinValue;
        var searches = new SearchCount();
        context.Status = "looking for an opponent";
        while (e.Scenes.ActiveSceneName == LobbyScene.PlayScene && e.Scenes.PendingScene is null)
        {
            var device = AppMatching.Of(e)?.device;
            if (device is not null) searches.Follow(device);
            // Past the limit, an opponent cannot come once no search, offer or move is under way any more.
            if (MachineClock.UtcNow > limit && (device is null || !SearchCount.UnderWay(device) || MachineClock.UtcNow > limit + SearchCount.Grace))
                throw new ScreenBotStallException($"no opponent found in {FindLimit.TotalSeconds:0} s: {searches}; {bot.Describe()}");
            if (device is { } d)
            {
                if (bot.TryPress("수락")) continue;
                if (!(d.random.search || d.random.match || d.moving || d.id.on))
                {
                    // The heart page, a notice, the offer of another match, and the table's board the offer leaves
                    // paused under it.
                    if (bot.TryPress("대전 시작") || bot.TryPress("확인") || bot.TryPress("yes") || bot.TryPress("계속하기")) continue;
                    if (MachineClock.UtcNow >= next_search && bot.TryPress("random_multi"))
                    {
                        next_search = MachineClock.UtcNow.AddSeconds(1);
                        continue;
                    }
                }
            }
            bot.Step();
            bot.Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    // The app quits as a closed window does: the matching presence goes with it.
    internal static void Quit(ScreenBot bot)
    {
        bot.Engine.App.Quit();
        var until = MachineClock.UtcNow.AddSeconds(1);
        while (MachineClock.UtcNow < until)
        {
            bot.Step();
            bot.Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(2));
        }
    }
}

/// <summary>The searches of a run and how they ended, for its report when no opponent was found.</summary>
internal sealed class SearchCount
{
    /// <summary>How long past its limit a run waits for a search, offer or move still under way.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(60);

    private int searches, nobody, offers;
    private bool searching, offered, told;

    /// <summary>True while a search, an offer or a move into a match is under way.</summary>
    public static bool UnderWay(DeviceContext d) => d.random.search || d.random.match || d.moving || d.id.on;

    /// <summary>Notes what changed since the last look.</summary>
    public void Follow(DeviceContext d)
    {
        var r = d.random;
        if (r.search && !searching) searches++;
        if (r.pages.find_Page && !offered) offers++;
        if (r.pages.can_not_find_Page && !told) nobody++;
        (searching, offered, told) = (r.search, r.pages.find_Page, r.pages.can_not_find_Page);
    }

    public override string ToString() => $"{searches} searches, {offers} offered to a player who never took them up, {nobody} ended by the service finding nobody";
}

/// <summary>
/// "MultiRoom" of an online-match run: plays the seat by pressing what the table shows, reserves leaving during
/// the run's last game (the menu, its leave button, the question's yes), leaves through the opponent-left panel, and
/// writes one "game" line per game the table booked, in the form of the headless match run (the result, both seats'
/// piles, hearts before and after, the booking, the host's room), and one "match" line when the match ends (how, the
/// walk-out claim, the error). With <see cref="AutoplaySettings.BadMessageAt"/> the guest feeds its table one room
/// message it cannot read during that game.
/// </summary>
internal sealed class MultiRoomDriver(MatchRunState state) : IAutoplayDriver
{
    /// <summary>Wall-clock time a match may go without a room message.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(60);

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        var e = bot.Engine;
        AppMatchRoom? room = null;
        bot.WaitUntil(() => (room = e.FindObjectOfType<AppMatchRoom>()) is { manager: not null, online: not null }
            || e.Scenes.ActiveSceneName != MultiRoomScene.Name, "the match table");
        if (room?.manager is not { } m || room.online is not { } online) return;
        var player = save.instance;
        int hearts = player.heart, in_match = 0;
        online.GameOver += (_, booked) =>
        {
            if (m.last_result is not { } result) return;
            if (booked.ranked && booked.outcome == MultiOutcome.Win) state.won += booked.points;
            else if (booked.ranked && booked.outcome == MultiOutcome.Lose) state.lost -= booked.points;
            var g = new MatchGame(in_match++, result, hearts, player.heart, online.me, m);
            hearts = player.heart;
            state.games++;
            Write(context, g, online, booked);
            context.Status = $"game {state.games} of {context.Settings.Games}";
            context.Fields["games"] = state.games;
        };
        m.Ended += how =>
        {
            context.Fields["end"] = how.ToString();
            context.Fields["opponent"] = m.other_id;
            if (m.claimed is { } c) context.Fields["walkout_claimed_on"] = c;
            var line = new JsonObject { ["end"] = how.ToString(), ["kind"] = m.kind, ["host"] = m.server.is_host, ["games"] = m.games };
            if (m.claimed is { } claimed) line["walkout_claimed_on"] = claimed;
            if (m.error is { } error) line["error"] = error;
            context.WriteLine("match", line);
        };
        var heard = MachineClock.UtcNow;
        long taken = -1;
        while (e.Scenes.ActiveSceneName == MultiRoomScene.Name && e.Scenes.PendingScene is null)
        {
            if (m.end == MATCH_END.NONE)
            {
                if (online.received != taken)
                {
                    taken = online.received;
                    heard = MachineClock.UtcNow;
                }
                else if (MachineClock.UtcNow - heard > StallLimit) throw new ScreenBotStallException("the match stalled; " + bot.Describe());
                // The run's last game: leave after it, through the menu and the question.
                if (m.game_playing && !m.out_ready && state.games + 1 >= context.Settings.Games && Reserve(bot)) continue;
                if (!state.bad_fed && !m.server.is_host && context.Settings.BadMessageAt > 0 && m.games == context.Settings.BadMessageAt - 1 && m.game_playing)
                {
                    // A result the table cannot read.
                    state.bad_fed = true;
                    online.on_message(["27", "0", "1", "2"]);
                }
            }
            if (SceneMatchTable.Press(bot, online, context.Random)) continue;
            bot.Step();
            bot.Engine.Dispatcher.WaitForWork(TimeSpan.FromMilliseconds(1));
        }
    }

    // One step of the leave reservation: the question's yes, else the menu's leave button, else the menu.
    private static bool Reserve(ScreenBot bot) => bot.TryPress("out_yes") || bot.TryPress("out_button") || bot.TryPress("multi_menu");

    // The headless match run's writer, so both forms of the run write the same line.
    private void Write(AutoplayContext context, MatchGame g, MultiGameUI online, in MultiBooking booked)
    {
        var text = new StringWriter();
        OnlineMatchRun.WriteGame(text, g, OnlineMatchRun.RoomAt(g), online.book, booked, (state.won, state.lost), OnlineMatchRun.Piles(online));
        var line = JsonNode.Parse(text.ToString())!.AsObject();
        line.Remove("event");
        context.WriteLine("game", line);
    }
}

using System.Text.Json.Nodes;
using Tesmor.Core.Cards;
using Tesmor.Engine.Headless;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Plays the single-player table: presses the buttons of the popup that is up (a random answer), else a random
/// card the player may touch (the hand, the deck top after a bomb), else waits a frame. Writes one line per game
/// with the settlement as the table booked it, the final piles of both seats and the player's data before and
/// after. A bad room message fails the run; so does a stall (no message handled for the stall time).
/// </summary>
internal sealed class PlayDriver : IAutoplayDriver
{
    private static readonly string[] Answers = ["slot01", "slot02", "close", "restart"];
    private int _games;
    private bool _replaying;

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        LobbyTour.VisitOnce(context);
        if (_games >= context.Settings.Games)
        {
            if (_games == 0 && !_replaying)
            {
                // No game to play: the pages, then (with --replay) the online matches recorded here.
                RecordTour.VisitOnce(context);
                _replaying = context.Settings.Replay;
                if (_replaying) ReplayDriver.Begin(context, 0);
                else context.Finished = true;
                return;
            }
            ReplayDriver.PickNext(context);
            return;
        }
        CPlayRoomUI? hooked = null;
        GameSettlement? settled = null;
        long handled = -1;
        double since = bot.Now;
        while (!context.Finished)
        {
            var table = CPlayRoomUI.instance;
            if (table is null)
            {
                bot.Step();
                continue;
            }
            if (table != hooked)
            {
                hooked = table;
                table.on_settled += s => settled = s;
            }
            if (table.failure is { } failure) throw new ScreenBotException("the table ended the game: " + failure);
            if (Score.instance is { NonHeart: true })
                throw new AutoplayOutOfHeartsException($"no hearts left for a deal after {_games} games (the heart-lack board is up)");
            if (settled is { } s)
            {
                settled = null;
                _games++;
                context.WriteLine("game", Line(_games, s, table));
                context.Status = $"game {_games} of {context.Settings.Games}";
                context.Fields["games"] = _games;
                StartDriver.Report(context);
                if (_games >= context.Settings.Games)
                {
                    RecordTour.VisitOnce(context);
                    if (context.Settings.Replay) ReplayDriver.Begin(context, _games);
                    else context.Finished = true;
                    return;
                }
            }
            if (table.handled_count != handled)
            {
                handled = table.handled_count;
                since = bot.Now;
            }
            else if (bot.Now - since > bot.StallSeconds)
                throw new ScreenBotStallException($"no room message handled in {bot.StallSeconds:0} s of game time; {bot.Describe()}");

            var answers = bot.Widgets().Where(w => Answers.Contains(w.Object.Name)).ToList();
            if (answers.Count > 0)
            {
                bot.Press(answers[context.Random.Next(answers.Count)]);
                continue;
            }
            var cards = bot.Colliders("card");
            if (cards.Count > 0 && table.touch_open)
            {
                bot.Press(cards[context.Random.Next(cards.Count)]);
                continue;
            }
            bot.Step();
        }
    }

    /// <summary>The line of a settled game: the same form for a game played and a game replayed.</summary>
    internal static JsonObject Line(int game, GameSettlement s, CPlayRoomUI table)
    {
        var r = s.result;
        var stats = table.last_statistics;
        int w = r.winner;
        var seats = new JsonArray();
        for (int seat = 0; seat < 2; seat++)
        {
            var piles = new JsonObject();
            foreach (var kind in new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE })
            {
                var list = new JsonArray();
                foreach (var v in table.layout.player_card_manager[seat].floor_slots[kind])
                {
                    // The simulator's card form: the status the rules give the card, not the one the table shows.
                    var c = v.card!;
                    list.Add(new JsonArray(c.number, c.pae_type.ToString(), c.position,
                        CCardManager.rule_status(c.number, c.pae_type, c.position).ToString()));
                }
                piles[kind.ToString()] = list;
            }
            seats.Add(new JsonObject { ["go"] = stats[seat * 5 + 1], ["shaking"] = stats[seat * 5 + 2], ["ppuk"] = stats[seat * 5 + 3], ["piles"] = piles });
        }
        var named = new JsonArray();
        foreach (var n in s.settled.named(r)) named.Add(n);
        var book = table.environment.table_book;
        return new JsonObject
        {
            ["game"] = game,
            ["result"] = s.puck ? "PUCK_GAME_RESULT" : "GAME_RESULT",
            ["winner"] = w,
            ["win"] = s.settled.win,
            ["base"] = r.winner_score,
            ["points"] = s.settled.points,
            ["doublings"] = s.settled.doublings,
            ["applied"] = named,
            ["go"] = r.winner_go,
            ["shakes"] = r.winner_shaking,
            ["ppuk"] = stats[w * 5 + 3],
            ["seats"] = seats,
            ["hearts_before"] = s.hearts_before,
            ["hearts_after"] = s.change.heart,
            ["day_score_before"] = s.change.day_before,
            ["day_score_after"] = s.change.day_after,
            ["full_score_before"] = s.change.full_before,
            ["full_score_after"] = s.change.full_after,
            ["plays_before"] = s.change.counters_before.play,
            ["plays_after"] = s.change.counters_after.play,
            ["wins_before"] = s.change.counters_before.win,
            ["wins_after"] = s.change.counters_after.win,
            ["losses_before"] = s.change.counters_before.lose,
            ["losses_after"] = s.change.counters_after.lose,
            ["tier_before"] = s.tier_before,
            ["tier_after"] = table.environment.player.my_tier,
            ["streak_after"] = s.settled.streak_after,
        };
    }
}

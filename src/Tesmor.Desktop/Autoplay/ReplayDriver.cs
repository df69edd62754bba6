using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Tesmor.Engine.Headless;
using Tesmor.Game.Records;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Watches games again from their records (--replay): after the run's own games, the "play" driver picks each of
/// their records in turn, then every recorded online match of the data directory; on the replay screen this driver
/// sets the speed to x3 and writes one "replay" line per game once its result popup is up, then moves to the next
/// game of the record ("다음") or leaves for "play". A single-player game's line is in the form of the played game's
/// "game" line, an online game's in the form of the match run's "game" line; each adds what the popup shows. A replay
/// that stops short is a stall.
/// </summary>
internal sealed class ReplayDriver : IAutoplayDriver
{
    // The records still to watch, by index into the keeper's list, and how many games have been watched.
    private sealed class Queue
    {
        public readonly Queue<int> records = new();
        public int watched, own;
    }

    private static readonly ConditionalWeakTable<AutoplayContext, Queue> Queues = new();

    /// <summary>Starts the replays: the last <paramref name="games"/> records (the run's own games), then every
    /// other recorded online match.</summary>
    public static void Begin(AutoplayContext context, int games)
    {
        var keeper = RecodePlayManager.instance ?? throw new ScreenBotException("no record keeper");
        var list = keeper.my_playRecode_List;
        int first = list.Count - games;
        if (first < 0) throw new ScreenBotException($"{games} games played, {list.Count} records stored");
        var q = Queues.GetValue(context, _ => new Queue());
        q.own = games;
        for (int i = first; i < list.Count; i++) q.records.Enqueue(i);
        for (int i = 0; i < first; i++)
            if (list[i].mode != "ai") q.records.Enqueue(i);
        PickNext(context);
    }

    /// <summary>Picks the next record for replay, or ends the run when every one was watched.</summary>
    public static void PickNext(AutoplayContext context)
    {
        if (!Queues.TryGetValue(context, out var q) || q.records.Count == 0)
        {
            context.Finished = true;
            return;
        }
        int index = q.records.Peek();
        var keeper = RecodePlayManager.instance ?? throw new ScreenBotException("no record keeper");
        var bot = context.Bot;
        bot.WaitUntil(() => VistrelManager.instance is not null, "the replay page");
        var page = VistrelManager.instance!;
        // Back from a replay the page reopens the my-play view on its first frame.
        bot.Step();
        // The reward inbox opens by itself after its first read; it is closed before the menu is pressed.
        if (page.my_view is not { ActiveSelf: true }) LobbyTour.Dismiss(bot);
        if (page.my_view is not { ActiveSelf: true })
        {
            // A popup left over the table (the last result, a lobby notice) is closed first.
            for (int i = 0; i < 4 && bot.Find("menu") is null && bot.TryPress("close"); i++) bot.Step();
            bot.Press("menu");
            bot.Press(bot.WaitFor("vistrel"));
            bot.Press(bot.WaitFor("my_play"));
        }
        // The view lists the newest first, five a page.
        int fromNewest = keeper.my_playRecode_List.Count - 1 - index, start = fromNewest / VistrelManager.Page * VistrelManager.Page;
        while (page.my_play_recode_page_count < start) bot.Press("next");
        while (page.my_play_recode_page_count > start) bot.Press("prev");
        bot.Press(bot.WaitFor("my_recode_" + (fromNewest - start)));
    }

    public void Drive(AutoplayContext context)
    {
        var bot = context.Bot;
        var q = Queues.GetValue(context, _ => new Queue());
        int index = q.records.Count > 0 ? q.records.Dequeue() : throw new ScreenBotException("a replay that was not asked for");
        // The screen takes its record when it starts.
        bot.WaitUntil(() => ShowReplay.instance is { table: not null, record: not null }, "the replay screen");
        var screen = ShowReplay.instance!;
        var record = screen.record!;
        var shown = new Queue<GameSettlement?>();
        string? broken = null;
        screen.result_shown += s => shown.Enqueue(s);
        screen.broken += reason => broken = reason;
        // A lobby popup left open over the table (the heart-lack notice after the last deal) is closed first.
        for (int i = 0; i < 4 && bot.Find("speed") is null && bot.TryPress("close"); i++) bot.Step();
        if (screen.view.said is { Length: > 0 } said) throw new ScreenBotException("the replay screen says: " + said);
        bot.Press("speed");
        bot.Press("speed");
        for (int g = 0; g < record.games.Count; g++)
        {
            bot.WaitUntil(() => shown.Count > 0 || broken is not null || screen.table!.failure is not null, "the replayed game's result");
            if ((broken ?? screen.table!.failure) is { } failure) throw new ScreenBotException("the replay broke: " + failure);
            var s = shown.Dequeue();
            q.watched++;
            JsonObject line;
            if (record.mode == "ai")
            {
                if (s is null) throw new ScreenBotException("a single-player record replayed as a draw");
                // The run's own games are numbered as they were played; older records follow.
                int game = q.watched <= q.own ? context.Settings.Games - q.own + q.watched : q.watched;
                line = PlayDriver.Line(game, s, (CPlayRoomUI)screen.table!);
            }
            else line = OnlineLine(g + 1, record.games[g], (CPlayRoomUI)screen.table!);
            line["popup"] = Popup();
            line["speed"] = screen.time_Scale;
            line["record"] = index;
            context.WriteLine("replay", line);
            context.Status = $"replay {q.watched}";
            // The next game of the record, or back to "play".
            bot.Press(g + 1 < record.games.Count ? "next" : "out");
        }
    }

    // What the result popup shows: the word, the breakdown line, the points line and its rows.
    internal static JsonObject Popup()
    {
        var p = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)?.GetComponent<CPopupGameResult>()
            ?? throw new ScreenBotException("no result popup");
        var rows = new JsonArray();
        foreach (var (label, value) in p.rows)
            if (label.GameObject.Parent!.ActiveSelf) rows.Add(new JsonArray(label.Value, value.Value));
        return new JsonObject { ["rr"] = p.rr?.Value, ["Stext"] = p.Stext?.Value, ["moneyText"] = p.moneyText?.Value, ["rows"] = rows };
    }

    // A replayed online game in the form of the match run's "game" line: the recording seat, the recorded result
    // (winner and the result's fields after it) and both seats' piles as the replay table laid them, by seat.
    private static JsonObject OnlineLine(int game, PlayedGame g, CPlayRoomUI table)
    {
        int seat = g.player_index ? 0 : 1;
        var result = g.messages.LastOrDefault(m => m.packet.Count > 1 && m.packet[0] == "27")?.packet;
        bool draw = result is null || result[1] == "255";
        var fields = new JsonArray();
        if (result is not null) foreach (var f in result.Skip(2)) fields.Add(f);
        // The replay shows the recording player at the bottom, as seat 0 of its table.
        var piles = new JsonArray();
        for (int s = 0; s < 2; s++)
            piles.Add(new JsonArray(table.layout.player_card_manager[s ^ seat].floor_slots.Values.SelectMany(v => v)
                .Select(v => $"{v.card!.number}/{v.card.pae_type}/{v.card.position}").Order(StringComparer.Ordinal).Select(x => (JsonNode)x).ToArray()));
        return new JsonObject
        {
            ["game"] = game,
            ["seat"] = seat,
            ["result"] = draw ? "NAGARI" : "GAME_RESULT",
            ["winner"] = draw ? null : int.Parse(result![1], System.Globalization.CultureInfo.InvariantCulture),
            ["fields"] = fields,
            ["points"] = g.final_score,
            ["table_piles"] = piles,
        };
    }
}

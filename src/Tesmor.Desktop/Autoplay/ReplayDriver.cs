using Tesmor.Engine.Headless;
using Tesmor.Game.Records;
using Tesmor.Game.Table;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Watches the run's own games again (--replay): after the games, the "play" driver picks each stored record in turn;
/// on the replay screen this driver sets the speed to x3, waits for the game's result and writes one "replay" line in
/// the form of the played game's "game" line, then leaves for "play". A replay that stops short is a stall.
/// </summary>
internal sealed class ReplayDriver : IAutoplayDriver
{
    private const string Next = "replay_next", Left = "replays_left";

    /// <summary>Starts the replays of the last <paramref name="games"/> records.</summary>
    public static void Begin(AutoplayContext context, int games)
    {
        var keeper = RecodePlayManager.instance ?? throw new ScreenBotException("no record keeper");
        int first = keeper.my_playRecode_List.Count - games;
        if (first < 0) throw new ScreenBotException($"{games} games played, {keeper.my_playRecode_List.Count} records stored");
        context.Fields[Next] = first;
        context.Fields[Left] = games;
        PickNext(context);
    }

    /// <summary>Picks the next record for replay, or ends the run when every one was watched.</summary>
    public static void PickNext(AutoplayContext context)
    {
        if (context.Fields[Left]?.GetValue<int>() is not > 0)
        {
            context.Fields.Remove(Next);
            context.Fields.Remove(Left);
            context.Finished = true;
            return;
        }
        int index = context.Fields[Next]!.GetValue<int>();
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
        GameSettlement? shown = null;
        string? broken = null;
        bot.WaitUntil(() => ShowReplay.instance is { table: not null }, "the replay screen");
        var screen = ShowReplay.instance!;
        screen.game_shown += (s, _) => shown ??= s;
        screen.broken += reason => broken = reason;
        // A lobby popup left open over the table (the heart-lack notice after the last deal) is closed first.
        for (int i = 0; i < 4 && bot.Find("speed") is null && bot.TryPress("close"); i++) bot.Step();
        if (screen.view.said is { Length: > 0 } said) throw new ScreenBotException("the replay screen says: " + said);
        bot.Press("speed");
        bot.Press("speed");
        bot.WaitUntil(() => shown is not null || broken is not null || screen.table!.failure is not null, "the replayed game's result");
        if ((broken ?? screen.table!.failure) is { } failure) throw new ScreenBotException("the replay broke: " + failure);
        int index = context.Fields[Next]!.GetValue<int>();
        int game = context.Settings.Games - context.Fields[Left]!.GetValue<int>() + 1;
        var line = PlayDriver.Line(game, shown!, screen.table!);
        line["speed"] = screen.time_Scale;
        line["record"] = index;
        context.WriteLine("replay", line);
        context.Fields[Next] = index + 1;
        context.Fields[Left] = context.Fields[Left]!.GetValue<int>() - 1;
        context.Status = $"replay {game} of {context.Settings.Games}";
        bot.Press("out");
    }
}

using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Tesmor.Game.Records;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// The "MultiRoom" scene on a headless engine as a seat's table: every room message is drawn by the real table
/// view, and the seat plays by pressing what the screen shows (a question's answers, then a touchable card), picked
/// by a seeded random; what it leaves alone the turn timer and the questions' automatic answers take. A driver
/// without a window so plays through the same scene a player sees. <see cref="Step"/> runs its frames.
/// </summary>
public sealed class SceneMatchTable : IMultiTable
{
    private static readonly string[] Answers = ["slot01", "slot02"];

    /// <summary>True while the seat may play: the table waits for it and runs.</summary>
    public static bool Playing(ScreenBot bot, MultiGameUI online) => online.table is not null && online.idle && bot.Engine.Clock.TimeScale > 0;

    /// <summary>Presses one of a question's answers on the screen, picked by <paramref name="random"/>; false when
    /// none shows.</summary>
    public static bool PressAnswer(ScreenBot bot, Random random)
    {
        var answers = bot.Widgets().Where(w => Answers.Contains(w.Object.Name)).ToList();
        if (answers.Count == 0) return false;
        bot.Press(answers[random.Next(answers.Count)]);
        return true;
    }

    /// <summary>Presses one of the seat's touchable cards, picked by <paramref name="random"/>; false when none is.</summary>
    public static bool PressCard(ScreenBot bot, MultiGameUI online, Random random)
    {
        var cards = online.table is { touch_open: true } ? bot.Colliders("card") : [];
        if (cards.Count == 0) return false;
        bot.Press(cards[random.Next(cards.Count)]);
        return true;
    }

    /// <summary>A seat's play as a player makes it, pressing only what the screen shows: the opponent-left panel's
    /// exit; while the table waits and runs, a question's answer or else a touchable card. True when it pressed (the
    /// press runs its frame).</summary>
    public static bool Press(ScreenBot bot, MultiGameUI online, Random random) =>
        bot.TryPress("out_exit") || Playing(bot, online) && (PressAnswer(bot, random) || PressCard(bot, online, random));

    private readonly HeadlessHost host = new();
    private readonly ScreenBot bot;
    private readonly Random random;

    /// <summary>The scene for a seat of <paramref name="device"/>'s match, sending through <paramref name="send"/>;
    /// its presses follow <paramref name="seed"/>. With <paramref name="records"/> the seat's games are recorded by
    /// a keeper of the scene's engine whose file is in that directory.</summary>
    public SceneMatchTable(DeviceContext device, IMultiLedger ledger, Action<List<string>> send, ulong seed = 0, string? records = null)
    {
        random = new Random((int)(seed ^ (seed >> 32)) ^ (device.id.host ? 0x2545F491 : 0x6C078965));
        host.Engine.MakeCurrent();
        if (records is not null)
        {
            keeper = RecodePlayManager.Ensure(host.Engine, records);
            var p = device.player;
            keeper.identity = () => (device.service_id, p.nickname, (p.do_name + " " + p.map_name).Trim());
        }
        online = new MultiGameUI(MatchScene.Setup(device, ledger, keeper), send);
        host.FailOnError = false;
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online));
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        bot = new ScreenBot(host);
    }

    private bool _exit_hooked;

    /// <summary>The keeper of the seat's game records, when it records.</summary>
    public RecodePlayManager? keeper { get; }

    /// <summary>A quick message (its button's name, "OnHello" …) this seat sends once, through the chat button, when
    /// its hand is first touchable; null for none.</summary>
    public string? say { get; set; }

    /// <summary>The chat panel of the scene.</summary>
    public MultiEmoticon? chat => online.table?.GameObject.GetComponent<MultiPages>()?.chat;

    /// <summary>The match's own pages of the scene (begging, the friend request, the notices).</summary>
    public MultiPeerPages? peers => online.table?.GameObject.GetComponent<MultiPages>()?.peers;

    /// <summary>Presses made so far.</summary>
    public int presses { get; private set; }

    /// <summary>The online table.</summary>
    public MultiGameUI online { get; }

    /// <summary>The seat pressed one of its cards (the press reaches the table in the next frame).</summary>
    public event Action? CardPressed;

    /// <summary>The match the scene shows, once it runs: its time scale and panels are the scene's.</summary>
    public MultiManager? manager { get; set; }

    /// <summary>Runs one frame. The match's pause freezes the table (its time scale 0, whatever page is open) and
    /// shows the waiting panel; an opponent gone shows the opponent-left panel.</summary>
    public void Step()
    {
        host.Engine.MakeCurrent();
        if (manager is { } m && MatchScene.Follow(host.Engine, m, online) is { } pages && !_exit_hooked)
        {
            _exit_hooked = true;
            // The result page's exit countdown ends the match; the match's end closes its record.
            pages.Exit += () => manager?.DestroyGameRoom();
            pages.StartOn(m);
            m.Ended += _ => online.close_match();
            if (m.end != MATCH_END.NONE) online.close_match();
        }
        if (Playing(bot, online))
        {
            if (PressAnswer(bot, random))
            {
                presses++;
                return;
            }
            if (say is { } op && online.table!.touch_open && _exit_hooked && bot.Find("chat") is { } button)
            {
                // The chat button opens the panel; the quick message sends and closes it.
                say = null;
                presses += 2;
                bot.Press(button);
                bot.Step();
                bot.Press(op);
                return;
            }
            if (PressCard(bot, online, random))
            {
                presses++;
                CardPressed?.Invoke();
                return;
            }
        }
        bot.Step();
    }

    /// <inheritdoc/>
    public void on_message(List<string> msg) => online.on_message(msg);
    /// <inheritdoc/>
    public void on_text(ReadOnlySpan<char> text) => online.on_text(text);
    /// <inheritdoc/>
    public void next_game() => online.next_game();
    /// <inheritdoc/>
    public long room_messages => online.room_messages;
    /// <inheritdoc/>
    public bool awaits_room => online.awaits_room;
}

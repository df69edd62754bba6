using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.Records;

namespace Tesmor.Game.Multi;

/// <summary>A ledger that only tallies what a match booked, for a device whose hearts the match controller keeps.</summary>
public sealed class TallyLedger(IMatchPlayer player) : IMultiLedger
{
    /// <inheritdoc/>
    public int heart { get => player.heart; set { } }
    /// <summary>Points booked, won and lost, over the run.</summary>
    public long won, lost;
    /// <inheritdoc/>
    public void Multi_Win(int points) => won += points;
    /// <inheritdoc/>
    public void Multi_Lose(int points) => lost += points;
}

/// <summary>
/// The "MultiRoom" scene on a headless engine as a seat's table: every room message is drawn by the real table
/// view, and the seat plays by pressing what the screen shows (a question's answers, then a touchable card), picked
/// by a seeded random; what it leaves alone the turn timer and the questions' automatic answers take. A driver
/// without a window so plays through the same scene a player sees. <see cref="Step"/> runs its frames.
/// </summary>
public sealed class SceneMatchTable : IMultiTable
{
    private static readonly string[] Answers = ["slot01", "slot02"];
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
        var id = device.id;
        var setup = new MultiTableSetup
        {
            records = keeper,
            opponent = new MatchOpponent(id.other_name, id.other_top_map, id.other_map, id.other_tier, id.host),
            host = device.id.host,
            ranked = device.id.GameSet != "Friend",
            opponent_tier = device.id.other_tier,
            bonus_cards = Math.Clamp(device.id.bonus_card_count, 0, 9),
            ledger = ledger,
            intro = new MultiIntro(device.player.do_name, device.player.map_name, device.player.nickname,
                device.player.tier.ToString(System.Globalization.CultureInfo.InvariantCulture),
                device.id.other_top_map, device.id.other_map, device.id.other_name, device.id.other_tier),
        };
        online = new MultiGameUI(setup, send);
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
        if (manager is { } m && online.table?.GameObject.GetComponent<MultiPages>() is { } pages)
        {
            if (!_exit_hooked)
            {
                _exit_hooked = true;
                // The result page's exit countdown ends the match; the match's end closes its record.
                pages.Exit += () => manager?.DestroyGameRoom();
                pages.StartOn(m);
                m.Ended += _ => online.close_match();
                if (m.end != MATCH_END.NONE) online.close_match();
            }
            host.Engine.Clock.TimeScale = m.time_scale;
            pages.show_status(m.out_panel ? MultiPages.LeftText : m.waiting_panel ? MultiPages.WaitingText : null);
        }
        if (online.table is { } t && online.idle && host.Engine.Clock.TimeScale > 0)
        {
            var answers = bot.Widgets().Where(w => Answers.Contains(w.Object.Name)).ToList();
            if (answers.Count > 0)
            {
                presses++;
                bot.Press(answers[random.Next(answers.Count)]);
                return;
            }
            if (say is { } op && t.touch_open && _exit_hooked && bot.Find("chat") is { } button)
            {
                // The chat button opens the panel; the quick message sends and closes it.
                say = null;
                presses += 2;
                bot.Press(button);
                bot.Step();
                bot.Press(op);
                return;
            }
            var cards = t.touch_open ? bot.Colliders("card") : [];
            if (cards.Count > 0)
            {
                presses++;
                bot.Press(cards[random.Next(cards.Count)]);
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
}

using System.Collections;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.App;
using Tesmor.Game.Online;

namespace Tesmor.Game.Multi;

/// <summary>
/// "MultiRoom" in the app: the match of the app's matching device (<see cref="AppMatching"/>) on the online table,
/// booking into <see cref="save"/>. It follows the match every frame as the headless scene does (pause, the waiting
/// and opponent-left panels), offers the leave reservation, and when the match is over returns to the lobby ("play"),
/// whose account page then offers another match of the same kind.
/// </summary>
public sealed class AppMatchRoom : Component
{
    /// <summary>Real seconds the last result or the opponent-left panel stays before the lobby, and the longest wait
    /// for the table to book the match's last result.</summary>
    public const float LeftSeconds = 3, ExitWaitSeconds = 20;

    /// <summary>The match.</summary>
    public MultiManager? manager { get; private set; }
    /// <summary>The online table.</summary>
    public MultiGameUI? online { get; private set; }
    /// <summary>The leave button.</summary>
    public Button? leave_button { get; private set; }

    private bool leaving, exit_seen;

    /// <summary>Registers the scene on an engine.</summary>
    public static void Register(Engine.Engine engine) => engine.Scenes.Register(MultiRoomScene.Name, Build);

    /// <summary>Builds the scene for the device's match; with no match to play it goes back to the lobby.</summary>
    public static void Build(Engine.Engine e)
    {
        if (AppMatching.Of(e)?.device is not { } device || device.match is not null)
        {
            e.Scenes.LoadScene(App.Lobby.LobbyScene.PlayScene);
            return;
        }
        MultiGameUI? online = null;
        var ledger = new SaveMultiLedger(save.instance);
        // The match's games go into the player's game records.
        var records = Records.RecodePlayManager.Ensure(e);
        var manager = new MultiManager(device, send => online = new MultiGameUI(MatchScene.Setup(device, ledger, records), send));
        var room = MultiRoomScene.Build(e, online!, new Table.TableEnvironment { records = records });
        var self = room.GameObject.AddComponent<AppMatchRoom>();
        self.manager = manager;
        self.online = online;
        self.build(room.GameObject);
        manager.Ended += self.on_ended;
        manager.Start();
    }

    private void build(GameObject root)
    {
        leave_button = LeaveButton(Engine, OutGame);
        if (root.GetComponent<MultiPages>() is not { } pages) return;
        // The chat, begging and the friend request of the match; the favourites are the player's.
        pages.StartOn(manager!, save.instance);
        pages.Exit += () =>
        {
            exit_seen = true;
            if (manager is { end: MATCH_END.NONE } m) m.DestroyGameRoom();
            else back_to_lobby();
        };
    }

    /// <summary>The leave-reservation button of the table, under the settings button and above the opponent's panel.</summary>
    public static Button LeaveButton(Engine.Engine e, Action onClick) =>
        Kit.Button(Kit.Canvas(e, "MultiRoomCanvas", order: 5), "out_button", MultiManager.RESERVE_TEXT, new Vector2(283, 540), onClick,
            new Vector2(148, 52), ButtonStyle.Secondary, null, null, "text", AppSkin.Small);

    /// <summary>The leave button: reserves leaving after this game (at once between games), or cancels it.</summary>
    public void OutGame()
    {
        if (manager is not { } m) return;
        m.OutGame();
        if (leave_button is not null) leave_button.GameObject.Find("text")!.GetComponent<UIText>()!.Value = m.out_button_text;
    }

    protected override void Update()
    {
        if (manager is { } m && online is { } o && !leaving) MatchScene.Follow(Engine, m, o);
    }

    private void on_ended(MATCH_END how)
    {
        if (how == MATCH_END.ERROR && AppMatching.Of(Engine)?.device is { } d) d.random.Multi_Error = true;
        // The match's record closes once its table has played every message taken.
        online?.close_match();
        StartCoroutine(leave(how));
    }

    /// <summary>True once the table has booked every result the match took.</summary>
    public bool booked_all => manager is not { } m || (online?.book is { } b ? b.win_count + b.lose_count + b.draw_count >= m.games : m.games == 0);

    // The table books every result the match took before the scene goes; a result or the opponent-left panel stays
    // a moment; the result page's exit leaves at once.
    private IEnumerator leave(MATCH_END how)
    {
        double start = Engine.Clock.RealTime;
        while (!booked_all && !exit_seen && Engine.Clock.RealTime - start < ExitWaitSeconds) yield return null;
        if (!exit_seen && (how != MATCH_END.LEFT || manager?.last_result is not null))
        {
            double until = Engine.Clock.RealTime + LeftSeconds;
            while (Engine.Clock.RealTime < until && !exit_seen) yield return null;
        }
        back_to_lobby();
    }

    private void back_to_lobby()
    {
        if (leaving) return;
        leaving = true;
        Engine.Clock.TimeScale = 1;
        Engine.Scenes.LoadScene(App.Lobby.LobbyScene.PlayScene);
    }
}

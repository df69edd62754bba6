using System.Collections;
using System.Numerics;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Online;

namespace Tesmor.Game.OnlineTable;

/// <summary>
/// "MultiRoom" in the app: the match of the app's matching device (<see cref="AppMatching"/>) on the online table,
/// booking into <see cref="save"/>. It follows the match every frame as the headless scene does (pause, the waiting
/// and opponent-left panels), offers the match menu with the leave question (<see cref="MultiMenu"/>), and when the
/// match is over returns to the lobby ("play"), whose account page then offers another match of the same kind: at
/// once after an error or the result page's exit, once the table has booked what it took; after the opponent left,
/// when the player leaves through the opponent-left panel.
/// </summary>
public sealed class AppMatchRoom : Component
{
    /// <summary>The longest wait, in real seconds, for the table to book the match's last result before the lobby.</summary>
    public const float ExitWaitSeconds = 20;

    /// <summary>The match.</summary>
    public MultiManager? manager { get; private set; }
    /// <summary>The online table.</summary>
    public MultiGameUI? online { get; private set; }
    /// <summary>The menu button, the match menu panel and the leave question.</summary>
    public MultiMenu? menu { get; private set; }

    private bool leaving;

    /// <summary>Registers the scene on an engine.</summary>
    public static void Register(Engine.Engine engine) => engine.Scenes.Register(MultiRoomScene.Name, Build);

    /// <summary>Builds the scene for the device's match; with no match to play it goes back to the lobby.</summary>
    public static void Build(Engine.Engine e)
    {
        if (AppMatching.Of(e)?.device is not { } device || device.match is not null)
        {
            e.Scenes.LoadScene(Table.PlayScene.Name);
            return;
        }
        MultiGameUI? online = null;
        var ledger = new SaveMultiLedger(save.instance);
        // The match's games go into the player's game records.
        var records = Records.RecodePlayManager.Ensure(e);
        var manager = new MultiManager(device, send => online = new MultiGameUI(MatchScene.Setup(device, ledger, records), send));
        var room = MultiRoomScene.Build(e, online!, new Table.TableEnvironment { records = records, sound_book = new Table.PlayerTableBook() });
        var self = room.GameObject.AddComponent<AppMatchRoom>();
        self.manager = manager;
        self.online = online;
        self.build(room.GameObject);
        manager.Ended += self.on_ended;
        manager.Start();
    }

    private void build(GameObject root)
    {
        menu = MultiMenu.Build(Engine, online);
        menu.manager = manager;
        if (root.GetComponent<MultiPages>() is not { } pages) return;
        // The chat, begging and the friend request of the match; the favourites are the player's.
        pages.StartOn(manager!, save.instance);
        // The result page's exit countdown and the opponent-left panel's exit leave the match.
        pages.Exit += leave_match;
    }

    private void leave_match()
    {
        if (manager is { end: MATCH_END.NONE } m) m.DestroyGameRoom();
        else StartCoroutine(leave());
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
        // The opponent-left panel stays until the player leaves through it.
        if (manager is { out_panel: true }) return;
        StartCoroutine(leave());
    }

    /// <summary>True once the table has booked every result the match took.</summary>
    public bool booked_all => manager is not { } m || (online?.book is { } b ? b.win_count + b.lose_count + b.draw_count >= m.games : m.games == 0);

    // The table books every result the match took before the scene goes (a failed table books nothing more).
    private IEnumerator leave()
    {
        if (leaving) yield break;
        leaving = true;
        Engine.Clock.TimeScale = 1;
        double start = Engine.Clock.RealTime;
        while (!booked_all && online?.table is { failure: null } && Engine.Clock.RealTime - start < ExitWaitSeconds) yield return null;
        Engine.Clock.TimeScale = 1;
        Engine.Scenes.LoadScene(Table.PlayScene.Name);
    }
}

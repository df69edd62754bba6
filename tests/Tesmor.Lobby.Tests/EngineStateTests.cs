/*
 * Checks that settings and hooks the game reaches through static members belong to the engine made
 * current, so two headless hosts in one process keep separate values. Both tests build two hosts,
 * write on one, read on the other, then switch back to see that each kept its own. A static read
 * or write goes to the engine named by the latest MakeCurrent, so the order of those calls gives
 * each assertion its meaning.
 */
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Scenes;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Messenger;
using Tesmor.Game.Records;

namespace Tesmor.Lobby.Tests;

public class EngineStateTests
{
    [Fact]
    public void Two_app_contexts_in_one_process_keep_their_own_lobby_choices()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        a.Engine.MakeCurrent();
        ShowMyData.now = ShowMyData.ShowData.Day_Score;
        ManagerPage.out_lisk = true;

        b.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Full_Score, ShowMyData.now);
        Assert.False(ManagerPage.out_lisk);
        // Steps b from Full_Score to Month_Score, a value that is neither the starting one nor a's
        // Day_Score, so the last read can only come from b's own step.
        ShowMyData.OnRight();

        a.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Day_Score, ShowMyData.now);
        Assert.True(ManagerPage.out_lisk);
        b.Engine.MakeCurrent();
        Assert.Equal(ShowMyData.ShowData.Month_Score, ShowMyData.now);
    }

    private sealed class Heart : IVistrelHeartSender
    {
        public void OnVistrelHeartSendPage(string mode, string kakao, string title) { }
    }

    private sealed class Restore : ILobbyRestore
    {
        public void ReadyLoadUserData() { }
    }

    // Each hook: what one context sets on itself, and how it reads back on the current context.
    private static readonly (string name, Action<object> set, Func<object?> get, Func<object> make)[] Hooks =
    [
        ("matching", v => LobbyPorts.Matching = (ILobbyMatching)v, () => LobbyPorts.Matching, () => new LoggedMatching()),
        ("social", v => LobbyPorts.Social = (ILobbySocial)v, () => LobbyPorts.Social, () => new LoggedSocial()),
        ("records", v => LobbyPorts.Records = (ILobbyRecords)v, () => LobbyPorts.Records, () => new RecordsLayer()),
        ("table", v => LobbyPorts.Table = (ILobbyTable)v, () => LobbyPorts.Table, () => new LoggedTable()),
        ("messenger", v => LobbyPorts.Messenger = (ILobbyMessenger)v, () => LobbyPorts.Messenger, () => new SavedMessenger()),
        ("restore", v => LobbyPorts.Restore = (ILobbyRestore)v, () => LobbyPorts.Restore, () => new Restore()),
        ("plug-in factory", v => MessengerPlugin.Factory = (Func<Engine.Engine, IMessengerPlugin>)v, () => MessengerPlugin.Factory,
            () => (Func<Engine.Engine, IMessengerPlugin>)(_ => throw new InvalidOperationException())),
        ("replay heart gift", v => VistrelHearts.sender = (IVistrelHeartSender)v, () => VistrelHearts.sender, () => new Heart()),
        ("routine error handler", v => RoutineUtils.OnError = (Action)v, () => RoutineUtils.OnError, () => (Action)(() => { })),
    ];

    [Fact]
    public void Two_app_contexts_in_one_process_keep_their_own_ports_and_hooks()
    {
        var a = new HeadlessHost();
        var b = new HeadlessHost();
        b.Engine.MakeCurrent();
        // Read while b is current and before a writes anything, so the later comparison is by
        // reference against what b really held, null included.
        var before = Hooks.Select(h => h.get()).ToArray();
        a.Engine.MakeCurrent();
        // New objects made for this run, so reference equality cannot succeed by matching a
        // default that b already holds.
        var mine = Hooks.Select(h => h.make()).ToArray();
        for (var i = 0; i < Hooks.Length; i++) Hooks[i].set(mine[i]);

        b.Engine.MakeCurrent();
        for (var i = 0; i < Hooks.Length; i++)
            Assert.True(ReferenceEquals(before[i], Hooks[i].get()), Hooks[i].name + " of the other context changed");
        a.Engine.MakeCurrent();
        for (var i = 0; i < Hooks.Length; i++)
            Assert.True(ReferenceEquals(mine[i], Hooks[i].get()), Hooks[i].name + " was not kept");
        // Of takes the engine as an argument: a is current here, yet the lookup for b must not
        // return a's object. Index 0 relies on the matching hook staying first in the table.
        Assert.True(ReferenceEquals(mine[0], LobbyPorts.Of(a.Engine).Matching) && !ReferenceEquals(mine[0], LobbyPorts.Of(b.Engine).Matching));
    }
}

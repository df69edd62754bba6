/*
 * Runs the play scene without a window and logs what its table does. The constructor makes the
 * host's engine current, builds the environment, registers and loads the scene, then subscribes to
 * the table. After a reload it subscribes to the new table, so the lists run on across tables.
 */
using Tesmor.Core.Ports;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Table;

namespace Tesmor.Table.Tests;

/// <summary>The "play" scene on the headless host with a seeded deck and the player's data in memory.</summary>
public sealed class TableHarness
{
    public HeadlessHost host { get; }
    public Engine.Engine engine => host.Engine;
    public MemoryTableBook book { get; }
    public CPlayRoomUI table => CPlayRoomUI.instance!;
    public List<(byte seat, Tesmor.Core.Net.AI_PROTOCOL id, byte[] fields)> requests { get; } = new();
    public List<List<string>> messages { get; } = new();
    public List<GameSettlement> settlements { get; } = new();

    public TableHarness(ulong seed, MemoryTableBook? book = null, double frame = 1.0 / 60.0, Func<TableEnvironment, TableEnvironment>? env = null)
    {
        host = new HeadlessHost(frameStep: frame);
        host.Engine.MakeCurrent();
        this.book = book ?? new MemoryTableBook();
        var e = new TableEnvironment { player = this.book, random = new SeededRandom(seed) };
        // The callback's result replaces the environment entirely, so it must carry over the
        // player and random it wants to keep.
        if (env is not null) e = env(e);
        PlayScene.Register(engine, () => e);
        engine.Scenes.LoadSceneNow(PlayScene.Name);
        hook();
        // Added after the first load, which is why hook is also called directly above.
        engine.Scenes.SceneLoaded += _ => hook();
    }

    /// <summary>
    /// The table last subscribed to; without it a second call would log its events twice.
    /// </summary>
    private CPlayRoomUI? _hooked;

    private void hook()
    {
        var t = CPlayRoomUI.instance;
        if (t is null || t == _hooked) return;
        _hooked = t;
        t.on_request += (s, id, f) => requests.Add((s, id, f));
        t.on_message += m => messages.Add(new List<string>(m));
        t.on_settled += s => settlements.Add(s);
    }

    /// <summary>Steps until the condition holds (at most a number of game seconds).</summary>
    public void until(Func<bool> condition, double seconds = 60, string? what = null) =>
        host.RunUntil(condition, (int)(seconds / host.FrameStep) + 1, what);
}

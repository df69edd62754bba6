using Tesmor.Core.Cards;
using Tesmor.Game.Records;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Tests;

/// <summary>Plays a record through the replay scene of a headless engine, and reads a table's piles.</summary>
internal static class ReplayRun
{
    /// <summary>Each seat's piles, the seat <paramref name="bottom"/> first (the player a replay shows at the bottom).</summary>
    internal static List<string> Piles(ITableView view, int bottom = 0) => Piles((CPlayRoomUI)view, bottom);

    /// <inheritdoc cref="Piles(ITableView, int)"/>
    internal static List<string> Piles(CPlayRoomUI t, int bottom = 0) =>
        Enumerable.Range(0, 2).SelectMany(seat => new[] { PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE }
            .Select(k => $"{seat} {k}: " + string.Join(",", t.layout.player_card_manager[seat ^ bottom].floor_slots[k].Select(v => $"{v.card!.number}{v.card.pae_type}{v.card.position}")))).ToList();

    /// <summary>Plays the record on the replay scene of the host's engine at x3; returns what each game's result showed.</summary>
    internal static List<(GameSettlement s, List<string> piles)> Replay(Tesmor.Engine.Headless.HeadlessHost host, GameRecode record, int games, Action<ShowReplay>? during = null)
    {
        var shown = new List<(GameSettlement, List<string>)>();
        Play(host, record, screen => screen.game_shown += (s, t) => shown.Add((s, Piles(t))), () => shown.Count >= games, during);
        return shown;
    }

    /// <summary>What a result popup shows: the word, the breakdown line, the points line and the rows ("label = value").</summary>
    internal sealed record Popup(string rr, string Stext, string money, List<string> rows);

    /// <summary>The result popup as it stands now.</summary>
    internal static Popup Read()
    {
        var p = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        Assert.True(p.GameObject.ActiveInHierarchy, "the result popup is shown");
        var rows = p.rows.Where(r => r.label.GameObject.Parent!.ActiveSelf).Select(r => r.label.Value + " = " + r.value.Value).ToList();
        return new Popup(p.rr!.Value, p.Stext!.Value, p.moneyText!.Value, rows);
    }

    /// <summary>Plays the record on the replay scene at x3; returns what the result popup of each game showed.</summary>
    internal static List<Popup> Popups(Tesmor.Engine.Headless.HeadlessHost host, GameRecode record, int games)
    {
        var shown = new List<Popup>();
        Play(host, record, screen => screen.result_shown += _ => shown.Add(Read()), () => shown.Count >= games);
        return shown;
    }

    // The replay scene at x3 until <paramref name="done"/>, or until the record or the table breaks (a failure).
    private static void Play(Tesmor.Engine.Headless.HeadlessHost host, GameRecode record, Action<ShowReplay> hook, Func<bool> done, Action<ShowReplay>? during = null)
    {
        var engine = host.Engine;
        engine.MakeCurrent();
        if (!engine.Scenes.Has(ReplayScene.Name)) engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, _record));
        _record = record;
        engine.Scenes.LoadSceneNow(ReplayScene.Name);
        var screen = ShowReplay.instance!;
        hook(screen);
        string? broken = null;
        screen.broken += r => broken = r;
        host.Step();
        screen.ReplaySpeed();
        screen.ReplaySpeed();
        host.RunUntil(() =>
        {
            during?.Invoke(screen);
            return done() || broken is not null || screen.table!.failure is not null;
        }, 400_000, "the replayed results");
        Assert.Null(broken ?? screen.table!.failure);
    }

    [ThreadStatic] private static GameRecode? _record;
}

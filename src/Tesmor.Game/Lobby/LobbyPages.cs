using System.Runtime.CompilerServices;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Lobby;

/// <summary>
/// The lobby pages open over the table, per engine, in the order opened. A page holds the table because it is shown
/// with its hold (<see cref="Page"/>, given to <see cref="Kit.Show(GameObject?, IPageHold)"/>): while any is open the
/// table is paused (time scale 0); when the last is hidden (<see cref="Kit.Hide"/>) it resumes (1), unless the
/// table's settings board holds it paused. Escape closes the top popup shown after the top page
/// (<see cref="Popup.Dismiss"/>), else the top page.
/// </summary>
public static class LobbyPages
{
    private sealed class Stack
    {
        public readonly List<(object owner, Action close, long since)> open = new();
    }

    private static readonly ConditionalWeakTable<Engine.Engine, Stack> stacks = new();

    private static Stack Of(Engine.Engine e) => stacks.GetValue(e, _ => new Stack());

    /// <summary>The number of open pages.</summary>
    public static int Count(Engine.Engine e) => Of(e).open.Count;

    /// <summary>The hold of a page of <paramref name="owner"/> on the table; Escape with nothing over the page runs
    /// <paramref name="close"/>. The page is open while any board shown with the hold is (the region chooser shows
    /// its present region and its chooser with one), and goes on top each time one is shown.</summary>
    public static IPageHold Page(Component owner, Action close) => new Hold(owner, close);

    private sealed class Hold(Component owner, Action close) : IPageHold
    {
        private readonly HashSet<GameObject> shown = new();

        public void Opened(GameObject page)
        {
            shown.Add(page);
            var s = Of(owner.Engine);
            s.open.RemoveAll(p => ReferenceEquals(p.owner, owner));
            s.open.Add((owner, close, Popup.ShownCount));
            owner.Engine.Clock.TimeScale = 0f;
        }

        public void Closed(GameObject page)
        {
            if (!shown.Remove(page) || shown.Count > 0) return;
            var s = Of(owner.Engine);
            if (s.open.RemoveAll(p => ReferenceEquals(p.owner, owner)) == 0) return;
            if (s.open.Count == 0 && !LobbyPorts.Table.Paused) owner.Engine.Clock.TimeScale = 1f;
        }
    }

    /// <summary>The owner of the top page; null when none is open.</summary>
    public static object? Top(Engine.Engine e)
    {
        var s = Of(e);
        return s.open.Count == 0 ? null : s.open[^1].owner;
    }

    /// <summary>Presses the Escape answer of the top popup when it was shown after the top page opened (a question
    /// over the page, or any popup when no page is open); false when there is none. A popup over the top page with no
    /// Escape answer keeps Escape: the page under it stays open (true).</summary>
    public static bool DismissTopPopup(Engine.Engine e)
    {
        var s = Of(e);
        if (s.open.Count == 0) return Popup.DismissTop(e);
        if (Popup.Top(e) is not { } top || top.ShownAt <= s.open[^1].since) return false;
        top.Dismiss?.Invoke();
        return true;
    }

    /// <summary>Closes the top page; false when none is open.</summary>
    public static bool CloseTop(Engine.Engine e)
    {
        var s = Of(e);
        if (s.open.Count == 0) return false;
        s.open[^1].close();
        return true;
    }

    /// <summary>Forgets every page (a scene load destroyed them).</summary>
    public static void Reset(Engine.Engine e) => Of(e).open.Clear();
}

/// <summary>Closes the top lobby page on Escape, else the table's settings board (a component of the lobby).</summary>
public sealed class LobbyEscape : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (LobbyPages.DismissTopPopup(Engine)) return;
        // A board over the account page (a picker, the friend list) goes first; the page stays open under it.
        if (LobbyPages.Top(Engine) is Acount { on_page: true } account && account.CloseTopBoard()) return;
        // With no page over it, the table's settings board is the top one: Escape continues the game.
        if (!LobbyPages.CloseTop(Engine) && LobbyPorts.Table.Paused) LobbyPorts.Table.Back();
    }

    protected override void OnDestroy() => LobbyPages.Reset(Engine);
}

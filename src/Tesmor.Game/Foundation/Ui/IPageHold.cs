using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Ui;

/// <summary>
/// What a page holds while it is open, given where the page is shown (<see cref="Kit.Show(GameObject?, IPageHold)"/>):
/// told when the page opens, and when <see cref="Kit.Hide"/> closes it. The lobby's pages hold the table.
/// </summary>
public interface IPageHold
{
    /// <summary>The page was shown.</summary>
    void Opened(GameObject page);

    /// <summary>The page was hidden.</summary>
    void Closed(GameObject page);
}

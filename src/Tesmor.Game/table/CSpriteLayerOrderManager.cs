namespace Tesmor.Game.Table;

/// <summary>The one draw-order counter of every card sprite of a table: the card moved last is drawn on top.</summary>
public sealed class CSpriteLayerOrderManager
{
    private static readonly ThreadLocal<CSpriteLayerOrderManager> Instances = new(() => new CSpriteLayerOrderManager());

    /// <summary>The counter of this thread (one table per thread).</summary>
    public static CSpriteLayerOrderManager instance => Instances.Value!;

    /// <summary>The last order given.</summary>
    public int order { get; private set; }

    /// <summary>The next, highest order.</summary>
    public int Order => ++order;

    /// <summary>Starts the count again at 0.</summary>
    public void reset() => order = 0;
}

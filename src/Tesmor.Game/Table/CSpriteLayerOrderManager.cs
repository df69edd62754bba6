namespace Tesmor.Game.Table;

/// <summary>The one draw-order counter of every card sprite of a table: the card moved last is drawn on top.</summary>
public sealed class CSpriteLayerOrderManager
{
    private static readonly ThreadLocal<CSpriteLayerOrderManager> Instances = new(() => new CSpriteLayerOrderManager());

    /// <summary>The counter of this thread (one table per thread).</summary>
    public static CSpriteLayerOrderManager instance => Instances.Value!;

    /// <summary>The last order given.</summary>
    public int order { get; private set; }

    /// <summary>The next, highest order. Orders go up by two, so the order just above a card is free for what lies
    /// on that card alone (a hand card's hint outline), under the next card over it.</summary>
    public int Order => order += 2;

    /// <summary>Starts the count again at 0.</summary>
    public void reset() => order = 0;
}

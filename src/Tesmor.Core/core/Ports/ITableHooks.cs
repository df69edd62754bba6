namespace Tesmor.Core.Ports;

/// <summary>The single-player table's entry points that the local server and the computer opponent use.</summary>
public interface ITableHooks
{
    /// <summary>Delivers a room message for seat 0 to the table's queue.</summary>
    void on_recv(List<string> msg);

    /// <summary>The computer seat's next hand position on the table; the computer lowers it every turn.</summary>
    int ai_ui_slot_index { get; set; }
}

/// <summary>A table stand-in that keeps what it receives, for tests and headless games.</summary>
public sealed class HeadlessTableHooks : ITableHooks
{
    private readonly Action<List<string>>? forward;

    /// <summary>Keeps every message, or hands each to <paramref name="forward"/> instead when given.</summary>
    public HeadlessTableHooks(Action<List<string>>? forward = null) => this.forward = forward;

    /// <summary>The messages received, oldest first (empty when a forward target is given).</summary>
    public List<List<string>> received { get; } = new();

    /// <inheritdoc/>
    public int ai_ui_slot_index { get; set; }

    /// <inheritdoc/>
    public void on_recv(List<string> msg)
    {
        if (forward != null) forward(msg);
        else received.Add(msg);
    }
}

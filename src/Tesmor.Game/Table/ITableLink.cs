using System.Collections;
using Tesmor.Core.Net;

namespace Tesmor.Game.Table;

/// <summary>Where a table's requests go when no local server plays the other seat: a match's room elsewhere.</summary>
public interface ITableLink
{
    /// <summary>The table's message loop has started.</summary>
    void start();
    /// <summary>A request of the table: <paramref name="seat"/> 0 is the table's own seat, 1 the other's (which a
    /// linked table never speaks for).</summary>
    void send(byte seat, AI_PROTOCOL id, ReadOnlySpan<byte> fields);
    /// <summary>Offered each message as the loop takes it, before the table's own handling: true when the link
    /// handled it (with <paramref name="work"/> to wait for, or null).</summary>
    bool take(List<string> msg, out IEnumerator? work);
    /// <summary>The player's touch opened the shaking question: the turn is chosen, the question answers itself.</summary>
    void asked_to_shake() { }
}

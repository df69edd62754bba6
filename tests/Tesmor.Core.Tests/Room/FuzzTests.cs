/*
 * Plays whole simulated games while slipping extra requests in after the steps, to show that the
 * server keeps its invariants and each game still comes to an end. The table hook records the
 * latest request, and the after_step hook either replays it with a changed byte or builds a random
 * packet. Both go through deliver, which picks the server entry point by seat. One seeded
 * generator drives the injections, so a failing seed can be run again.
 */
using Tesmor.Core.Net;
using Tesmor.Core.Room;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Room;

/// <summary>Random and mutated requests between the legal ones never break a game.</summary>
public sealed class FuzzTests
{
    private static readonly short[] ids = Enum.GetValues<AI_PROTOCOL>().Select(v => (short)v)
        .Concat(new short[] { 101, 255, -1, short.MaxValue }).ToArray();

    [Theory]
    [InlineData(1UL)]
    [InlineData(77UL)]
    [InlineData(4242UL)]
    public void Games_end_correctly_whatever_else_the_seats_send(ulong seed)
    {
        var rng = new Random((int)seed);
        // The tier follows from the seed: 1 gives 3, 77 gives 7 and 4242 gives 4.
        var sim = new Simulator(seed, tier: 2 + (int)(seed % 8));
        byte[]? last_fields = null;
        byte last_seat = 0;
        short last_id = 0;
        sim.table.on_request = (seat, id, fields) =>
        {
            last_seat = seat;
            last_id = (short)id;
            last_fields = fields.ToArray();
        };
        int injected = 0;
        sim.after_step = s =>
        {
            // These phases get neither injected packets nor an invariant check.
            if (s.room.phase is ROOM_PHASE.WAITING_READY or ROOM_PHASE.DRAWN)
                return;
            // Injects zero, one or two packets per step.
            for (int n = rng.Next(3); n > 0; n--)
            {
                injected++;
                CPacket p;
                if (rng.Next(3) == 0 && last_fields is not null)
                {
                    // The table's last request again, one field changed, sometimes from the other seat.
                    p = CPacket.create(last_id);
                    // The clone keeps the recorded request intact, so changes do not pile up over
                    // several replays. A request without fields is replayed as it is, since there
                    // is no byte to index.
                    byte[] f = (byte[])last_fields.Clone();
                    if (f.Length > 0)
                        f[rng.Next(f.Length)] = (byte)rng.Next(256);
                    foreach (byte b in f)
                        p.push(b);
                    deliver(s, rng.Next(4) == 0 ? (byte)(1 - last_seat) : last_seat, p);
                    continue;
                }
                p = CPacket.create(ids[rng.Next(ids.Length)]);
                // Zero to six bytes, so requests may be too short or too long. Three in four
                // values are 0 to 3, the rest span the full byte range.
                for (int k = rng.Next(7); k > 0; k--)
                    p.push((byte)(rng.Next(4) == 0 ? rng.Next(256) : rng.Next(4)));
                deliver(s, (byte)rng.Next(2), p);
            }
            Invariants.check(s.room);
        };
        var ends = new List<GAME_END>();
        for (int game = 0; game < 60; game++)
            ends.Add(sim.play_game().end);
        Assert.Equal(60, ends.Count);
        // Guards against a run that passes because hardly anything was injected.
        Assert.True(injected > 1000);
    }

    private static void deliver(Simulator s, byte seat, CPacket p)
    {
        if (seat == 0)
            s.server.on_receive_from_client(p);
        else
            s.server.on_receive_from_ai(p);
        // The packet returns to the pool only once the server has finished handling it.
        CPacket.destroy(p);
    }
}

/*
 * Keeps recorded games as text files and proves that the room still answers the same requests with
 * the same messages and states. Recording runs a Simulator and writes a line from each of its
 * hooks; replaying takes only the server and room of a second Simulator with the same seed and
 * feeds them the requests read from the file. Both directions share the header, message_line,
 * request_line and state_line, so a change to one of these formats makes the stored files differ
 * until they are regenerated.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Room;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Tests.Room;

/// <summary>
/// Seeded games written as text: "&lt;" a room message the table took (its id by name), "&gt;" a request a seat sent
/// (by name, a card as month, kind and position), "=" the table after the step. The test replays the requests from
/// the file against a fresh server and compares line by line. Regenerate after a deliberate change with
/// TESMOR_REGENERATE=1 and review the diff.
/// </summary>
public sealed class PlaythroughTests
{
    private const int TIER = 5;

    [Theory]
    [InlineData(5UL)]
    [InlineData(31UL)]
    public void A_recorded_game_replays_line_for_line(ulong seed)
    {
        string path = file(seed);
        // Regeneration does not skip the test: the new file is read back and replayed at once, so
        // a recording that cannot be reproduced fails here.
        if (Environment.GetEnvironmentVariable("TESMOR_REGENERATE") == "1")
            File.WriteAllText(path, record(seed));
        Assert.True(File.Exists(path), $"{path} is missing; regenerate it");
        string[] expected = File.ReadAllLines(path);
        Assert.Equal(expected, replay(seed, expected));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so recordings are read and written in
    /// the source tree and not in the build output.
    /// </summary>
    private static string file(ulong seed, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Playthroughs", $"seed-{seed}.txt");

    private static string header(ulong seed) =>
        $"# seed {seed}, tier {TIER}: seat 0 the scripted table, seat 1 the computer; one game";

    private static string record(ulong seed)
    {
        var text = new StringBuilder(header(seed)).Append('\n');
        var sim = new Simulator(seed, TIER);
        sim.table.on_message = m => text.Append(message_line(m)).Append('\n');
        sim.table.on_request = (seat, id, fields) => text.Append(request_line(seat, id, fields.Span)).Append('\n');
        sim.after_step = s => text.Append(state_line(s.room)).Append('\n');
        sim.play_game();
        return text.ToString();
    }

    private static List<string> replay(ulong seed, IReadOnlyList<string> script)
    {
        var sim = new Simulator(seed, TIER);
        var queue = new Queue<List<string>>();
        // Subscribed before the server starts, because starting it already sends the first
        // message.
        sim.server.appcallback_on_message += m => queue.Enqueue(m.to_text());
        var lines = new List<string> { header(seed) };
        sim.server.start_localserver();
        foreach (string line in script.Skip(1))
        {
            switch (line[0])
            {
                case '<':
                    // An empty queue yields a placeholder line, so a missing message shows up in
                    // the comparison as a difference at its place.
                    lines.Add(queue.TryDequeue(out var m) ? message_line(m) : "< (nothing)");
                    break;
                case '>':
                    lines.Add(send(sim.server, line));
                    break;
                case '=':
                    lines.Add(state_line(sim.room));
                    break;
            }
        }
        return lines;
    }

    private static string message_line(List<string> m)
    {
        // An id is printed by its enum name, with 101 named by hand: the message 101, 1 becomes "<
        // GO_STOP_NOTICE 1".
        string name = m[0] == "101" ? "GO_STOP_NOTICE" : ((AI_PROTOCOL)int.Parse(m[0])).ToString();
        return string.Join(' ', m.Skip(1).Prepend(name).Prepend("<"));
    }

    private static string request_line(byte seat, AI_PROTOCOL id, ReadOnlySpan<byte> f)
    {
        var s = new StringBuilder($"> {seat} {id}");
        // In a card request the second field is the kind and is written by name, for example "> 0
        // SELECT_CARD_REQ 4 PEE 2 0 1".
        for (int i = 0; i < f.Length; i++)
            s.Append(' ').Append(id == AI_PROTOCOL.SELECT_CARD_REQ && i == 1 ? ((PAE_TYPE)f[i]).ToString() : f[i].ToString());
        return s.ToString();
    }

    private static string send(CLocalServer server, string line)
    {
        string[] e = line.Split(' ');
        byte seat = byte.Parse(e[1]);
        var id = Enum.Parse<AI_PROTOCOL>(e[2]);
        CPacket p = CPacket.create((short)id);
        var fields = new List<byte>();
        // Enum.TryParse accepts digits as well as names, so the first character decides whether an
        // element is a kind or a plain byte.
        for (int i = 3; i < e.Length; i++)
            fields.Add(Enum.TryParse(e[i], out PAE_TYPE kind) && !char.IsDigit(e[i][0]) ? (byte)kind : byte.Parse(e[i]));
        foreach (byte b in fields)
            p.push(b);
        if (seat == 0)
            server.on_receive_from_client(p);
        else
            server.on_receive_from_ai(p);
        CPacket.destroy(p);
        // The line is rebuilt from the parsed bytes, not echoed, so a field that was misread
        // differs from the file.
        return request_line(seat, id, fields.ToArray());
    }

    private static string state_line(CGameRoom room)
    {
        // A card is its number, the first letter of its kind and its position: number 3, TEE,
        // position 1 gives "3T1".
        static string cards(IEnumerable<CCard> cs) => string.Join(",", cs.Select(c => $"{c.number}{c.pae_type.ToString()[0]}{c.position}"));
        var e = room.engine;
        var s = new StringBuilder($"= {room.phase} seat {e.current_player_index} floor [");
        s.Append(string.Join(" ", e.floor_manager.slots.Where(sl => sl.cards.Count > 0).Select(sl => cards(sl.cards))));
        s.Append(']');
        // Piles are sorted by kind because a dictionary promises no order, and the line must come
        // out the same in both runs.
        foreach (CPlayer p in room.players)
            s.Append($" | {p.player_index}: score {p.agent.score} hand [{cards(p.agent.hand_pae)}] piles [")
             .Append(cards(p.agent.floor_pae.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value))).Append(']');
        s.Append($" | deck {e.card_queue.Count}");
        return s.ToString();
    }
}

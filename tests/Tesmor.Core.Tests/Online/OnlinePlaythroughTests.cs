using System.Runtime.CompilerServices;
using System.Text;
using Tesmor.Core.Cards;
using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Ports;
using Tesmor.Core.Tests.Rules;

namespace Tesmor.Core.Tests.Online;

/// <summary>
/// The first game of seeded online matches as wire texts: "&lt; 0" a message the host's table took, "&lt; 1" a
/// text the guest inbox carried, "&gt; 0" a request of the host's table, "&gt; 1" a text the guest wrote into
/// the host inbox, each followed by its id's name after "#"; "=" the room after the step. The test replays the requests from the file against a fresh room
/// with the same shuffles and compares line by line. Regenerate after a deliberate change with
/// TESMOR_REGENERATE=1 and review the diff.
/// </summary>
public sealed class OnlinePlaythroughTests
{
    [Theory]
    [InlineData("first-floor-bonus", 12UL)]   // 33, 23, then 77 and a first turn without a field
    [InlineData("bomb", 14UL)]
    [InlineData("three-ppuk", 60UL)]          // score 30 at the turn end
    [InlineData("redeal", 171UL)]             // a month four times on the first floor: only a new deal
    [InlineData("draw", 15720UL)]             // both seats out of cards: 27 with 255 and a draw count of 1
    public void A_recorded_game_replays_line_for_line(string name, ulong seed)
    {
        string path = file(name, seed);
        if (Environment.GetEnvironmentVariable("TESMOR_REGENERATE") == "1")
            File.WriteAllText(path, record(seed));
        Assert.True(File.Exists(path), $"{path} is missing; regenerate it");
        string[] expected = File.ReadAllLines(path);
        Assert.Equal(expected, replay(seed, expected));
        // Every match starts with the first-player draw, the cards face down until picked.
        Assert.Contains(expected, l => l.StartsWith("< 1 82/255/255/255 #"));
        Assert.Contains(expected, l => l.StartsWith("< 1 89/"));
    }

    private static string file(string name, ulong seed, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Playthroughs", $"{name}-{seed}.txt");

    private static string header(ulong seed) => $"# seed {seed}, 3 bonus cards: the first game of an online match";

    private static string record(ulong seed)
    {
        var text = new StringBuilder(header(seed)).Append('\n');
        var sim = new OnlineSimulator(seed);
        sim.on_message = (seat, m) => text.Append(named($"< {seat} {string.Join('/', m)}")).Append('\n');
        sim.host.on_request = r => text.Append(named($"> 0 {string.Join('/', r)}")).Append('\n');
        sim.guest.on_request = r => text.Append(named($"> 1 {MultiChannelText.to_host(r, 1)}")).Append('\n');
        sim.after_step = s => text.Append(state_line(s.room)).Append('\n');
        sim.play_game();
        return text.ToString();
    }

    private static List<string> replay(ulong seed, IReadOnlyList<string> script)
    {
        var router = new MultiLocalRouter();
        var room = new MultiGameRoom(router, CoreServices.headless(random: new SeededRandom(seed)));
        router.room = room;
        var lines = new List<string> { header(seed) };
        room.on_ready_start();
        foreach (string line in script.Skip(1))
        {
            switch (line[..3])
            {
                case "< 0":
                    lines.Add(router.host_table.TryDequeue(out var m) ? named($"< 0 {string.Join('/', m)}") : "< 0 (nothing)");
                    break;
                case "< 1":
                    lines.Add(router.guest_inbox.TryDequeue(out var t) ? named($"< 1 {t}") : "< 1 (nothing)");
                    break;
                case "> 0":
                    router.from_host_table([.. wire(line).Split('/')]);
                    lines.Add(named($"> 0 {wire(line)}"));
                    break;
                case "> 1":
                    router.from_guest(wire(line));
                    lines.Add(named($"> 1 {wire(line)}"));
                    break;
                default:
                    lines.Add(state_line(room));
                    break;
            }
        }
        return lines;
    }

    // The text of a "<" or ">" line, without its name.
    private static string wire(string line)
    {
        int name = line.IndexOf(" #", StringComparison.Ordinal);
        return name < 0 ? line[4..] : line[4..name];
    }

    private static string named(string line)
    {
        short id = short.Parse(line[4..].Split('/')[0]);
        string name = id == MultiIds.GO_STOP_NOTICE ? "GO_STOP_NOTICE" : ((PROTOCOL)id).ToString();
        return $"{line} # {name}";
    }

    private static string state_line(MultiGameRoom room)
    {
        var e = room.engine;
        var s = new StringBuilder($"= {room.phase} seat {e.current_player_index} floor [");
        s.Append(string.Join(" ", e.floor_manager.slots.Where(sl => sl.cards.Count > 0)
            .Select(sl => CardNotation.names(sl.cards).Replace(' ', ',') +
                (sl.bonus_cards.Count > 0 ? "+" + CardNotation.names(sl.bonus_cards).Replace(' ', ',') : ""))));
        s.Append(']');
        foreach (var p in room.players)
            s.Append($" | {p.player_index}: score {p.agent.score} hand [{CardNotation.names(p.agent.hand_pae).Replace(' ', ',')}] piles [")
             .Append(CardNotation.names(p.agent.floor_pae.OrderBy(kv => kv.Key).SelectMany(kv => kv.Value)).Replace(' ', ','))
             .Append(']');
        s.Append($" | deck {e.card_queue.Count} | draws {e.nagari_value}");
        return s.ToString();
    }
}

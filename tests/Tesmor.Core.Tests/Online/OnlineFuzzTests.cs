using System.Text;
using System.Text.Json;
using Tesmor.Core.Online;
using Tesmor.Core.Online.Simulation;

namespace Tesmor.Core.Tests.Online;

/// <summary>
/// Bad requests between the legal ones (wrong seat, wrong phase, short or garbled, replays of old ones, broken
/// channel texts) never change a match: its games end exactly as without them. They go in just before each legal
/// request, so what is bad is known without asking the room: anything but the request about to be sent (both
/// ready requests of a barrier are legal), or that request with a field cut off or spoilt.
/// </summary>
public sealed class OnlineFuzzTests
{
    private const int GAMES = 60;

    private static readonly short[] other_ids = [0, 1, 2, 11, 14, 19, 27, 29, 30, 85, 90, 101, 900, 990, 999, -1, 4949];

    [Theory]
    [InlineData(5UL)]
    [InlineData(66UL)]
    [InlineData(777UL)]
    public void Injected_requests_never_change_the_games(ulong seed)
    {
        var clean = play(seed, null);
        var rng = new Random((int)seed);
        int injected = 0;
        var history = new List<(byte seat, List<string> request)>();
        var dirty = play(seed, (sim, seat, legal) =>
        {
            for (int n = rng.Next(3); n > 0; n--)
                if (inject(sim, rng, history, seat, legal)) injected++;
            history.Add((seat, [.. legal]));
        });
        Assert.Equal(clean, dirty);
        Assert.True(injected > 2000, $"only {injected} injected");
    }

    private static List<string> play(ulong seed, Action<OnlineSimulator, byte, List<string>>? meddle)
    {
        var sim = new OnlineSimulator(seed) { strict = meddle is null };
        if (meddle is not null)
        {
            sim.host.on_request = r => meddle(sim, 0, r);
            sim.guest.on_request = r => meddle(sim, 1, r);
        }
        var lines = new List<string>();
        for (int game = 0; game < GAMES; game++)
        {
            var o = sim.play_game();
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer)) OnlineSimulationRun.write_game(w, game, o, sim.room);
            lines.Add(Encoding.UTF8.GetString(buffer.ToArray()));
            OnlineInvariants.cards_conserved(sim.room);
        }
        return lines;
    }

    private static bool barrier(string id) => id is "10" or "83";

    // A seat with bomb turns left may play a card or take a bomb flip.
    private static bool turn_start(string id) => id is "13" or "17";

    // Could this (seat, id) be taken now? Only the legal request itself, its alternative at a turn's start, or
    // either seat's half of a barrier.
    private static bool maybe_legal(byte seat, string id, byte legal_seat, List<string> legal) =>
        (seat == legal_seat && (id == legal[0] || (turn_start(id) && turn_start(legal[0])))) ||
        (barrier(id) && barrier(legal[0]));

    // One bad request into the room or the host inbox; false when none was sent.
    private static bool inject(OnlineSimulator sim, Random rng, List<(byte seat, List<string> request)> history,
        byte legal_seat, List<string> legal)
    {
        byte seat = (byte)rng.Next(2);
        List<string> request;
        switch (rng.Next(5))
        {
            case 0: // a room request from the wrong seat or at the wrong time
            {
                string id = ((short)MultiIds.room_requests[rng.Next(MultiIds.room_requests.Length)]).ToString();
                if (maybe_legal(seat, id, legal_seat, legal)) return false;
                request = [id, .. Enumerable.Range(0, rng.Next(6)).Select(_ => rng.Next(12).ToString())];
                break;
            }
            case 1: // an id the room never takes
                request = [other_ids[rng.Next(other_ids.Length)].ToString(), rng.Next(3).ToString()];
                break;
            case 2: // a replay of an earlier request
            {
                if (history.Count == 0) return false;
                var old = history[rng.Next(history.Count)];
                if (maybe_legal(old.seat, old.request[0], legal_seat, legal)) return false;
                seat = old.seat;
                request = [.. old.request];
                break;
            }
            case 3: // the legal request, cut short or with a number spoilt
            {
                if (legal.Count < 2) return false;
                seat = legal_seat;
                request = [.. legal];
                int fields = request.Count - 1;
                if (rng.Next(2) == 0)
                {
                    int keep = rng.Next(fields);
                    request.RemoveRange(1 + keep, fields - keep);
                }
                else
                {
                    // The kind name of a card and of a choice is not a number: a wrong one reads as junk or is
                    // overruled, so only numbers are spoilt.
                    int at = 1 + rng.Next(fields);
                    if (!int.TryParse(request[at], out _)) return false;
                    request[at] = legal[0] == "86" ? "3" : rng.Next(2) == 0 ? "x" : "";
                }
                break;
            }
            default: // channel texts that carry no request
            {
                string[] texts = ["", "/", "abc", "22/1/x", "13/1/", "18/1/256", "100/-1", "99/"];
                sim.router.from_guest(texts[rng.Next(texts.Length)]);
                return true;
            }
        }
        int before = sim.refused;
        if (seat == 0) sim.router.from_host_table(request);
        else sim.router.from_guest(MultiChannelText.to_host(request, 1));
        Assert.True(sim.refused == before + 1, $"{seat} {string.Join('/', request)} taken before {string.Join('/', legal)}");
        return true;
    }
}

using Tesmor.Core.Ports;

namespace Tesmor.Core.Online.Simulation;

/// <summary>
/// Sends bad requests into a simulated match, at random, just before each legal one: requests from the wrong seat
/// or at the wrong time, ids the room never takes, replays of earlier requests, the legal request cut short or with
/// a number spoilt, and channel texts that carry no request. What is bad is known without asking the room: anything
/// but the request about to be sent (or its alternative at a turn's start, or either seat's half of a barrier). Each
/// one must be dropped by the room; one that is taken is a fault. Its own seed leaves the match's shuffles and the
/// tables' choices as they are.
/// </summary>
public sealed class OnlineInjector
{
    private static readonly short[] other_ids = [0, 1, 2, 11, 14, 19, 27, 29, 30, 85, 90, 101, 900, 990, 999, -1, 4949];
    private static readonly string[] empty_texts = ["", "/", "abc", "22/1/x", "13/1/", "18/1/256", "100/-1", "99/"];

    private readonly SeededRandom random;
    private readonly List<(byte seat, List<string> request)> history = new();
    private OnlineSimulator? sim;

    /// <summary>An injector whose choices follow from the seed.</summary>
    public OnlineInjector(ulong seed) => random = new SeededRandom(seed);

    /// <summary>Bad requests sent so far.</summary>
    public int injected { get; private set; }

    /// <summary>Hooks into both tables of the match.</summary>
    public void attach(OnlineSimulator match)
    {
        sim = match;
        match.strict = false;
        match.host.on_request = r => before(0, r);
        match.guest.on_request = r => before(1, r);
    }

    private void before(byte seat, List<string> legal)
    {
        for (int n = random.Next(3); n > 0; n--) inject(seat, legal);
        if (history.Count < 4096) history.Add((seat, [.. legal]));
        else history[random.Next(history.Count)] = (seat, [.. legal]);
    }

    private static bool barrier(string id) => id is "10" or "83";

    private static bool turn_start(string id) => id is "13" or "17";

    private static bool maybe_legal(byte seat, string id, byte legal_seat, List<string> legal) =>
        (seat == legal_seat && (id == legal[0] || (turn_start(id) && turn_start(legal[0])))) ||
        (barrier(id) && barrier(legal[0]));

    private void inject(byte legal_seat, List<string> legal)
    {
        var match = sim!;
        byte seat = (byte)random.Next(2);
        List<string> request;
        switch (random.Next(5))
        {
            case 0: // a room request from the wrong seat or at the wrong time
            {
                string id = ((short)MultiIds.room_requests[random.Next(MultiIds.room_requests.Length)]).ToString();
                if (maybe_legal(seat, id, legal_seat, legal)) return;
                request = [id];
                for (int k = random.Next(6); k > 0; k--) request.Add(Net.RoomMessage.text(random.Next(12)));
                break;
            }
            case 1: // an id the room never takes
                request = [other_ids[random.Next(other_ids.Length)].ToString(), Net.RoomMessage.text(random.Next(3))];
                break;
            case 2: // a replay of an earlier request
            {
                if (history.Count == 0) return;
                var old = history[random.Next(history.Count)];
                if (maybe_legal(old.seat, old.request[0], legal_seat, legal)) return;
                seat = old.seat;
                request = [.. old.request];
                break;
            }
            case 3: // the legal request, cut short or with a number spoilt
            {
                if (legal.Count < 2) return;
                seat = legal_seat;
                request = [.. legal];
                int fields = request.Count - 1;
                if (random.Next(2) == 0)
                {
                    int keep = random.Next(fields);
                    request.RemoveRange(1 + keep, fields - keep);
                }
                else
                {
                    // Kind names are not numbers: a wrong one reads as junk or is overruled, so only numbers spoil.
                    int at = 1 + random.Next(fields);
                    if (!int.TryParse(request[at], out _)) return;
                    request[at] = legal[0] == "86" ? "3" : random.Next(2) == 0 ? "x" : "";
                }
                break;
            }
            default: // channel texts that carry no request
                injected++;
                match.router.from_guest(empty_texts[random.Next(empty_texts.Length)]);
                return;
        }
        injected++;
        int before = match.refused;
        if (seat == 0) match.router.from_host_table(request);
        else match.router.from_guest(MultiChannelText.to_host(request, 1));
        if (match.refused != before + 1)
            throw new Tesmor.Core.Simulation.SimulationFault(
                $"the room took a bad request from seat {seat}: {string.Join('/', request)} (the table was about to send {string.Join('/', legal)})");
    }
}

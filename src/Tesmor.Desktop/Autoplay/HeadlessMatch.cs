using Tesmor.Core.Online.Simulation;
using Tesmor.Game.Online;

namespace Tesmor.Desktop.Autoplay;

/// <summary>One game's end as one device saw it.</summary>
/// <param name="game">The game's number in the match, from 0.</param>
/// <param name="result">The GAME_RESULT message as the device's table took it (winner first, 255 for a draw).</param>
/// <param name="hearts_before">The player's hearts when the game started, and after its result.</param>
/// <param name="hearts_after">The player's hearts after the result.</param>
/// <param name="seat">The device's seat.</param>
/// <param name="manager">The match, for the host's room.</param>
public sealed record MatchGame(int game, IReadOnlyList<string> result, int hearts_before, int hearts_after, int seat, MultiManager manager);

/// <summary>
/// A device playing its matches headless: a bot table per seat (the seeded table of the online simulator), the
/// offers and invitations accepted, a set number of games a match (fewer when a leave is reserved), then it leaves in
/// order. Until the online table screen exists, this is what "MultiRoom" runs.
/// </summary>
public sealed class HeadlessMatch
{
    private readonly DeviceContext device;
    private readonly ulong seed;
    private int hearts_before;

    /// <summary>Plays <paramref name="games"/> games a match on <paramref name="device"/>; the seat's table is
    /// <paramref name="make_table"/>'s when given (the table scene), else the seeded bot table. With
    /// <paramref name="think"/> seconds each request of the table goes out that long after the table made it, as a
    /// player's would.</summary>
    public HeadlessMatch(DeviceContext device, int games, ulong seed, Func<DeviceContext, Action<List<string>>, IMultiTable>? make_table = null,
        double think = 0)
    {
        this.think = think;
        this.make_table = make_table;
        this.device = device;
        this.seed = seed;
        this.games = games;
        device.random.Offered += () => device.random.AcceptMatchUser();
        device.matching.Invited += () => device.matching.AcceptUser();
        device.MoveToMatch += Move;
    }

    /// <summary>Games a match.</summary>
    public int games { get; }

    /// <summary>Each game's end.</summary>
    public event Action<MatchGame>? GameEnded;

    /// <summary>The match's end.</summary>
    public event Action<MultiManager>? MatchEnded;

    /// <summary>Each request this device's table sends, and each room message it takes (a benchmark times the
    /// round trip between them).</summary>
    public event Action? RequestSent, MessageTaken;

    /// <summary>The match under way.</summary>
    public MultiManager? manager { get; private set; }

    private readonly Func<DeviceContext, Action<List<string>>, IMultiTable>? make_table;
    private readonly double think;

    /// <summary>The seat's table of the match under way.</summary>
    public IMultiTable? table { get; private set; }

    private void Move(string kind)
    {
        MultiManager? m = null;
        m = new MultiManager(device, send =>
        {
            void request(List<string> msg)
            {
                if (think <= 0)
                {
                    RequestSent?.Invoke();
                    send(msg);
                    return;
                }
                List<string> held = [.. msg];
                device.clock.After(think, () =>
                {
                    if (m!.end != MATCH_END.NONE) return;
                    RequestSent?.Invoke();
                    send(held);
                });
            }
            if (make_table is { } make) return table = make(device, request);
            var t = new OnlineTable(seed ^ (device.id.host ? 0x5DEECE66DUL : 0xB5AD4ECEDA1CE2A9UL), request);
            return table = new Table(t, this);
        });
        manager = m;
        hearts_before = device.player.heart;
        m.GameEnded += result =>
        {
            int n = m.games - 1;
            GameEnded?.Invoke(new MatchGame(n, result, hearts_before, device.player.heart, device.id.host ? 0 : 1, m));
            hearts_before = device.player.heart;
            // A reserved leave, its own or the opponent's, takes effect at the game's end, as on the result page.
            if (m.games >= games || m.out_ready || m.other_out_ready) m.DestroyGameRoom();
            else table!.next_game();
        };
        m.Ended += _ =>
        {
            manager = null;
            MatchEnded?.Invoke(m);
        };
        m.Start();
    }

    private sealed class Table(OnlineTable table, HeadlessMatch owner) : IMultiTable
    {
        public void on_message(List<string> msg)
        {
            owner.MessageTaken?.Invoke();
            table.on_message(msg);
        }

        public void on_text(ReadOnlySpan<char> text)
        {
            owner.MessageTaken?.Invoke();
            table.on_text(text);
        }

        public void next_game() => table.next_game();
    }
}

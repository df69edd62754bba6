using System.Globalization;

namespace Tesmor.Game.Records;

/// <summary>
/// Turns a recorded online game into the single-player table's layouts, so it plays back on the same watch-only
/// table as a game against the computer, with the recording player in seat 0 (at the bottom). The receiving seat
/// is the one whose hand the deal shows whole. What the online layouts lack the local ones carry as a neutral
/// value (match counts "0", the turn's score from the last counters, no bomb turns); the result's draw becomes
/// the draw message. A message that does not fit its layout is passed on unchanged for the table's reader to
/// refuse, which ends the replay with a message.
/// </summary>
public static class OnlineRecodeReader
{
    /// <summary>The game's messages in the local layouts (new lists; the record is not changed).</summary>
    public static IReadOnlyList<CapturedMessage> ToLocal(PlayedGame game)
    {
        var state = new State();
        var output = new List<CapturedMessage>(game.messages.Count);
        foreach (var m in game.messages)
        {
            List<string>? local;
            try { local = state.Convert(m.packet); }
            catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException or OverflowException) { local = new List<string>(m.packet); }
            if (local is not null) output.Add(new AIRecode { time = m.time, packet = local });
        }
        return output;
    }

    private sealed class State
    {
        private byte _receiver;
        private readonly int[] _score = new int[2], _shakes = new int[2];

        private string Seat(string s) => s is "0" or "1" ? ((byte)(s[0] - '0') ^ _receiver).ToString(CultureInfo.InvariantCulture) : s;

        public List<string>? Convert(List<string> p)
        {
            var o = new List<string>(p.Count + 4) { p[0] };
            int i = 1;
            void Copy(int n) { for (int k = 0; k < n; k++) o.Add(p[i++]); }
            int Int() => int.Parse(p[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            void Cards() { int n = Int(); Copy(1 + 3 * n); }
            void SeatField() => o.Add(Seat(p[i++]));
            switch (p[0])
            {
                case "11":
                {
                    // The receiver is the seat whose dealt cards are all shown.
                    int at = 1 + 1 + 3 * int.Parse(p[1], CultureInfo.InvariantCulture);
                    int seats = int.Parse(p[at], CultureInfo.InvariantCulture), j = at + 1;
                    // Two seats of at most ten cards each: the walk over them only moves on, and the receiver is a seat.
                    if (seats is < 0 or > 2) throw new FormatException($"a deal of {seats} seats");
                    for (int s = 0; s < seats; s++)
                    {
                        byte seat = byte.Parse(p[j], CultureInfo.InvariantCulture);
                        int k = int.Parse(p[j + 1], CultureInfo.InvariantCulture);
                        if (seat > 1 || k is < 0 or > 10) throw new FormatException($"seat {seat} with {k} cards");
                        bool hidden = p.Skip(j + 2).Take(k).Contains("255");
                        if (!hidden) _receiver = seat;
                        j += 2 + (hidden ? k : 3 * k);
                    }
                    Array.Clear(_score);
                    Array.Clear(_shakes);
                    o.Add("0");
                    Cards();
                    Copy(1);
                    for (int s = 0; s < seats; s++)
                    {
                        SeatField();
                        int k = Int();
                        Copy(1);
                        for (int c = 0; c < k; c++)
                        {
                            if (p[i] == "255") Copy(1);
                            else Copy(3);
                        }
                    }
                    return o;
                }
                case "14":
                {
                    byte seat = Mine(p[1]);
                    SeatField(); Copy(3); o.Add("0"); Copy(1);
                    string ev = p[i]; Copy(1);
                    if (ev == "SHAKING") _shakes[seat]++;
                    if (ev is "SHAKING" or "BOMB") Cards();
                    string result = p[i]; Copy(1);
                    if (result == "CHOICE_ONE_CARD_FROM_PLAYER") Cards();
                    return o;
                }
                case "19":
                {
                    byte seat = Mine(p[1]);
                    SeatField(); Copy(3); o.Add("0");
                    string result = p[i]; Copy(1);
                    if (result == "CHOICE_ONE_CARD_FROM_DECK") Cards();
                    else TurnBlock(seat);
                    return o;
                }
                case "20":
                {
                    byte seat = Mine(p[1]);
                    SeatField();
                    TurnBlock(seat);
                    return o;
                }
                case "23":
                {
                    // Online: score, go, ppuk, junk per seat; local: score, go, shakes, ppuk, junk, seat 0 first.
                    var v = p.Skip(1).Take(8).ToArray();
                    for (int s = 0; s < 2; s++) _score[s] = int.Parse(v[s * 4], CultureInfo.InvariantCulture);
                    for (int local = 0; local < 2; local++)
                    {
                        int s = local ^ _receiver;
                        o.Add(v[s * 4]); o.Add(v[s * 4 + 1]);
                        o.Add(_shakes[s].ToString(CultureInfo.InvariantCulture));
                        o.Add(v[s * 4 + 2]); o.Add(v[s * 4 + 3]);
                    }
                    return o;
                }
                case "26": case "44": case "55": case "57":
                    SeatField();
                    Copy(p.Count - 2);
                    return o;
                case "46":
                    SeatField(); Copy(3); o.Add("0");
                    return o;
                case "33":
                {
                    int n = Int(); i++;
                    o.Add("8");
                    SeatField();
                    o.Add(n.ToString(CultureInfo.InvariantCulture));
                    for (int c = 0; c < n; c++) { Copy(3); o.Add("0"); }
                    return o;
                }
                case "27":
                {
                    if (p[1] == "255") return ["30"];
                    var w = p;
                    // winner, w.score, w.go, w.shaking, w.kwang, w.pee, l.go, l.kwang, l.pee, w.yeol, l.yeol, w.start, l.start
                    return ["27", Seat(w[1]), w[2], w[3], w[5], w[6], w[7], w[10], w[11], w[12], w[8], w[13], w[16], w[17]];
                }
                case "98":
                    Copy(p.Count - 1);
                    return o;
                case "101":
                    // Online: seat, go count or "101"; local: the go count or "101".
                    return ["101", p[2]];
                case "21": case "24":
                    return o;
                default:
                    // Match-level messages (the first-player draw, the seat notice) have no place on the table.
                    return null;
            }

            byte Mine(string s) => s == "1" ? (byte)1 : (byte)0;

            void TurnBlock(byte seat)
            {
                Cards();
                int victims = Int(); Copy(1);
                for (int v = 0; v < victims; v++) { SeatField(); Cards(); }
                o.Add(_score[seat].ToString(CultureInfo.InvariantCulture));
                o.Add("0");
                Copy(p.Count - i);
            }
        }
    }
}

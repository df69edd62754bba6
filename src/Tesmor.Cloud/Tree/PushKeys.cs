using System.Security.Cryptography;

namespace Tesmor.Cloud;

/// <summary>
/// Time-ordered push keys: 8 characters of milliseconds since 1970 and 12 random characters, over an alphabet in
/// ASCII order, so later keys sort after earlier ones; keys made in the same millisecond by one generator increase too.
/// </summary>
public sealed class PushKeys
{
    private const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    private readonly object _gate = new();
    private readonly Func<long> _nowMs;
    private readonly int[] _last = new int[12];
    private long _lastMs = -1;

    /// <summary>A generator on the system clock, or on a given clock (milliseconds since 1970).</summary>
    public PushKeys(Func<long>? nowMs = null) => _nowMs = nowMs ?? (() => new DateTimeOffset(CloudClock.UtcNow).ToUnixTimeMilliseconds());

    /// <summary>The next key.</summary>
    public string Next()
    {
        lock (_gate)
        {
            var now = Math.Max(_nowMs(), _lastMs);
            if (now == _lastMs)
            {
                // Same millisecond: increment the random part so the key still sorts after the previous one.
                var i = 11;
                while (i >= 0 && _last[i] == 63)
                    _last[i--] = 0;
                if (i < 0)
                {
                    now = ++_lastMs;
                    Fill();
                }
                else
                {
                    _last[i]++;
                }
            }
            else
            {
                Fill();
            }
            _lastMs = now;
            var chars = new char[20];
            var t = now;
            for (var k = 7; k >= 0; k--)
            {
                chars[k] = Alphabet[(int)(t % 64)];
                t /= 64;
            }
            for (var k = 0; k < 12; k++)
                chars[8 + k] = Alphabet[_last[k]];
            return new string(chars);
        }
    }

    private void Fill()
    {
        for (var k = 0; k < 12; k++)
            _last[k] = RandomNumberGenerator.GetInt32(64);
    }
}

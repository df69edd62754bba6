using System.Net;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>How hard the service limits sign-ins and registrations.</summary>
public sealed record SignInLimits
{
    /// <summary>Wrong passwords in a row an account takes before each further attempt must wait.</summary>
    public int FailuresBeforeBackoff { get; init; } = 5;

    /// <summary>The first wait; it doubles with each further wrong password.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait, so an attacker never locks the owner out for good.</summary>
    public TimeSpan LongestBackoff { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a wrong password counts against its account and address.</summary>
    public TimeSpan FailureMemory { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Sign-in and account-creation attempts an address may make at once, and how fast they come back.</summary>
    public int AttemptsPerAddress { get; init; } = 20;

    /// <summary>The time one attempt of an address takes to come back.</summary>
    public TimeSpan AttemptRefill { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Device registrations an address may make at once.</summary>
    public int RegistrationsPerAddress { get; init; } = 30;

    /// <summary>The time one registration of an address takes to come back.</summary>
    public TimeSpan RegistrationRefill { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Hashes that may run at once for attempts with no recent wrong password on their account or address.</summary>
    public int CleanHashSlots { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Hashes that may run at once for the rest (accounts or addresses under attack).</summary>
    public int SuspectHashSlots { get; init; } = Math.Max(1, Environment.ProcessorCount / 8);

    /// <summary>How long a suspect attempt waits for a hashing slot before it is refused.</summary>
    public TimeSpan SuspectWait { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>An attempt refused for coming too often; the caller may try again after <see cref="RetryAfter"/>.</summary>
public sealed class RateLimitedException(string message, TimeSpan retryAfter) : Exception(message)
{
    /// <summary>When another attempt may succeed.</summary>
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>
/// Limits what a sign-in or registration may cost the service: attempts and registrations per address (token
/// buckets), a back-off per account after wrong passwords (doubling, capped, cleared by a right one), and two shares
/// of password hashing so attempts on accounts and from addresses not under attack never queue behind an attack's.
/// Refusals come before any hashing is spent.
/// </summary>
public sealed class SignInLimiter(SignInLimits limits, TimeProvider? time = null)
{
    private const int MaxTracked = 100_000;

    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Buckets _attempts = new(limits.AttemptsPerAddress, limits.AttemptRefill);
    private readonly Buckets _registrations = new(limits.RegistrationsPerAddress, limits.RegistrationRefill);
    private readonly Dictionary<string, Failures> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _addresses = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim _clean = new(limits.CleanHashSlots);
    private readonly SemaphoreSlim _suspect = new(limits.SuspectHashSlots);

    /// <summary>The key of a client address (an IPv4 address seen through IPv6 counts as itself).</summary>
    public static string AddressKey(IPAddress? address) => address is null ? "unknown"
        : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    /// <summary>Takes one registration of an address, or refuses.</summary>
    public void TakeRegistration(string address)
    {
        if (!_registrations.Take(address, _time.GetUtcNow(), out var wait))
            throw new RateLimitedException($"too many devices registered from this address; try again in {Seconds(wait)} s", wait);
    }

    /// <summary>Admits a sign-in or creation attempt of an account from an address, or refuses; true when the
    /// attempt is suspect (its account or address had a wrong password lately).</summary>
    public bool Admit(string account, string address)
    {
        var now = _time.GetUtcNow();
        lock (_accounts)
        {
            if (_accounts.TryGetValue(account, out var f) && f.BlockedUntil > now)
                throw new RateLimitedException($"too many wrong passwords for this account; try again in {Seconds(f.BlockedUntil - now)} s", f.BlockedUntil - now);
        }
        if (!_attempts.Take(address, now, out var wait))
            throw new RateLimitedException($"too many sign-in attempts from this address; try again in {Seconds(wait)} s", wait);
        lock (_accounts)
        {
            return _accounts.TryGetValue(account, out var f) && now - f.Last < limits.FailureMemory
                || _addresses.TryGetValue(address, out var last) && now - last < limits.FailureMemory;
        }
    }

    /// <summary>Records a wrong password (or an unknown account).</summary>
    public void Failed(string account, string address)
    {
        var now = _time.GetUtcNow();
        lock (_accounts)
        {
            if (_accounts.Count >= MaxTracked || _addresses.Count >= MaxTracked)
                Forget(now);
            var f = _accounts.TryGetValue(account, out var old) && now - old.Last < limits.FailureMemory ? old : new Failures(0, now, now);
            int count = f.Count + 1;
            var blocked = now;
            if (count >= limits.FailuresBeforeBackoff)
            {
                double doubling = Math.Pow(2, Math.Min(count - limits.FailuresBeforeBackoff, 30));
                blocked = now + TimeSpan.FromTicks((long)Math.Min(limits.FirstBackoff.Ticks * doubling, limits.LongestBackoff.Ticks));
            }
            _accounts[account] = new Failures(count, now, blocked);
            _addresses[address] = now;
        }
    }

    /// <summary>Records a right password: the account's wrong ones are forgotten.</summary>
    public void Succeeded(string account)
    {
        lock (_accounts)
            _accounts.Remove(account);
    }

    /// <summary>Runs a password hash in the share its attempt belongs to; a suspect attempt that finds no free slot
    /// in time is refused.</summary>
    public async Task<T> HashAsync<T>(bool suspect, Func<T> work, CancellationToken ct)
    {
        var slots = suspect ? _suspect : _clean;
        if (suspect)
        {
            if (!await slots.WaitAsync(limits.SuspectWait, ct).ConfigureAwait(false))
                throw new RateLimitedException("sign-in is busy with wrong passwords; try again shortly", limits.SuspectWait);
        }
        else
        {
            await slots.WaitAsync(ct).ConfigureAwait(false);
        }
        try
        {
            return await Task.Run(work, ct).ConfigureAwait(false);
        }
        finally
        {
            slots.Release();
        }
    }

    private void Forget(DateTimeOffset now)
    {
        foreach (var (k, f) in _accounts.ToList())
        {
            if (now - f.Last >= limits.FailureMemory && f.BlockedUntil <= now)
                _accounts.Remove(k);
        }
        foreach (var (k, last) in _addresses.ToList())
        {
            if (now - last >= limits.FailureMemory)
                _addresses.Remove(k);
        }
        // Still full: an attack on very many names; the oldest half goes.
        if (_accounts.Count >= MaxTracked)
        {
            foreach (var k in _accounts.OrderBy(kv => kv.Value.Last).Take(_accounts.Count / 2).Select(kv => kv.Key).ToList())
                _accounts.Remove(k);
        }
        if (_addresses.Count >= MaxTracked)
        {
            foreach (var k in _addresses.OrderBy(kv => kv.Value).Take(_addresses.Count / 2).Select(kv => kv.Key).ToList())
                _addresses.Remove(k);
        }
    }

    private static long Seconds(TimeSpan t) => Math.Max(1, (long)Math.Ceiling(t.TotalSeconds));

    private readonly record struct Failures(int Count, DateTimeOffset Last, DateTimeOffset BlockedUntil);

    /// <summary>Token buckets by key: <c>burst</c> tokens, one back every <c>refill</c>.</summary>
    private sealed class Buckets(int burst, TimeSpan refill)
    {
        private readonly Dictionary<string, (double Tokens, DateTimeOffset At)> _buckets = new(StringComparer.Ordinal);

        public bool Take(string key, DateTimeOffset now, out TimeSpan wait)
        {
            lock (_buckets)
            {
                if (_buckets.Count >= MaxTracked)
                {
                    // Full buckets hold nothing worth keeping.
                    foreach (var (k, b) in _buckets.ToList())
                    {
                        if (Level(b, now) >= burst)
                            _buckets.Remove(k);
                    }
                }
                double tokens = _buckets.TryGetValue(key, out var bucket) ? Level(bucket, now) : burst;
                if (tokens < 1)
                {
                    wait = TimeSpan.FromTicks((long)((1 - tokens) * refill.Ticks));
                    _buckets[key] = (tokens, now);
                    return false;
                }
                _buckets[key] = (tokens - 1, now);
                wait = TimeSpan.Zero;
                return true;
            }
        }

        private double Level((double Tokens, DateTimeOffset At) b, DateTimeOffset now)
            => refill <= TimeSpan.Zero ? burst : Math.Min(burst, b.Tokens + (now - b.At).Ticks / (double)refill.Ticks);
    }
}

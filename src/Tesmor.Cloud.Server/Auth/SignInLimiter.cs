using System.Net;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>How hard the service limits sign-ins and registrations.</summary>
public sealed record SignInLimits
{
    /// <summary>Wrong passwords in a row for an account from one address before each further attempt from there must wait.</summary>
    public int FailuresBeforeBackoff { get; init; } = 5;

    /// <summary>Wrong passwords for an account from all addresses together before attempts from addresses that never
    /// signed in to it must wait too (spraying from many addresses); the addresses that did keep their own allowance.</summary>
    public int AccountFailuresBeforeBackoff { get; init; } = 50;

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

    /// <summary>Account creations an address may make at once (each also takes an attempt).</summary>
    public int CreationsPerAddress { get; init; } = 10;

    /// <summary>The time one account creation of an address takes to come back.</summary>
    public TimeSpan CreationRefill { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Device registrations an address may make at once.</summary>
    public int RegistrationsPerAddress { get; init; } = 30;

    /// <summary>The time one registration of an address takes to come back.</summary>
    public TimeSpan RegistrationRefill { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Password hashes that may run at once.</summary>
    public int HashSlots { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Password hashes of known sign-ins (<see cref="HashClass.Known"/>) that may run at once besides the
    /// <see cref="HashSlots"/>: a spray from fresh addresses can fill those, never these.</summary>
    public int KnownSlots { get; init; } = Math.Max(1, Environment.ProcessorCount / 8);

    /// <summary>Hashes one address may have waiting or running; more are refused at once.</summary>
    public int HashesPerAddress { get; init; } = 2;

    /// <summary>Hashes that may wait in all; when full, a newcomer that would run before the last waiting one takes
    /// its place, and that one is refused.</summary>
    public int HashQueue { get; init; } = 128;

    /// <summary>How long a suspect attempt or an account creation waits for a hashing slot before it is refused.</summary>
    public TimeSpan SuspectWait { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long a clean sign-in waits for a hashing slot before it is refused.</summary>
    public TimeSpan CleanWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long an address that signed in to an account keeps its own allowance against spraying.</summary>
    public TimeSpan KnownAddressMemory { get; init; } = TimeSpan.FromDays(30);
}

/// <summary>An attempt refused for coming too often; the caller may try again after <see cref="RetryAfter"/>.</summary>
public sealed class RateLimitedException(string message, TimeSpan retryAfter) : Exception(message)
{
    /// <summary>When another attempt may succeed.</summary>
    public TimeSpan RetryAfter { get; } = retryAfter;
}

/// <summary>Which queue a password hash waits in; a lower one always runs first.</summary>
public enum HashClass
{
    /// <summary>A clean sign-in that shows it is the account's own: from an address that signed in to the account
    /// before, or by a device whose last sign-in was this account (a spray from fresh addresses and devices never is).</summary>
    Known,
    /// <summary>A sign-in with no recent wrong password on its account from its address, or on its address.</summary>
    Clean,
    /// <summary>The creation of an account.</summary>
    Creation,
    /// <summary>A sign-in from an address or for an account and address with wrong passwords lately.</summary>
    Suspect,
}

/// <summary>
/// Limits what a sign-in or registration may cost the service: attempts and registrations per address (token
/// buckets, account creations counted with sign-ins), a back-off after wrong passwords counted per account and
/// address together (doubling, capped, cleared by a right one) so a stranger never locks the owner's address out,
/// a slower ceiling per account against spraying from many addresses that spares the addresses that signed in to it,
/// and a fair, bounded queue of password hashing (see <see cref="HashAsync{T}"/>). Refusals come before any hashing
/// is spent. Addresses are keys made by <see cref="AddressKey(IPAddress?)"/>.
/// </summary>
public sealed class SignInLimiter(SignInLimits limits, TimeProvider? time = null)
{
    private const int MaxTracked = 100_000;
    private const int MaxKnownPerAccount = 16;

    private readonly TimeProvider _time = time ?? CloudClock.System;
    private readonly Buckets _attempts = new(limits.AttemptsPerAddress, limits.AttemptRefill);
    private readonly Buckets _registrations = new(limits.RegistrationsPerAddress, limits.RegistrationRefill);
    private readonly Buckets _creations = new(limits.CreationsPerAddress, limits.CreationRefill);
    // Wrong passwords by account and address together, by account alone, and the last wrong password of an address.
    private readonly Dictionary<(string Account, string Address), Failures> _pairs = new();
    private readonly Dictionary<string, Failures> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTimeOffset> _addresses = new(StringComparer.Ordinal);
    // Addresses that signed in to an account, with when.
    private readonly Dictionary<string, Dictionary<string, DateTimeOffset>> _known = new(StringComparer.Ordinal);
    // An attempt admitted where the next wrong password backs off (its account, or its account and address) holds the
    // others there until its answer, at most a clean sign-in's wait: attempts sent at once are checked one at a time,
    // as one after the other they would be.
    private readonly Dictionary<(string Account, string Address), DateTimeOffset> _pairHolds = new();
    private readonly Dictionary<string, DateTimeOffset> _accountHolds = new(StringComparer.Ordinal);
    private readonly HashQueue _hashes = new(limits);

    /// <summary>The key of a client address: an IPv4 address (also one seen through IPv6) as itself, an IPv6
    /// address by its /64 network (one subscriber's block).</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// The client of a request: the connection's address, or, when that is one of the <paramref name="trustedProxies"/>,
    /// the nearest address in the forwarding header ("X-Forwarded-For", "a, b, c") that is not a trusted proxy.
    /// </summary>
    public static string AddressKey(IPAddress? remote, string? forwardedFor, IReadOnlySet<IPAddress> trustedProxies)
    {
        if (remote is not null && remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        if (remote is null || trustedProxies.Count == 0 || !trustedProxies.Contains(remote) || string.IsNullOrEmpty(forwardedFor))
            return AddressKey(remote);
        var client = remote;
        foreach (var hop in forwardedFor.Split(',').Reverse())
        {
            if (!IPAddress.TryParse(hop.Trim(), out var a)) break;
            if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
            client = a;
            if (!trustedProxies.Contains(a)) break;
        }
        return AddressKey(client);
    }

    /// <summary>Takes one registration of an address, or refuses.</summary>
    public void TakeRegistration(string address)
    {
        if (!_registrations.Take(address, _time.GetUtcNow(), out var wait))
            throw new RateLimitedException($"too many devices registered from this address; try again in {Seconds(wait)} s", wait);
    }

    /// <summary>Takes one account creation of an address, or refuses (before <see cref="Admit"/>).</summary>
    public void TakeCreation(string address)
    {
        if (!_creations.Take(address, _time.GetUtcNow(), out var wait))
            throw new RateLimitedException($"too many accounts created from this address; try again in {Seconds(wait)} s", wait);
    }

    /// <summary>Admits a sign-in or creation attempt of an account from an address, or refuses; true when the
    /// attempt is suspect (the account had wrong passwords from this address lately, or the address did).</summary>
    public bool Admit(string account, string address)
    {
        var now = _time.GetUtcNow();
        lock (_accounts)
        {
            bool known = IsKnown(account, address, now);
            bool pair = _pairs.TryGetValue((account, address), out var p) && now - p.Last < limits.FailureMemory;
            if (pair && p.BlockedUntil > now)
                throw new RateLimitedException($"too many wrong passwords for this account; try again in {Seconds(p.BlockedUntil - now)} s", p.BlockedUntil - now);
            Failures a = default;
            bool sprayed = !known && _accounts.TryGetValue(account, out a) && now - a.Last < limits.FailureMemory;
            if (sprayed && a.BlockedUntil > now)
                throw new RateLimitedException($"too many wrong passwords for this account; try again in {Seconds(a.BlockedUntil - now)} s", a.BlockedUntil - now);
            if (_pairHolds.TryGetValue((account, address), out var held) && held > now || !known && _accountHolds.TryGetValue(account, out held) && held > now)
                throw new RateLimitedException($"a sign-in to this account is being checked; try again in {Seconds(held - now)} s", held - now);
            if (!_attempts.Take(address, now, out var wait))
                throw new RateLimitedException($"too many sign-in attempts from this address; try again in {Seconds(wait)} s", wait);
            if (_pairHolds.Count >= MaxTracked || _accountHolds.Count >= MaxTracked) Forget(now);
            if (pair && p.Count + 1 >= limits.FailuresBeforeBackoff) _pairHolds[(account, address)] = now + limits.CleanWait;
            if (sprayed && a.Count + 1 >= limits.AccountFailuresBeforeBackoff) _accountHolds[account] = now + limits.CleanWait;
            return pair || _addresses.TryGetValue(address, out var last) && now - last < limits.FailureMemory;
        }
    }

    /// <summary>Records a wrong password (or an unknown account).</summary>
    public void Failed(string account, string address)
    {
        var now = _time.GetUtcNow();
        lock (_accounts)
        {
            if (_pairs.Count >= MaxTracked || _accounts.Count >= MaxTracked || _addresses.Count >= MaxTracked)
                Forget(now);
            _pairHolds.Remove((account, address));
            _accountHolds.Remove(account);
            _pairs[(account, address)] = Count(_pairs.GetValueOrDefault((account, address)), now, limits.FailuresBeforeBackoff);
            _accounts[account] = Count(_accounts.GetValueOrDefault(account), now, limits.AccountFailuresBeforeBackoff);
            _addresses[address] = now;
        }
    }

    private Failures Count(Failures? old, DateTimeOffset now, int before)
    {
        var f = old is { } o && now - o.Last < limits.FailureMemory ? o : new Failures(0, now, now);
        int count = f.Count + 1;
        var blocked = now;
        if (count >= before)
        {
            double doubling = Math.Pow(2, Math.Min(count - before, 30));
            blocked = now + TimeSpan.FromTicks((long)Math.Min(limits.FirstBackoff.Ticks * doubling, limits.LongestBackoff.Ticks));
        }
        return new Failures(count, now, blocked);
    }

    /// <summary>Records a right password: the wrong ones of this account from this address are forgotten, and the
    /// address keeps its own allowance for the account.</summary>
    public void Succeeded(string account, string address)
    {
        var now = _time.GetUtcNow();
        lock (_accounts)
        {
            _pairs.Remove((account, address));
            _pairHolds.Remove((account, address));
            _accountHolds.Remove(account);
            if (!_known.TryGetValue(account, out var known))
            {
                if (_known.Count >= MaxTracked) Forget(now);
                _known[account] = known = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
            }
            if (known.Count >= MaxKnownPerAccount && !known.ContainsKey(address))
                known.Remove(known.MinBy(k => k.Value).Key);
            known[address] = now;
        }
    }

    /// <summary>True when the address signed in to the account lately (it keeps its own allowance, and its
    /// sign-ins hash first).</summary>
    public bool IsKnownAddress(string account, string address)
    {
        lock (_accounts) return IsKnown(account, address, _time.GetUtcNow());
    }

    private bool IsKnown(string account, string address, DateTimeOffset now) =>
        _known.TryGetValue(account, out var known) && known.TryGetValue(address, out var at) && now - at < limits.KnownAddressMemory;

    /// <summary>
    /// Runs a password hash of an address in its class. Hashes run <see cref="SignInLimits.HashSlots"/> at a time;
    /// a waiting one of a lower class goes first, and within a class the one whose address has the fewest hashes
    /// waiting or running, then the oldest. An address past its share, a full queue, or a wait past its class's
    /// bound is refused with <see cref="RateLimitedException"/>.
    /// </summary>
    public Task<T> HashAsync<T>(string address, HashClass kind, Func<T> work, CancellationToken ct) => _hashes.RunAsync(address, kind, work, ct);

    /// <summary>The places of waiting hashes: for each, its address and class, in the order they would run.</summary>
    public IReadOnlyList<(string Address, HashClass Class)> WaitingHashes => _hashes.Waiting();

    private void Forget(DateTimeOffset now)
    {
        foreach (var (k, f) in _pairs.ToList())
            if (now - f.Last >= limits.FailureMemory && f.BlockedUntil <= now) _pairs.Remove(k);
        foreach (var (k, f) in _accounts.ToList())
            if (now - f.Last >= limits.FailureMemory && f.BlockedUntil <= now) _accounts.Remove(k);
        foreach (var (k, last) in _addresses.ToList())
            if (now - last >= limits.FailureMemory) _addresses.Remove(k);
        foreach (var (k, known) in _known.ToList())
            if (known.Values.All(at => now - at >= limits.KnownAddressMemory)) _known.Remove(k);
        foreach (var (k, until) in _pairHolds.ToList())
            if (until <= now) _pairHolds.Remove(k);
        foreach (var (k, until) in _accountHolds.ToList())
            if (until <= now) _accountHolds.Remove(k);
        // Still full: an attack on very many names; the oldest half goes.
        if (_pairs.Count >= MaxTracked)
            foreach (var k in _pairs.OrderBy(kv => kv.Value.Last).Take(_pairs.Count / 2).Select(kv => kv.Key).ToList()) _pairs.Remove(k);
        if (_accounts.Count >= MaxTracked)
            foreach (var k in _accounts.OrderBy(kv => kv.Value.Last).Take(_accounts.Count / 2).Select(kv => kv.Key).ToList()) _accounts.Remove(k);
        if (_addresses.Count >= MaxTracked)
            foreach (var k in _addresses.OrderBy(kv => kv.Value).Take(_addresses.Count / 2).Select(kv => kv.Key).ToList()) _addresses.Remove(k);
        if (_known.Count >= MaxTracked)
            foreach (var k in _known.Keys.Take(_known.Count / 2).ToList()) _known.Remove(k);
    }

    private static long Seconds(TimeSpan t) => Math.Max(1, (long)Math.Ceiling(t.TotalSeconds));

    private readonly record struct Failures(int Count, DateTimeOffset Last, DateTimeOffset BlockedUntil);

    /// <summary>The hashing queue: a fixed number of slots handed to waiters by class, then share, then age.</summary>
    private sealed class HashQueue(SignInLimits limits)
    {
        private readonly object _gate = new();
        private readonly List<Waiter> _waiting = [];
        private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
        private int _running, _known;
        private long _order;

        private sealed class Waiter(string address, HashClass kind, long order)
        {
            public string Address { get; } = address;
            public HashClass Class { get; } = kind;
            public long Order { get; } = order;
            public TaskCompletionSource Turn { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public async Task<T> RunAsync<T>(string address, HashClass kind, Func<T> work, CancellationToken ct)
        {
            Waiter? waiter = null;
            bool own = false;
            lock (_gate)
            {
                int mine = _perAddress.GetValueOrDefault(address);
                if (mine >= limits.HashesPerAddress)
                    throw Busy("too many sign-ins at once from this address; try again shortly");
                if (kind == HashClass.Known && _known < limits.KnownSlots)
                {
                    _known++;
                    own = true;
                }
                else if (_running < limits.HashSlots && _waiting.Count == 0)
                {
                    _running++;
                }
                else
                {
                    if (_waiting.Count >= limits.HashQueue)
                    {
                        // Full: the waiter that would run last gives up its place to one that would run before it.
                        var last = Ordered().Last();
                        if ((last.Class, _perAddress.GetValueOrDefault(last.Address)).CompareTo((kind, mine + 1)) <= 0)
                            throw Busy("sign-in is busy; try again shortly");
                        _waiting.Remove(last);
                        last.Turn.TrySetException(Busy("sign-in is busy; try again shortly"));
                    }
                    waiter = new Waiter(address, kind, _order++);
                    _waiting.Add(waiter);
                }
                _perAddress[address] = mine + 1;
            }
            try
            {
                if (waiter is not null)
                {
                    var bound = kind <= HashClass.Clean ? limits.CleanWait : limits.SuspectWait;
                    try
                    {
                        await waiter.Turn.Task.WaitAsync(bound, ct).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is TimeoutException or OperationCanceledException)
                    {
                        lock (_gate)
                        {
                            // Given a slot at the last moment: hand it on.
                            if (!_waiting.Remove(waiter) && waiter.Turn.Task.IsCompletedSuccessfully) Next();
                        }
                        if (e is OperationCanceledException) throw;
                        throw Busy(kind <= HashClass.Clean ? "sign-in is busy; try again shortly" : "sign-in is busy with wrong passwords; try again shortly");
                    }
                }
                try
                {
                    return await Task.Run(work, ct).ConfigureAwait(false);
                }
                finally
                {
                    lock (_gate)
                    {
                        if (own) _known--;
                        else Next();
                    }
                }
            }
            finally
            {
                lock (_gate)
                {
                    if (_perAddress.TryGetValue(address, out int n) && n > 1) _perAddress[address] = n - 1;
                    else _perAddress.Remove(address);
                }
            }
        }

        public IReadOnlyList<(string Address, HashClass Class)> Waiting()
        {
            lock (_gate) return [.. Ordered().Select(w => (w.Address, w.Class))];
        }

        private IEnumerable<Waiter> Ordered() =>
            _waiting.OrderBy(w => w.Class).ThenBy(w => _perAddress.GetValueOrDefault(w.Address)).ThenBy(w => w.Order);

        /// <summary>A slot came free (under the lock): the first waiter in order takes it, or the slot is released.</summary>
        private void Next()
        {
            var next = Ordered().FirstOrDefault();
            if (next is null)
            {
                _running--;
                return;
            }
            _waiting.Remove(next);
            next.Turn.TrySetResult();
        }

        private RateLimitedException Busy(string message) => new(message, TimeSpan.FromSeconds(1));
    }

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

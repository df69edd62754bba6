using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>
/// Registers devices and messenger identities and checks the credential of every call. A credential travels as
/// "Authorization: Bearer DEVICEID.SECRET" (a device) or "Authorization: Operator KEY". Registrations and sign-ins
/// pass a <see cref="SignInLimiter"/> first, keyed by the client's address.
/// <para>A call's identities: the device's player id (the device id the app keeps in its data directory, claimed
/// once for one registered device, + "o"; a device that claimed none has its registered id + "o") and the identity
/// the device last signed in to (a messenger id + "o", or an id and password account's id). The access policy
/// decides what those may touch.</para>
/// </summary>
public sealed partial class Authenticator(ICredentialStore store, string? operatorKey, SignInLimiter? limiter = null, TimeProvider? time = null,
    int passwordIterations = PasswordHasher.Iterations)
{
    /// <summary>Id and password accounts live among the messenger identities under this prefix; their identity is the
    /// rest of the name.</summary>
    public const string AccountPrefix = "acct.";

    /// <summary>How long a node trusts what it read of a device's sign-in (another node may have signed it in anew).</summary>
    public static readonly TimeSpan IdentityRefresh = TimeSpan.FromSeconds(30);

    private readonly SignInLimiter _limiter = limiter ?? new SignInLimiter(new SignInLimits());
    private readonly TimeProvider _time = time ?? CloudClock.System;

    // What a node read of each device: the digest never changes; its claim (which the operator may move) and its
    // sign-in are re-read now and then.
    private readonly ConcurrentDictionary<string, DeviceEntry> _devices = new(StringComparer.Ordinal);

    private sealed record DeviceEntry(string Digest, string? Local, string? SignedIn, DateTimeOffset ReadAt);

    /// <summary>Makes a new device and its credential; the service keeps only the digest.</summary>
    public async Task<(string DeviceId, string Credential)> RegisterDeviceAsync(string address, CancellationToken ct)
    {
        _limiter.TakeRegistration(address);
        while (true)
        {
            string id = "d" + Secrets.NewId().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string secret = Secrets.NewCredential();
            var record = new Dictionary<string, string> { ["digest"] = Secrets.Digest(secret), ["created"] = CloudClock.UtcNow.ToString("O") };
            if (await store.TryCreateAsync("device", id, record, ct).ConfigureAwait(false))
                return (id, id + "." + secret);
        }
    }

    /// <summary>Checks an Authorization header; null when it is missing, malformed or wrong.</summary>
    public async Task<Caller?> CheckAsync(string? authorization, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(authorization)) return null;
        if (authorization.StartsWith("Operator ", StringComparison.Ordinal))
        {
            string key = authorization["Operator ".Length..];
            return operatorKey is not null && Secrets.SameSecret(key, operatorKey) ? new Caller(CallerKind.Operator, "operator") : null;
        }
        if (!authorization.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string token = authorization["Bearer ".Length..];
        int dot = token.IndexOf('.');
        if (dot <= 0) return null;
        string id = token[..dot], secret = token[(dot + 1)..];
        if (!DeviceIdPattern().IsMatch(id)) return null;
        var entry = await DeviceAsync(id, ct).ConfigureAwait(false);
        if (entry is null || !Secrets.Matches(secret, entry.Digest)) return null;
        return new Caller(CallerKind.Device, id, (entry.Local ?? id) + "o", entry.SignedIn);
    }

    /// <summary>The caller's identities read again from the store (another node may have signed the device in since);
    /// null for the operator or an unknown device.</summary>
    public async Task<Caller?> RefreshAsync(Caller caller, CancellationToken ct)
    {
        if (caller.Kind != CallerKind.Device) return null;
        var entry = await DeviceAsync(caller.DeviceId, ct, fresh: true).ConfigureAwait(false);
        return entry is null ? null : new Caller(CallerKind.Device, caller.DeviceId, (entry.Local ?? caller.DeviceId) + "o", entry.SignedIn);
    }

    /// <summary>The caller's identities as this node knows them now: read again once what it read is
    /// <see cref="IdentityRefresh"/> old or this node moved the device's claim, else as read; null for an unknown
    /// device. A listener connection asks this to keep its listeners to what its device still is.</summary>
    public async Task<Caller?> CurrentAsync(Caller caller, CancellationToken ct)
    {
        if (caller.Kind != CallerKind.Device) return caller;
        var entry = await DeviceAsync(caller.DeviceId, ct).ConfigureAwait(false);
        return entry is null ? null : caller with { DeviceIdentity = (entry.Local ?? caller.DeviceId) + "o", SignedIn = entry.SignedIn };
    }

    private async Task<DeviceEntry?> DeviceAsync(string id, CancellationToken ct, bool fresh = false)
    {
        var now = _time.GetUtcNow();
        // A refresh costs what a read of the caller's own record does, so a refused call may always ask for one.
        if (_devices.TryGetValue(id, out var known) && !fresh && now - known.ReadAt < IdentityRefresh) return known;
        string? digest = known?.Digest;
        if (digest is null)
        {
            var record = await store.GetAsync("device", id, ct).ConfigureAwait(false);
            if (record is null || !record.TryGetValue("digest", out digest)) return null;
        }
        string? local = (await store.GetAsync("claim", id, ct).ConfigureAwait(false))?.GetValueOrDefault("local");
        string? signedIn = (await store.GetAsync("session", id, ct).ConfigureAwait(false))?.GetValueOrDefault("identity");
        var entry = new DeviceEntry(digest, local, signedIn, now);
        // A sign-in or a claim on this node while this read was out has put a newer entry: that one stands. An entry
        // a move of the claim removed meanwhile is not put back by a read that may predate the move.
        if (known is null ? _devices.TryAdd(id, entry) : _devices.TryUpdate(id, entry, known)) return entry;
        return _devices.TryGetValue(id, out var newer) ? newer : entry;
    }

    /// <summary>
    /// Claims the app's own device id (32 hex digits, kept in its data directory) for a registered device, once: the
    /// device's records are then those of that id + "o". Claiming the id a device already holds does nothing; an id
    /// another device holds, or a second id, is refused. A released id is claimed only by the device its release
    /// named (see <see cref="MoveClaimAsync"/>).
    /// </summary>
    public async Task ClaimDeviceAsync(Caller caller, string local, CancellationToken ct)
    {
        if (caller.Kind != CallerKind.Device) throw new UnauthorizedAccessException("only a device claims a device id");
        if (!LocalIdPattern().IsMatch(local)) throw new ArgumentException("a device id is 32 hexadecimal digits");
        var entry = await DeviceAsync(caller.DeviceId, ct).ConfigureAwait(false) ?? throw new UnauthorizedAccessException("unknown device");
        if (entry.Local == local) return;
        if (entry.Local is not null) throw new InvalidOperationException("this device claimed another device id");
        var owner = new Dictionary<string, string> { ["device"] = caller.DeviceId };
        if (!await store.TryCreateAsync("local", local, owner, ct).ConfigureAwait(false))
        {
            var held = await store.GetAsync("local", local, ct).ConfigureAwait(false);
            string? holder = held?.GetValueOrDefault("device");
            if (holder is { Length: > 0 } && holder != caller.DeviceId)
                throw new InvalidOperationException("this device id belongs to another registered device");
            // Released: only the device the release named takes it; with none named only the operator gives it.
            if (holder is "" && held!.GetValueOrDefault("next") != caller.DeviceId)
                throw new InvalidOperationException("this device id was released by the operator, who gives it to its device");
            if (holder is "")
                await store.SetAsync("local", local, owner, ct).ConfigureAwait(false);
            else if (holder is null && !await store.TryCreateAsync("local", local, owner, ct).ConfigureAwait(false))
                throw new InvalidOperationException("this device id belongs to another registered device");
        }
        if (!await store.TryCreateAsync("claim", caller.DeviceId, new Dictionary<string, string> { ["local"] = local }, ct).ConfigureAwait(false)
            && (await store.GetAsync("claim", caller.DeviceId, ct).ConfigureAwait(false))?.GetValueOrDefault("local") != local)
            throw new InvalidOperationException("this device claimed another device id");
        _devices[caller.DeviceId] = entry with { Local = local };
    }

    /// <summary>The registered device holding a device id, or null when none does.</summary>
    public async Task<string?> ClaimHolderAsync(string local, CancellationToken ct)
    {
        if (!LocalIdPattern().IsMatch(local)) throw new ArgumentException("a device id is 32 hexadecimal digits");
        return (await store.GetAsync("local", local, ct).ConfigureAwait(false))?.GetValueOrDefault("device") is { Length: > 0 } d ? d : null;
    }

    /// <summary>
    /// The operator's move of a device id to the registered device <paramref name="to"/>, which must hold no other
    /// one, or its release (<paramref name="to"/> null): then held by nobody, it is claimed only by the registered
    /// device <paramref name="next"/>, and with none named by nobody until a move gives it (a player id is public, so
    /// a release open to whoever claims first would hand the player's records to a stranger). Answers the device
    /// that held it. This node sees the change at once, other nodes within <see cref="IdentityRefresh"/>.
    /// </summary>
    public async Task<string?> MoveClaimAsync(string local, string? to, CancellationToken ct, string? next = null)
    {
        string? from = await ClaimHolderAsync(local, ct).ConfigureAwait(false);
        foreach (var device in new[] { to, next })
        {
            if (device is null) continue;
            if (!DeviceIdPattern().IsMatch(device) || await store.GetAsync("device", device, ct).ConfigureAwait(false) is null)
                throw new ArgumentException($"no registered device \"{device}\"");
            if ((await store.GetAsync("claim", device, ct).ConfigureAwait(false))?.GetValueOrDefault("local") is { Length: > 0 } held && held != local)
                throw new InvalidOperationException($"device \"{device}\" holds another device id; release that first");
        }
        if (to is not null && from == to) return from;
        // The old holder's claim goes first: a move cut short leaves the id held by nobody, or still by the old
        // holder, and running it again completes it.
        if (from is not null) await store.DeleteAsync("claim", from, ct).ConfigureAwait(false);
        if (to is null)
            await store.SetAsync("local", local, new Dictionary<string, string> { ["device"] = "", ["next"] = next ?? "" }, ct).ConfigureAwait(false);
        else
        {
            await store.SetAsync("local", local, new Dictionary<string, string> { ["device"] = to }, ct).ConfigureAwait(false);
            await store.SetAsync("claim", to, new Dictionary<string, string> { ["local"] = local }, ct).ConfigureAwait(false);
        }
        if (from is not null) _devices.TryRemove(from, out _);
        if (to is not null) _devices.TryRemove(to, out _);
        return from;
    }

    /// <summary>Binds the identity a device signed in to; its calls then own that identity's records.</summary>
    private async Task BindAsync(Caller caller, string identity, CancellationToken ct)
    {
        await store.SetAsync("session", caller.DeviceId, new Dictionary<string, string> { ["identity"] = identity }, ct).ConfigureAwait(false);
        if (_devices.TryGetValue(caller.DeviceId, out var entry))
            _devices[caller.DeviceId] = entry with { SignedIn = identity, ReadAt = _time.GetUtcNow() };
    }

    /// <summary>The identity a messenger account signs in to: an id and password account's id, else the messenger id + "o".</summary>
    public static string IdentityOf(string account, long messengerId) =>
        account.StartsWith(AccountPrefix, StringComparison.Ordinal) ? account[AccountPrefix.Length..]
            : messengerId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "o";

    /// <summary>Creates a messenger identity: an account name and password giving one messenger id on any device.</summary>
    /// <returns>The new messenger id, or null when the account name is taken.</returns>
    public async Task<long?> CreateMessengerAsync(Caller caller, string account, string password, string address, CancellationToken ct)
    {
        CheckAccount(account, password);
        CheckNewAccount(account);
        _limiter.TakeCreation(address);
        bool suspect = _limiter.Admit(account, address);
        // A taken name costs no hashing (creation tells it apart anyway).
        if (await store.GetAsync("messenger", account, ct).ConfigureAwait(false) is not null) return null;
        long messengerId = Secrets.NewId();
        string hash = await _limiter.HashAsync(address, suspect ? HashClass.Suspect : HashClass.Creation, () => PasswordHasher.Hash(password, passwordIterations), ct).ConfigureAwait(false);
        var record = new Dictionary<string, string>
        {
            ["hash"] = hash,
            ["messengerId"] = messengerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (!await store.TryCreateAsync("messenger", account, record, ct).ConfigureAwait(false)) return null;
        await BindAsync(caller, IdentityOf(account, messengerId), ct).ConfigureAwait(false);
        return messengerId;
    }

    /// <summary>Signs in to a messenger identity; null for an unknown account or a wrong password (not told apart).</summary>
    public async Task<long?> SignInMessengerAsync(Caller caller, string account, string password, string address, CancellationToken ct)
    {
        CheckAccount(account, password);
        bool suspect = _limiter.Admit(account, address);
        var record = await store.GetAsync("messenger", account, ct).ConfigureAwait(false);
        // An unknown account spends the same work as a real check, so the timing does not tell which accounts exist.
        string stored = record?.GetValueOrDefault("hash") ?? DummyHash.Value;
        // The account's own devices and addresses hash ahead of strangers: a spray from fresh addresses keeps the
        // queue full, and only they can show they are no part of it (a device knows the account it is signed in to).
        var kind = suspect ? HashClass.Suspect
            : _limiter.IsKnownAddress(account, address) || (record is not null && caller.SignedIn is { } signedIn && long.TryParse(record.GetValueOrDefault("messengerId"),
                System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long own) && IdentityOf(account, own) == signedIn)
                ? HashClass.Known : HashClass.Clean;
        bool ok = await _limiter.HashAsync(address, kind, () => PasswordHasher.Verify(password, stored), ct).ConfigureAwait(false);
        if (record is null || !ok)
        {
            _limiter.Failed(account, address);
            return null;
        }
        _limiter.Succeeded(account, address);
        if (!long.TryParse(record.GetValueOrDefault("messengerId"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out long id)) return null;
        // An account stored before its id was reserved still never binds another player's identity.
        CheckNewAccount(account);
        await BindAsync(caller, IdentityOf(account, id), ct).ConfigureAwait(false);
        return id;
    }

    private readonly Lazy<string> DummyHash = new(() => PasswordHasher.Hash(Secrets.NewCredential(), passwordIterations));

    /// <summary>Account names: 4-32 letters, digits, '.', '_' or '-'; passwords: 8-128 characters.</summary>
    private static void CheckAccount(string account, string password)
    {
        if (!AccountPattern().IsMatch(account)) throw new ArgumentException("an account name is 4-32 letters, digits, '.', '_' or '-'");
        // The name keys a stored record, so it must also be a valid record id ("__x__" is reserved).
        try
        {
            CloudNames.CheckSegment(account, "account name");
        }
        catch (CloudException e)
        {
            throw new ArgumentException(e.Message);
        }
        if (password.Length is < 8 or > 128) throw new ArgumentException("a password is 8-128 characters");
    }

    /// <summary>An id and password account's id becomes a player identity: letters and digits, never shaped like a
    /// messenger identity (digits + "o"), a device's player id ("d" + digits + "o", 32 hex digits + "o") or a
    /// registered device's own id ("d" + digits, which online matching names players by), whose records it would take.</summary>
    private static void CheckNewAccount(string account)
    {
        if (!account.StartsWith(AccountPrefix, StringComparison.Ordinal)) return;
        string id = account[AccountPrefix.Length..];
        if (!AccountIdPattern().IsMatch(id) || ReservedIdPattern().IsMatch(id))
            throw new ArgumentException("this account id cannot be used");
    }

    [GeneratedRegex("^[A-Za-z0-9]{1,27}$")]
    private static partial Regex AccountIdPattern();

    [GeneratedRegex("^((-?[0-9]+|d[0-9]+|[0-9a-fA-F]{32})o|d[0-9]+)$")]
    private static partial Regex ReservedIdPattern();

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex LocalIdPattern();

    [GeneratedRegex("^d[0-9]{1,19}$")]
    private static partial Regex DeviceIdPattern();

    [GeneratedRegex("^[A-Za-z0-9._-]{4,32}$")]
    private static partial Regex AccountPattern();
}

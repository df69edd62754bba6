using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>The checked identity of a call.</summary>
/// <param name="Kind">Device or operator.</param>
/// <param name="DeviceId">The registered device's id; "operator" for the operator.</param>
public sealed record Caller(CallerKind Kind, string DeviceId);

/// <summary>
/// Registers devices and messenger identities and checks the credential of every call. A credential travels as
/// "Authorization: Bearer DEVICEID.SECRET" (a device) or "Authorization: Operator KEY". Registrations and sign-ins
/// pass a <see cref="SignInLimiter"/> first, keyed by the client's address.
/// </summary>
public sealed partial class Authenticator(ICredentialStore store, string? operatorKey, SignInLimiter? limiter = null)
{
    private readonly SignInLimiter _limiter = limiter ?? new SignInLimiter(new SignInLimits());

    // Digests of devices already checked once; a credential never changes, so this only saves a database read.
    private readonly ConcurrentDictionary<string, string> _deviceDigests = new(StringComparer.Ordinal);

    /// <summary>Whether an operator credential is configured at all.</summary>
    public bool HasOperator => operatorKey is not null;

    /// <summary>Makes a new device and its credential; the service keeps only the digest.</summary>
    public async Task<(string DeviceId, string Credential)> RegisterDeviceAsync(string address, CancellationToken ct)
    {
        _limiter.TakeRegistration(address);
        while (true)
        {
            string id = "d" + Secrets.NewId().ToString(System.Globalization.CultureInfo.InvariantCulture);
            string secret = Secrets.NewCredential();
            var record = new Dictionary<string, string> { ["digest"] = Secrets.Digest(secret), ["created"] = DateTime.UtcNow.ToString("O") };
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
        if (!_deviceDigests.TryGetValue(id, out string? digest))
        {
            var record = await store.GetAsync("device", id, ct).ConfigureAwait(false);
            if (record is null || !record.TryGetValue("digest", out digest)) return null;
            _deviceDigests[id] = digest;
        }
        return Secrets.Matches(secret, digest) ? new Caller(CallerKind.Device, id) : null;
    }

    /// <summary>Creates a messenger identity: an account name and password giving one messenger id on any device.</summary>
    /// <returns>The new messenger id, or null when the account name is taken.</returns>
    public async Task<long?> CreateMessengerAsync(string account, string password, string address, CancellationToken ct)
    {
        CheckAccount(account, password);
        bool suspect = _limiter.Admit(account, address);
        long messengerId = Secrets.NewId();
        string hash = await _limiter.HashAsync(suspect, () => PasswordHasher.Hash(password), ct).ConfigureAwait(false);
        var record = new Dictionary<string, string>
        {
            ["hash"] = hash,
            ["messengerId"] = messengerId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        return await store.TryCreateAsync("messenger", account, record, ct).ConfigureAwait(false) ? messengerId : null;
    }

    /// <summary>Signs in to a messenger identity; null for an unknown account or a wrong password (not told apart).</summary>
    public async Task<long?> SignInMessengerAsync(string account, string password, string address, CancellationToken ct)
    {
        CheckAccount(account, password);
        bool suspect = _limiter.Admit(account, address);
        var record = await store.GetAsync("messenger", account, ct).ConfigureAwait(false);
        // An unknown account spends the same work as a real check, so the timing does not tell which accounts exist.
        string stored = record?.GetValueOrDefault("hash") ?? DummyHash.Value;
        bool ok = await _limiter.HashAsync(suspect, () => PasswordHasher.Verify(password, stored), ct).ConfigureAwait(false);
        if (record is null || !ok)
        {
            _limiter.Failed(account, address);
            return null;
        }
        _limiter.Succeeded(account);
        return long.TryParse(record.GetValueOrDefault("messengerId"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out long id) ? id : null;
    }

    private static readonly Lazy<string> DummyHash = new(() => PasswordHasher.Hash(Secrets.NewCredential()));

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

    [GeneratedRegex("^d[0-9]{1,19}$")]
    private static partial Regex DeviceIdPattern();

    [GeneratedRegex("^[A-Za-z0-9._-]{4,32}$")]
    private static partial Regex AccountPattern();
}

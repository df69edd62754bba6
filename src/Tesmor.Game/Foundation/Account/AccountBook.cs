using System.Globalization;
using System.Security.Cryptography;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Engine;

namespace Tesmor.Game.Foundation.Account;

/// <summary>The answer of a password check.</summary>
public enum AccountCheck { Ok, Unknown, WrongPassword, Refused }

/// <summary>
/// Id and password accounts and messenger identities, kept apart from every record devices can read or write: on
/// the service (its identities, checked there) when the app talks to one, else in a local book in the data
/// directory (salted PBKDF2, constant-time comparison). The client never sees a stored password or its hash.
/// </summary>
public interface IAccountBook
{
    /// <summary>Creates an id and password account; fails with <see cref="CloudErrorCode.AlreadyExists"/> when taken.</summary>
    Task CreateAccountAsync(string id, string password);

    /// <summary>Checks an id and password account.</summary>
    Task<AccountCheck> CheckAccountAsync(string id, string password);

    /// <summary>Creates a messenger identity and returns its messenger id.</summary>
    Task<long> CreateMessengerAsync(string account, string password);

    /// <summary>Signs in to a messenger identity: its id, or null when the name or password is wrong.</summary>
    Task<long?> SignInMessengerAsync(string account, string password);
}

/// <summary>The service's identities: accounts live under their own names, passwords are checked on the service.</summary>
public sealed class ServiceAccountBook(RemoteBackend service) : IAccountBook
{
    /// <summary>Id and password accounts share the service's identity table under this prefix, which messenger names
    /// never carry (the service takes the rest of the name as the account's player id).</summary>
    public const string AccountPrefix = "acct.";

    // Their short passwords are lengthened the same fixed way to meet the service's minimum.
    private static string Secret(string password) => "tesmor-account:" + password;

    /// <inheritdoc/>
    public Task CreateAccountAsync(string id, string password) => service.CreateMessengerIdentityAsync(AccountPrefix + id, Secret(password));

    /// <inheritdoc/>
    public async Task<AccountCheck> CheckAccountAsync(string id, string password)
    {
        try
        {
            await service.SignInAsync(new CloudCredentials("messenger", AccountPrefix + id, Secret(password))).ConfigureAwait(false);
            return AccountCheck.Ok;
        }
        catch (CloudException e) when (e.Code is CloudErrorCode.Unauthenticated or CloudErrorCode.PermissionDenied or CloudErrorCode.NotFound)
        {
            return AccountCheck.Refused;
        }
    }

    /// <inheritdoc/>
    public async Task<long> CreateMessengerAsync(string account, string password) =>
        long.Parse(await service.CreateMessengerIdentityAsync(account, password).ConfigureAwait(false), CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public async Task<long?> SignInMessengerAsync(string account, string password)
    {
        try
        {
            var session = await service.SignInAsync(new CloudCredentials("messenger", account, password)).ConfigureAwait(false);
            return long.Parse(session.UserId, CultureInfo.InvariantCulture);
        }
        catch (CloudException e) when (e.Code is CloudErrorCode.Unauthenticated or CloudErrorCode.PermissionDenied or CloudErrorCode.NotFound)
        {
            return null;
        }
    }
}

/// <summary>
/// The book of a machine without a service: "accounts.data" in the data directory, one line per entry (kind, name,
/// messenger id, the <see cref="PasswordHasher"/> hash), rewritten through a temporary file. Lines of the older form
/// (salt, hash and work factor in fields of their own) are read and rewritten in the current one. A line that cannot
/// be read is logged and kept as it is at the end of the file, so that a save never erases it. Names are plain ASCII
/// letters, digits and ". _ -", so they never hold the separator.
/// </summary>
public sealed class LocalAccountBook : IAccountBook
{
    /// <summary>The file's name in the data directory.</summary>
    public const string FileName = "accounts.data";

    private readonly string path;
    private readonly int iterations;
    private readonly EngineLog? log;
    private readonly object gate = new();
    private int logged_unreadable;

    /// <summary>A book in <paramref name="directory"/>; <paramref name="iterations"/> of PBKDF2 per new hash; problems
    /// go to <paramref name="log"/>.</summary>
    public LocalAccountBook(string directory, int iterations = PasswordHasher.Iterations, EngineLog? log = null)
    {
        path = Path.Combine(directory, FileName);
        this.iterations = iterations;
        this.log = log;
    }

    private sealed record Entry(string Kind, string Name, long Id, string Hash);

    private sealed record Book(List<Entry> Entries, List<string> Unreadable);

    /// <inheritdoc/>
    public Task CreateAccountAsync(string id, string password) => Task.Run(() => { Create("a", id, password); });

    /// <inheritdoc/>
    public Task<AccountCheck> CheckAccountAsync(string id, string password) => Task.Run(() =>
    {
        var e = Find("a", id);
        if (e is null)
        {
            PasswordHasher.Hash(password, iterations); // the same work either way
            return AccountCheck.Unknown;
        }
        return PasswordHasher.Verify(password, e.Hash) ? AccountCheck.Ok : AccountCheck.WrongPassword;
    });

    /// <inheritdoc/>
    public Task<long> CreateMessengerAsync(string account, string password) => Task.Run(() => Create("m", account, password).Id);

    /// <inheritdoc/>
    public Task<long?> SignInMessengerAsync(string account, string password) => Task.Run<long?>(() =>
    {
        var e = Find("m", account);
        if (e is null)
        {
            PasswordHasher.Hash(password, iterations);
            return null;
        }
        return PasswordHasher.Verify(password, e.Hash) ? e.Id : null;
    });

    private Entry Create(string kind, string name, string password)
    {
        if (!IsName(name)) throw new CloudException(CloudErrorCode.InvalidArgument, "an account name is 4 to 32 letters, digits, '.', '_' or '-'");
        if (password.Length is < 4 or > 128) throw new CloudException(CloudErrorCode.InvalidArgument, "a password is 4 to 128 characters");
        var hash = PasswordHasher.Hash(password, iterations);
        lock (gate)
        {
            var book = Load();
            var all = book.Entries;
            if (all.Any(e => e.Kind == kind && e.Name == name)) throw new CloudException(CloudErrorCode.AlreadyExists, "the name is taken");
            long id;
            do id = RandomNumberGenerator.GetInt32(1, int.MaxValue) * 10L + RandomNumberGenerator.GetInt32(0, 10);
            while (all.Any(e => e.Id == id));
            var entry = new Entry(kind, name, id, hash);
            all.Add(entry);
            Store(book);
            return entry;
        }
    }

    private Entry? Find(string kind, string name)
    {
        lock (gate) return Load().Entries.FirstOrDefault(e => e.Kind == kind && e.Name == name);
    }

    private static bool IsName(string s) =>
        s.Length is >= 4 and <= 32 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private Book Load()
    {
        var book = new Book([], []);
        if (!File.Exists(path)) return book;
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            if (Parse(line) is { } e) book.Entries.Add(e);
            else book.Unreadable.Add(line);
        }
        // Logged once per count, not on every look-up.
        if (book.Unreadable.Count > 0 && Interlocked.Exchange(ref logged_unreadable, book.Unreadable.Count) != book.Unreadable.Count)
            log?.LogWarning($"{FileName} has {book.Unreadable.Count} unreadable line(s); they are skipped and kept in the file");
        return book;
    }

    private static Entry? Parse(string line)
    {
        var f = line.Split('\t');
        if (f.Length is not (4 or 6) || f[0] is not ("a" or "m") || !IsName(f[1])
            || !long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
        string hash;
        if (f.Length == 4) hash = f[3];
        else if (int.TryParse(f[5], NumberStyles.None, CultureInfo.InvariantCulture, out var it)) hash = PasswordHasher.Compose(it, f[3], f[4]);
        else return null;
        return PasswordHasher.IsWellFormed(hash) ? new Entry(f[0], f[1], id, hash) : null;
    }

    private void Store(Book book)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var lines = book.Entries.Select(e => string.Join('\t', e.Kind, e.Name, e.Id.ToString(CultureInfo.InvariantCulture), e.Hash))
            .Concat(book.Unreadable);
        DataFile.Replace(path, System.Text.Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + Environment.NewLine))));
    }
}

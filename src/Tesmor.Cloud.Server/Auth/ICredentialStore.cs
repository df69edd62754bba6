namespace Tesmor.Cloud.Server.Auth;

/// <summary>Where the service keeps its own credential records (digests and hashes only, never a secret).</summary>
public interface ICredentialStore
{
    /// <summary>The stored record under a kind ("device", "messenger") and key, or null.</summary>
    Task<IReadOnlyDictionary<string, string>?> GetAsync(string kind, string key, CancellationToken ct);

    /// <summary>Stores a record if none exists under the key yet; false when one does.</summary>
    Task<bool> TryCreateAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct);

    /// <summary>Stores a record under a key, replacing any there.</summary>
    Task SetAsync(string kind, string key, IReadOnlyDictionary<string, string> record, CancellationToken ct);

    /// <summary>Removes the record under a key, if any.</summary>
    Task DeleteAsync(string kind, string key, CancellationToken ct);
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tesmor.Cloud;

/// <summary>
/// Salted slow password hashes of the service and of the local account book: PBKDF2-SHA256, stored as
/// "pbkdf2-sha256$ITERATIONS$SALT$HASH" (base64). A hash keeps its own work factor, so raising
/// <see cref="Iterations"/> leaves stored hashes readable.
/// </summary>
public static class PasswordHasher
{
    /// <summary>The work factor for new hashes (the current common recommendation for PBKDF2-SHA256).</summary>
    public const int Iterations = 600_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>Hashes a password with a fresh random salt.</summary>
    public static string Hash(string password, int iterations = Iterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password against a stored hash; false for anything that is not a well-formed hash.</summary>
    public static bool Verify(string password, string stored)
    {
        if (!TryParse(stored, out int iterations, out byte[] salt, out byte[] expected)) return false;
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>True when <paramref name="stored"/> is a hash <see cref="Verify"/> can check.</summary>
    public static bool IsWellFormed(string stored) => TryParse(stored, out _, out _, out _);

    /// <summary>The stored form of a hash whose salt, work factor and value were kept apart (base64 salt and value).</summary>
    public static string Compose(int iterations, string salt, string hash) =>
        string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), salt, hash);

    private static bool TryParse(string stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        salt = hash = [];
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations < 1 || iterations > 10_000_000)
        {
            iterations = 0;
            return false;
        }
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            hash = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException) { return false; }
        return hash.Length > 0;
    }
}

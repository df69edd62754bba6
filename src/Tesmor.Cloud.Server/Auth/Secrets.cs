using System.Security.Cryptography;
using System.Text;

namespace Tesmor.Cloud.Server.Auth;

/// <summary>Random credentials, their stored digests and constant-time checks.</summary>
public static class Secrets
{
    /// <summary>A fresh credential: 32 random bytes as URL-safe base64 (no padding).</summary>
    public static string NewCredential() => ToBase64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>The digest kept on the service for a high-entropy credential (SHA-256, hex).</summary>
    /// <remarks>A random 256-bit credential cannot be guessed, so a fast digest is enough; passwords use <see cref="PasswordHasher"/>.</remarks>
    public static string Digest(string credential) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

    /// <summary>Compares a presented credential with a stored digest in time independent of where they differ.</summary>
    public static bool Matches(string presented, string storedDigest)
    {
        byte[] a = SHA256.HashData(Encoding.UTF8.GetBytes(presented));
        byte[] b;
        try { b = Convert.FromHexString(storedDigest); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>Compares two secrets in constant time (by their digests, so lengths leak nothing either).</summary>
    public static bool SameSecret(string presented, string expected) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(presented)),
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>A random positive 63-bit number written in decimal, for ids that must not be guessable in sequence.</summary>
    public static long NewId()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        long v = BitConverter.ToInt64(b) & long.MaxValue;
        return v == 0 ? 1 : v;
    }

    private static string ToBase64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

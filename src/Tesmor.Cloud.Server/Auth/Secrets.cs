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
    public static bool Matches(string presented, string storedDigest) => Matches(presented.AsSpan(), storedDigest);

    /// <inheritdoc cref="Matches(string, string)"/>
    public static bool Matches(ReadOnlySpan<char> presented, string storedDigest)
    {
        Span<byte> a = stackalloc byte[SHA256.HashSizeInBytes];
        // The credential's bytes on the stack, or in a rented buffer cleared before it goes back.
        int most = Encoding.UTF8.GetMaxByteCount(presented.Length);
        byte[]? rented = most > 256 ? System.Buffers.ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> text = rented ?? stackalloc byte[256];
        try
        {
            SHA256.HashData(text[..Encoding.UTF8.GetBytes(presented, text)], a);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(text);
            if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
        // A digest of another length, or not hex, matches nothing.
        Span<byte> b = stackalloc byte[SHA256.HashSizeInBytes];
        return storedDigest.Length == 2 * b.Length
            && Convert.FromHexString(storedDigest, b, out _, out int written) == System.Buffers.OperationStatus.Done && written == b.Length
            && CryptographicOperations.FixedTimeEquals(a, b);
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

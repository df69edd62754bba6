using System.Security.Cryptography;
using System.Text;

namespace Tesmor.Cloud;

/// <summary>
/// The public id of a device in shared records (the replay feed's author and its viewer and heart marks): a digest
/// of the device id, so the id that keys a player's own records is never published. The service derives it from the
/// signed-in device; a client may compute its own to find its marks.
/// </summary>
public static class PublicId
{
    /// <summary>The public id of a device id: 24 lower-case hex digits.</summary>
    public static string Of(string deviceId) => Digest("tesmor-public:" + deviceId, 24);

    /// <summary>The first <paramref name="digits"/> lower-case hex digits of the SHA-256 of a text.</summary>
    internal static string Digest(string text, int digits) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..digits];
}

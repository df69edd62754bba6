namespace Tesmor.Game.Lobby.Web;

/// <summary>
/// The pages' base address for the embedded store and the answer of its reachability probe, given in process: 200
/// to a POST of one of the three page paths under "/pages/", 404 to any other path and 405 to other methods. The host
/// is under ".invalid", which never resolves, so nothing of it reaches the network.
/// </summary>
public static class EmbeddedPages
{
    /// <summary>The base address of the pages.</summary>
    public const string PageBase = "http://embedded.invalid/pages/";

    /// <summary>The status the probe of a path below the base gets.</summary>
    public static int StatusOf(string method, string pathBelowBase) =>
        method != "POST" ? 405 : WebPageAddress.KindOf(pathBelowBase) is null ? 404 : 200;

    /// <summary>The probe's status for an address below <see cref="PageBase"/>; false for any other address.</summary>
    public static bool TryProbe(string method, string address, out int status)
    {
        status = 0;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var u) || !address.StartsWith(PageBase, StringComparison.OrdinalIgnoreCase)) return false;
        status = StatusOf(method, Uri.UnescapeDataString(u.AbsolutePath["/pages/".Length..]));
        return true;
    }
}

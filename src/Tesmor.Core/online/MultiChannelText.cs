namespace Tesmor.Core.Online;

/// <summary>
/// The text form of messages on the match channel. Host to guest: the elements joined by "/". Guest to host:
/// each element followed by "/", then the sender's seat. Room messages and requests hold numbers and names only,
/// never a "/".
/// </summary>
public static class MultiChannelText
{
    /// <summary>A room message as the guest inbox carries it.</summary>
    public static string to_guest(List<string> msg) => string.Join('/', msg);

    /// <summary>The guest's reading of its inbox text; false for the empty text, which is no message.</summary>
    public static bool read_from_host(string? text, List<string> into)
    {
        into.Clear();
        if (string.IsNullOrEmpty(text)) return false;
        into.AddRange(text.Split('/'));
        return true;
    }

    /// <summary>A guest request as the host inbox carries it.</summary>
    public static string to_host(List<string> request, byte seat)
    {
        var text = new System.Text.StringBuilder(request.Count * 4 + 4);
        foreach (var element in request) text.Append(element).Append('/');
        return text.Append(seat).ToString();
    }

    /// <summary>The host's reading of its inbox text: the last element is the seat and must read as a byte; the
    /// rest is the request. False, and nothing in <paramref name="into"/>, for the empty text, a text without a
    /// request, or a seat that does not read.</summary>
    public static bool read_from_guest(string? text, List<string> into, out byte seat)
    {
        into.Clear();
        seat = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int cut = text.LastIndexOf('/');
        if (cut <= 0 || !byte.TryParse(text.AsSpan(cut + 1), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out seat))
            return false;
        into.AddRange(text[..cut].Split('/'));
        return true;
    }
}

namespace Tesmor.Cloud;

/// <summary>The text fields of a "/"-joined signal, as the app writes them and the app and the service read them
/// back.</summary>
public static class SignalFields
{
    /// <summary>A text field, escaped so no "/" in it can shift the fields.</summary>
    public static string Field(string text) => Uri.EscapeDataString(text);

    /// <summary>A field read back; a text that is not an escape is taken as it is.</summary>
    public static string Unfield(string text)
    {
        try { return Uri.UnescapeDataString(text); }
        catch (UriFormatException) { return text; }
    }
}

using System.Text;

namespace Tesmor.Cloud;

/// <summary>
/// Nickname claims of the user-records project: "UserNames/{key}" holds the name a player took ("Name") and the
/// identity that took it ("owner"). A claim is created only where none exists, in the same commit that writes the
/// name into the player's "Users" record, so two players asking for one free name at once cannot both take it; the
/// owner deletes it when the name is given up. A name held by a "Users" record without a claim (written before claims
/// existed) stays taken by that record.
/// </summary>
public static class NameClaims
{
    /// <summary>The collection of claims.</summary>
    public const string Collection = "UserNames";

    /// <summary>The field naming the claimed name, and the one naming its owner.</summary>
    public const string NameField = "Name", OwnerField = "owner";

    /// <summary>The claim's document id: the name's UTF-8 bytes in hex, so any name is a valid id and names compare
    /// exactly as the "Users" query compares them.</summary>
    public static string Key(string name) => Convert.ToHexStringLower(Encoding.UTF8.GetBytes(name));

    /// <summary>The claim's document path.</summary>
    public static string PathOf(string name) => Collection + "/" + Key(name);
}

using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Tests.Service;

/// <summary>Calls the identity tests make of a device.</summary>
internal static class ServiceCalls
{
    /// <summary>A player record "Users/{id}" with a name.</summary>
    public static DocumentWrite User(string id) =>
        new(CloudProjects.Secondary, "Users/" + id, WriteKind.Set, CloudValue.Map([KeyValuePair.Create("Name", CloudValue.Text("a"))]));

    /// <summary>The code a call fails with, or null when it succeeds.</summary>
    public static async Task<CloudErrorCode?> Code(Func<Task> call)
    {
        try
        {
            await call();
            return null;
        }
        catch (CloudException e) { return e.Code; }
    }
}

namespace Tesmor.Cloud.Server.Hosting;

/// <summary>A refused call: an HTTP status, a short machine code and a message for the caller.</summary>
public sealed class ServiceError(int status, string code, string message) : Exception(message)
{
    /// <summary>The HTTP status sent back.</summary>
    public int Status { get; } = status;

    /// <summary>The error code, by the name of a <see cref="CloudErrorCode"/>, as the remote backend reads it.</summary>
    public string Code { get; } = code;

    /// <summary>A malformed request.</summary>
    public static ServiceError BadRequest(string message) => new(400, "InvalidArgument", message);

    /// <summary>No credential, or a wrong one.</summary>
    public static ServiceError Unauthenticated() => new(401, "Unauthenticated", "a valid credential is required");

    /// <summary>A caller that may not do this.</summary>
    public static ServiceError Denied(string message) => new(403, "PermissionDenied", message);
}

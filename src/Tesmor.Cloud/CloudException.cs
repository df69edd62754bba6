namespace Tesmor.Cloud;

/// <summary>Why a cloud operation failed; the same codes travel over the wire.</summary>
public enum CloudErrorCode
{
    InvalidArgument,
    NotFound,
    AlreadyExists,
    FailedPrecondition,
    Aborted,
    ResourceExhausted,
    PermissionDenied,
    Unauthenticated,
    Unavailable,
    Cancelled,
    Internal,
}

/// <summary>A failed cloud operation: a code that callers branch on and a message that says what was wrong.</summary>
public sealed class CloudException : Exception
{
    /// <summary>Makes the error.</summary>
    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    /// <summary>The kind of failure.</summary>
    public CloudErrorCode Code { get; }

    internal static CloudException Invalid(string message) => new(CloudErrorCode.InvalidArgument, message);
    internal static CloudException TooLarge(string message) => new(CloudErrorCode.ResourceExhausted, message);
}

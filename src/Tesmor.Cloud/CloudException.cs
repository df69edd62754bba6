namespace Tesmor.Cloud;

/// <summary>Why a cloud operation failed; the same codes travel over the wire.</summary>
public enum CloudErrorCode
{
    /// <summary>Malformed input: a bad path, name, value or query; nothing was stored.</summary>
    InvalidArgument,
    /// <summary>The document (or field) does not exist.</summary>
    NotFound,
    /// <summary>The document exists already.</summary>
    AlreadyExists,
    /// <summary>The operation does not fit the current state (a batch committed twice).</summary>
    FailedPrecondition,
    /// <summary>A concurrent commit won; a transaction retries on this.</summary>
    Aborted,
    /// <summary>A size limit was passed.</summary>
    ResourceExhausted,
    /// <summary>The caller may not do this.</summary>
    PermissionDenied,
    /// <summary>The caller is not signed in.</summary>
    Unauthenticated,
    /// <summary>The store or the service cannot be reached now.</summary>
    Unavailable,
    /// <summary>The caller cancelled.</summary>
    Cancelled,
    /// <summary>A fault of the store itself.</summary>
    Internal,
}

/// <summary>A failed cloud operation: a code that callers branch on and a message that says what was wrong.</summary>
public sealed class CloudException : Exception
{
    /// <summary>Makes the error.</summary>
    public CloudException(CloudErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    /// <summary>The kind of failure.</summary>
    public CloudErrorCode Code { get; }

    /// <summary>True when the call surely never reached the service (every connection to it was refused), so a
    /// commit it carried was not applied.</summary>
    public bool NotSent { get; init; }

    internal static CloudException Invalid(string message) => new(CloudErrorCode.InvalidArgument, message);
    internal static CloudException TooLarge(string message) => new(CloudErrorCode.ResourceExhausted, message);
}

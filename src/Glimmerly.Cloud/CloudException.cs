namespace Glimmerly.Cloud;

/// <summary>A request the service refuses; <see cref="Kind"/> says which answer the caller gets.</summary>
public sealed class CloudException(CloudException.eKind kind, string message) : Exception(message)
{
    public enum eKind
    {
        /// <summary>The request is malformed: bad JSON, a bad path, a tree too deep, an unknown field.</summary>
        BadRequest,
        /// <summary>No valid credential: no token, a forged or expired one, an unknown refresh token.</summary>
        Unauthorized,
        /// <summary>The credential is valid but does not give access to this path.</summary>
        Forbidden,
        /// <summary>A conditional write whose node has changed since it was read.</summary>
        PreconditionFailed,
        /// <summary>The request or the record it would make is larger than allowed.</summary>
        TooLarge,
        /// <summary>The name asked for is taken (a network's user name at sign-up).</summary>
        Conflict,
        /// <summary>Too many attempts (wrong passwords at a network's sign-in); try again later.</summary>
        TooManyRequests,
    }

    public eKind Kind { get; } = kind;

    public static CloudException BadRequest(string message) => new(eKind.BadRequest, message);
    public static CloudException Unauthorized(string message) => new(eKind.Unauthorized, message);
    public static CloudException Forbidden(string message) => new(eKind.Forbidden, message);
}

namespace Korvel.Quorv;

/// <summary>
/// Raised when bytes from the wire are not a well-formed message: truncated or malformed MessagePack,
/// counts beyond the input, nesting too deep, or a deflate stream that is corrupt or inflates too far.
/// </summary>
public sealed class QuorvInvalidDataException : Exception
{
    /// <summary>Creates the failure with its message.</summary>
    public QuorvInvalidDataException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the failure with its message and the failure underneath.</summary>
    public QuorvInvalidDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

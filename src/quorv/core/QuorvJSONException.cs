namespace Korvel.Quorv;

/// <summary>Raised when JSON text cannot be decoded into a map; nothing partial is returned.</summary>
public sealed class QuorvJSONException : FormatException
{
    /// <summary>Creates the failure with its full message.</summary>
    public QuorvJSONException(string message)
        : base(message)
    {
    }
}

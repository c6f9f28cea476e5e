using Korvel.Quorv;

namespace Dravo.Server.Wire;

/// <summary>A message that could not be decoded, with the answer its sender should get (none when it cannot be addressed).</summary>
internal sealed class UndecodableMessageException : Exception
{
    public UndecodableMessageException(string message, QuorvObject? answer, Exception? inner = null)
        : base(message, inner)
    {
        Answer = answer;
    }

    /// <summary>The "invalidData" answer carrying the request's id, or none.</summary>
    public QuorvObject? Answer { get; }
}

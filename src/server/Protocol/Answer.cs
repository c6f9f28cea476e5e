using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Protocol;

/// <summary>
/// What a handler answers: an error code and data, and optionally work to do once the answer has been queued
/// (pushes that must reach the client after it).
/// </summary>
internal sealed record Answer(string ErrorCode, QuorvObject? Data = null, Action? After = null)
{
    /// <summary>How long the answer is held back; the link goes on with its next requests meanwhile.</summary>
    public TimeSpan Delay { get; init; }

    public static Answer Ok(QuorvObject? data = null, Action? after = null) => new(ErrorCodes.Ok, data, after);

    public static Answer Error(string code, QuorvObject? data = null) => new(code, data);
}

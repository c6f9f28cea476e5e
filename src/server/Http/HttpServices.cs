using Dravo.Server.Accounts;
using Dravo.Server.Tables;
using Dravo.Server.Transports;

namespace Dravo.Server.Http;

/// <summary>What the HTTP listener serves and whom it hands WebSocket links to.</summary>
internal sealed class HttpServices
{
    public required HttpOptions Options { get; init; }

    /// <summary>Where the WebSocket links go: the same services as the KCP listener's.</summary>
    public required LinkServices Links { get; init; }

    public required TableFiles Tables { get; init; }

    public required PictureFiles Pictures { get; init; }

    public required LogBatchStore Logs { get; init; }

    /// <summary>The social sign-in's tokens.</summary>
    public required SocialTokens SocialTokens { get; init; }
}

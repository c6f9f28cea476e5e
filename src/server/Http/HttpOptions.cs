namespace Dravo.Server.Http;

/// <summary>The HTTP listener's paths, the log upload's bearer token and its limits; the server's options give their values.</summary>
internal sealed record HttpOptions
{
    public required string WebSocketPath { get; init; }

    public required string TablesPath { get; init; }

    public required string PicturesPath { get; init; }

    public required string LogBatchPath { get; init; }

    /// <summary>None turns the social sign-in off.</summary>
    public required string? SocialSignInPath { get; init; }

    /// <summary>The bearer token the log upload must carry: the client key.</summary>
    public required string ClientKey { get; init; }

    public required int RequestHeadersTimeoutMilliseconds { get; init; }

    public required int KeepAliveTimeoutMilliseconds { get; init; }

    public required int MinBodyBytesPerSecond { get; init; }

    public required int MinBodyRateGraceMilliseconds { get; init; }
}

namespace Korvel.Quorv;

/// <summary>The client library's version, logged at start and sent to the server as the package version.</summary>
public static class PackageInfo
{
    /// <summary>The library's version text.</summary>
    public const string VERSION = "3.3.1a autoregister";
}

using Microsoft.Extensions.Primitives;

namespace Dravo.Server.Http;

/// <summary>
/// Tells a web page's request from the game's. A browser names the page behind every WebSocket it opens in an
/// Origin header: an http or https address, or "null" for a page with no address of its own (a local file, a
/// sandboxed frame). The game's clients send no Origin, or one of their own that is neither.
/// </summary>
internal static class WebOrigin
{
    /// <summary>Whether any of the header's values names a web page.</summary>
    public static bool IsWebPage(StringValues origins)
    {
        foreach (var value in origins)
        {
            var origin = value?.Trim() ?? string.Empty;
            if (origin.Length == 0)
                continue;
            if (origin.Equals("null", StringComparison.OrdinalIgnoreCase)
                || origin.StartsWith("http:", StringComparison.OrdinalIgnoreCase)
                || origin.StartsWith("https:", StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }
}

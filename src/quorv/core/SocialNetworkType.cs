namespace Korvel.Quorv;

/// <summary>The codes of the supported social networks.</summary>
public static class SocialNetworkType
{
    /// <summary>VKontakte.</summary>
    public const string VK = "VK";
    /// <summary>My World.</summary>
    public const string MM = "MM";
    /// <summary>Odnoklassniki.</summary>
    public const string OD = "OD";
    /// <summary>Facebook.</summary>
    public const string FB = "FB";

    /// <summary>The code of an unknown network.</summary>
    public const string Unknown = "__";

    /// <summary>The code in upper case when it names a supported network, otherwise "__".</summary>
    public static string GetCorrectValue(string? code)
    {
        var upper = (code ?? "").ToUpperInvariant();
        return upper is VK or MM or OD or FB ? upper : Unknown;
    }
}

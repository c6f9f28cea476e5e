using System.Globalization;
using Korvel.Quorv;
using Korvel.Utils;

namespace Korvel;

/// <summary>How the rival is named and pictured on the race screen, from the rival data the server sent.</summary>
public static class OpponentIdentity
{
    /// <summary>
    /// The social provider's picture hosts (a host or any of its subdomains): a rival's photo is fetched only
    /// over https from these, since its address comes from another player.
    /// </summary>
    public static IReadOnlyList<string> SocialPhotoHosts { get; set; } = ["fbcdn.net", "facebook.com", "fbsbx.com"];

    /// <summary>Whether a rival's photo address may be fetched: https to one of <see cref="SocialPhotoHosts"/>.</summary>
    public static bool IsAllowedPhotoUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return false;
        if (!string.IsNullOrEmpty(uri.UserInfo))
            return false;
        var host = uri.IdnHost.TrimEnd('.');
        return SocialPhotoHosts.Any(h => host.Equals(h, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + h, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The rival's social profile from the data's "facebook" text; null when there is none, when the text is
    /// not a profile (another player wrote it), or when it is the player's own profile.
    /// </summary>
    public static SocialUserProfile? Profile(QuorvObject data, string? ownProfileId)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.TryGetValue("facebook", out var raw) is false || raw is not string text || text.Length == 0)
            return null;
        SocialUserProfile profile;
        try
        {
            profile = SocialUserProfile.FromJSON(text);
        }
        catch (Exception e) when (e is QuorvJSONException or FormatException or InvalidCastException or OverflowException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
        if (profile == null || string.IsNullOrEmpty(profile.Id))
            return null;
        return ownProfileId != null && profile.Id == ownProfileId ? null : profile;
    }

    /// <summary>
    /// The rival's name: the transliterated name sent; with a profile and no name, the profile's transliterated
    /// first name; a live rival without a profile shows the name as sent, else "ANONYM_NAME" and his id; a bot
    /// without a name gets "BOT_NAME_" and a number below the localised "BOTS_COUNT" (1 when absent).
    /// </summary>
    /// <param name="random">Gives an integer from 0 up to (not including) its argument.</param>
    public static string Name(QuorvObject data, SocialUserProfile? profile, bool isBot, Func<int, int> random)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(random);
        var sent = data.SafeGetString("name", string.Empty) ?? string.Empty;
        var name = Translit.Transliterate(sent);
        if (profile != null)
            return name.Length == 0 ? Translit.Transliterate(profile.FirstName) : name;
        if (!isBot)
        {
            if (sent.Length > 0)
                return sent;
            var id = data.TryGetValue("id", out var rawId) && rawId != null ? Convert.ToString(rawId, CultureInfo.InvariantCulture) : string.Empty;
            return LocaleManager.GetString("ANONYM_NAME") + id;
        }
        if (name.Length > 0)
            return name;
        int count = LocaleManager.GetInt("BOTS_COUNT", 1);
        if (count < 1)
            count = 1;
        return LocaleManager.GetString("BOT_NAME_" + random(count).ToString(CultureInfo.InvariantCulture));
    }
}

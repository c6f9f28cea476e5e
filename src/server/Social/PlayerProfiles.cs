using Dravo.Server.Accounts;
using Dravo.Server.Attributes;
using Korvel.Quorv;

namespace Dravo.Server.Social;

/// <summary>
/// The public profile other players see of an account (the client's `UserInfo`): chat senders, clan members,
/// leaderboard rows and race rivals all carry it.
/// </summary>
internal sealed class PlayerProfiles
{
    private readonly AccountStore _accounts;
    private readonly AttributeStore _attributes;

    public PlayerProfiles(AccountStore accounts, AttributeStore attributes)
    {
        _accounts = accounts;
        _attributes = attributes;
    }

    /// <summary>{"id", "name", "level", "avatarID", "frameID", "rating", "nameplateID", "facebook", "isVip"}; null for no such account.</summary>
    public async Task<QuorvObject?> GetAsync(int userId)
    {
        var name = await _accounts.GetUserNameAsync(userId).ConfigureAwait(false);
        if (name is null)
            return null;
        var values = await _attributes.GetAllAsync(userId).ConfigureAwait(false);
        return new QuorvObject
        {
            ["id"] = userId,
            ["name"] = name,
            ["level"] = values["level"],
            ["avatarID"] = values["avatarID"],
            ["frameID"] = values["frameID"],
            ["rating"] = values["rating"],
            ["nameplateID"] = values["nameplateID"],
            ["facebook"] = values["facebook"],
            // VIP time is kept by the player-state actions, not in the attributes; nobody is shown as VIP here.
            ["isVip"] = false,
        };
    }

    /// <summary>The profile as the JSON text the client parses; "null" for no such account.</summary>
    public async Task<string> GetJsonAsync(int userId) =>
        (await GetAsync(userId).ConfigureAwait(false))?.ToJSONString() ?? "null";

    /// <summary>One attribute of the account as an integer (0 when it is not an integer attribute).</summary>
    public async Task<int> GetIntAsync(int userId, string key)
    {
        var values = await _attributes.GetAllAsync(userId).ConfigureAwait(false);
        return values.TryGetValue(key, out var v) && v is int i ? i : 0;
    }
}

using Dravo.Server.Protocol;
using Dravo.Server.Social;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// The clan's share of an opened chest: "chest.open" answers the chest row's "clanPoints"; they are credited to
/// the player's clan (his own contribution and the clan's season points) and the clan hears a "user.clanPoints"
/// line. A player in no clan gets none, and the answer says 0. A level's chest is opened by the server itself
/// and credited the same way through <see cref="CreditAsync"/>.
/// </summary>
internal sealed class ChestHandlers
{
    private readonly ClanStore _clans;
    private readonly ChatHandlers _chat;

    public ChestHandlers(ClanStore clans, ChatHandlers chat)
    {
        _clans = clans;
        _chat = chat;
    }

    public void Register(ActionRouter actions) => actions.AddFollowUp("chest.open", CreditClanAsync);

    private async Task<Answer> CreditClanAsync(Request request, Answer answer)
    {
        var data = answer.Data;
        if (data == null)
            return answer;
        var announce = await CreditAsync(request.Session.UserId, data).ConfigureAwait(false);
        if (announce is null)
            return answer;
        var after = answer.After;
        return answer with
        {
            After = () =>
            {
                after?.Invoke();
                announce();
            },
        };
    }

    /// <summary>
    /// Credits the "clanPoints" of opened chest contents to the player's clan, setting them to 0 in the contents
    /// when there is no clan to take them. Gives the clan line's announcement to send once the player has his
    /// answer, or none.
    /// </summary>
    public async Task<Action?> CreditAsync(int userId, QuorvObject contents)
    {
        var points = WireValues.GetInt(contents, "clanPoints");
        if (points <= 0)
            return null;
        if (!await _clans.AddPointsAsync(userId, points, 0, 0).ConfigureAwait(false))
        {
            contents["clanPoints"] = 0;
            return null;
        }

        var clanId = await _clans.ClanOfAsync(userId).ConfigureAwait(false);
        // Left the clan between the credit and here: the points stay with the clan, the line is not written.
        if (clanId == 0)
            return null;
        return await _chat.StoreClanEventAsync(clanId, userId, "user.clanPoints", new QuorvObject
        {
            ["points"] = points,
            ["pointsSoft"] = 0,
            ["pointsHard"] = 0,
        }).ConfigureAwait(false);
    }
}

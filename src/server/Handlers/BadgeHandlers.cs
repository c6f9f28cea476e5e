using Dravo.Server.Badges;
using Dravo.Server.Protocol;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// "badge.get" → {"list": [{"id", "stringID", "level", "count", "total", "condValue"}]}: the achievement badges
/// the player has earned, in id order.
/// </summary>
internal sealed class BadgeHandlers
{
    private readonly BadgeService _badges;

    public BadgeHandlers(BadgeService badges) => _badges = badges;

    public void Register(MessageDispatcher dispatcher) => dispatcher.Add("badge.get", GetAsync);

    private async Task<Answer> GetAsync(Request request)
    {
        var list = await _badges.ListAsync(request.Session.UserId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["list"] = list });
    }
}

using Korvel.Quorv;

namespace Dravo.Server.Social;

/// <summary>The client's `ClanInfo` map of a clan, as the clan messages and the clan board show it.</summary>
internal static class ClanInfoMap
{
    public static QuorvObject Of(ClanRow clan) => new()
    {
        ["id"] = clan.Id,
        ["name"] = clan.Name,
        ["note"] = clan.Note,
        ["isClosed"] = clan.IsClosed,
        ["minLevel"] = clan.MinLevel,
        ["iconID"] = clan.IconId,
        ["frameID"] = clan.FrameId,
        ["usersLength"] = clan.UsersLength,
    };
}

using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Social;
using Dravo.Server.Variables;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// Clans: the platform lookups "clan.get", "clan.info" and "clan.search", and the clan actions of "action.run"
/// ("clan.create", "clan.data", "clan.get", "clan.join", "clan.leave", "clan.kick", "clan.destroy", "clan.setInfo",
/// "clan.buyPoints"); the season reward's "clan.reward" is a game rule, since it pays into the player's state.
/// Leader rights and membership are checked from the stored clan, never taken from the request.
/// </summary>
internal sealed class ClanHandlers
{
    public const int MinNameLength = 5;
    public const int MaxNameLength = 30;
    public const int MaxNoteLength = 500;
    public const int MaxMinLevel = 99;
    public const int MaxSearchResults = 50;
    private const int MaxSearchText = 100;

    private readonly ClanStore _clans;
    private readonly PlayerProfiles _profiles;
    private readonly ChatHandlers _chat;
    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;

    public ClanHandlers(ClanStore clans, PlayerProfiles profiles, ChatHandlers chat, SessionRegistry sessions, TimeProvider time)
    {
        _clans = clans;
        _profiles = profiles;
        _chat = chat;
        _sessions = sessions;
        _time = time;
    }

    public void Register(MessageDispatcher dispatcher, ActionRouter actions)
    {
        dispatcher.Add("clan.get", GetAsync);
        dispatcher.Add("clan.info", InfoAsync);
        dispatcher.Add("clan.search", SearchAsync);
        actions.Add("clan.create", CreateAsync);
        actions.Add("clan.data", DataAsync);
        actions.Add("clan.get", PointsAsync);
        actions.Add("clan.join", JoinAsync);
        actions.Add("clan.leave", LeaveAsync);
        actions.Add("clan.kick", KickAsync);
        actions.Add("clan.destroy", DestroyAsync);
        actions.Add("clan.setInfo", SetInfoAsync);
        actions.Add("clan.buyPoints", BuyPointsAsync);
    }

    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>The client's `ClanData` map.</summary>
    public static QuorvObject ClanData(ClanRow clan, IEnumerable<ClanMember> members) => new()
    {
        ["name"] = clan.Name,
        ["note"] = clan.Note,
        ["createTS"] = clan.CreateTs,
        ["moderatorLocked"] = clan.ModeratorLocked,
        ["isClosed"] = clan.IsClosed,
        ["minLevel"] = clan.MinLevel,
        ["leaderID"] = clan.LeaderId,
        ["iconID"] = clan.IconId,
        ["frameID"] = clan.FrameId,
        ["points"] = clan.Points,
        ["users"] = members.Select(m => (object?)new QuorvObject { ["id"] = m.UserId, ["points"] = m.Points, ["ts"] = m.Ts }).ToList(),
    };

    private async Task<List<object?>> MemberProfilesAsync(IEnumerable<ClanMember> members)
    {
        var list = new List<object?>();
        foreach (var member in members)
            list.Add(await _profiles.GetJsonAsync(member.UserId).ConfigureAwait(false));
        return list;
    }

    /// <summary>"clan.get" → {"data": `ClanData`, "info": [`UserInfo` as JSON text]} of the player's clan; "notInClan" without one.</summary>
    private async Task<Answer> GetAsync(Request request)
    {
        var clanId = await _clans.ClanOfAsync(request.Session.UserId).ConfigureAwait(false);
        var clan = clanId == 0 ? null : await _clans.GetAsync(clanId).ConfigureAwait(false);
        if (clan is null)
            return Answer.Error(ErrorCodes.NotInClan, new QuorvObject { ["info"] = new List<object?>() });
        var members = await _clans.MembersAsync(clanId).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject
        {
            ["data"] = ClanData(clan, members),
            ["info"] = await MemberProfilesAsync(members).ConfigureAwait(false),
        });
    }

    /// <summary>"clan.info" {"id"} → {"info": `ClanInfo` as JSON text, "userInfos": [`UserInfo` as JSON text]}.</summary>
    private async Task<Answer> InfoAsync(Request request)
    {
        var clan = await _clans.GetAsync(WireValues.GetInt(request.Data, "id")).ConfigureAwait(false);
        if (clan is null)
            return Answer.Error(ErrorCodes.NoSuchClan, new QuorvObject { ["info"] = "null", ["userInfos"] = new List<object?>() });
        var members = await _clans.MembersAsync(clan.Id).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject
        {
            ["info"] = ClanInfoMap.Of(clan).ToJSONString(),
            ["userInfos"] = await MemberProfilesAsync(members).ConfigureAwait(false),
        });
    }

    /// <summary>
    /// "clan.search" {"fields": [{"name": "name", "oper": "" | "like", "value": text}]} → {"results": [`ClanInfo` as
    /// JSON text]}: clans whose name contains the text, at most 50; no fields gives the best clans.
    /// </summary>
    private async Task<Answer> SearchAsync(Request request)
    {
        var empty = new QuorvObject { ["results"] = new List<object?>() };
        string? text = null;
        if (request.Data.TryGetValue("fields", out var raw) && raw is not null)
        {
            if (WireValues.GetList(request.Data, "fields") is not { } fields || fields.Count > 8)
                return Answer.Error(ErrorCodes.InvalidData, empty);
            foreach (var item in fields)
            {
                if (item is not QuorvObject field || WireValues.GetText(field, "name") != "name"
                    || WireValues.GetText(field, "oper") is not (null or "" or "like")
                    || !field.TryGetValue("value", out var value) || value is not string s || s.Length > MaxSearchText)
                    return Answer.Error(ErrorCodes.InvalidData, empty);
                text = s;
            }
        }
        var clans = text is null
            ? await _clans.RatingAsync(0, MaxSearchResults).ConfigureAwait(false)
            : await _clans.SearchByNameAsync(text, MaxSearchResults).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["results"] = clans.Select(c => (object?)ClanInfoMap.Of(c).ToJSONString()).ToList() });
    }

    /// <summary>Checks the editable fields of a clan; null when they are fine, else the refusal's code.</summary>
    private static string? CheckInfo(string? note, int iconId, int frameId, int minLevel)
    {
        if (note is null || note.Length > MaxNoteLength)
            return ErrorCodes.InvalidData;
        if (iconId < 0 || iconId >= ServerVariables.GetInt("clan.iconAmount")
            || frameId < 0 || frameId >= ServerVariables.GetInt("clan.frameAmount")
            || minLevel < ServerVariables.GetInt("clan.minLevel") || minLevel > MaxMinLevel)
            return ErrorCodes.InvalidData;
        return null;
    }

    /// <summary>
    /// Action "clan.create" {"name", "note", "iconID", "frameID", "minLevel"} → {"clanID"}. The name is kept as
    /// typed: 5 to 30 UTF-16 units, not blank, unique whatever the letter case; the price is "clan.createPrice"
    /// in hard money. Codes: "nameTooShort", "nameTooLong", "nameTaken", "notEnoughHardMoney", "alreadyInClan", "invalidData".
    /// </summary>
    private async Task<Answer> CreateAsync(Request request)
    {
        var data = request.Data;
        var refused = new QuorvObject { ["clanID"] = 0 };
        var name = WireValues.GetText(data, "name");
        if (name is null || string.IsNullOrWhiteSpace(name) || name.Length < MinNameLength)
            return Answer.Error(ErrorCodes.NameTooShort, refused);
        if (name.Length > MaxNameLength)
            return Answer.Error(ErrorCodes.NameTooLong, refused);
        var note = WireValues.GetText(data, "note") ?? "";
        var iconId = WireValues.GetInt(data, "iconID");
        var frameId = WireValues.GetInt(data, "frameID");
        var minLevel = WireValues.GetInt(data, "minLevel");
        if (CheckInfo(note, iconId, frameId, minLevel) is { } code)
            return Answer.Error(code, refused);

        var userId = request.Session.UserId;
        var change = await _clans.CreateAsync(userId, name, note, iconId, frameId, minLevel,
            ServerVariables.GetInt("clan.createPrice"), Now).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code, refused);
        return Answer.Ok(new QuorvObject { ["clanID"] = change.ClanId }, () => PushAttributes(change));
    }

    /// <summary>Action "clan.data" {"clanID"} → {"data": `ClanData`} of any clan; "noSuchClan".</summary>
    private async Task<Answer> DataAsync(Request request)
    {
        var clan = await _clans.GetAsync(WireValues.GetInt(request.Data, "clanID")).ConfigureAwait(false);
        if (clan is null)
            return Answer.Error(ErrorCodes.NoSuchClan);
        var members = await _clans.MembersAsync(clan.Id).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["data"] = ClanData(clan, members) });
    }

    /// <summary>
    /// Action "clan.get" → {"clanPoints", "clanPointsSoft", "clanPointsHard", "hasReward"}: the player's own
    /// contribution this season; "notInClan" with zeros. "hasReward" says whether an ended season's reward waits
    /// for the player, who keeps it after leaving his clan.
    /// </summary>
    private async Task<Answer> PointsAsync(Request request)
    {
        var member = await _clans.MemberAsync(request.Session.UserId).ConfigureAwait(false);
        var hasReward = await _clans.HasSeasonRewardAsync(request.Session.UserId).ConfigureAwait(false);
        var data = new QuorvObject
        {
            ["clanPoints"] = member?.Points ?? 0,
            ["clanPointsSoft"] = member?.PointsSoft ?? 0,
            ["clanPointsHard"] = member?.PointsHard ?? 0,
            ["hasReward"] = hasReward,
        };
        return member is null ? Answer.Error(ErrorCodes.NotInClan, data) : Answer.Ok(data);
    }

    /// <summary>Action "clan.join" {"clanID"}. Codes: "alreadyInClan", "noSuchClan", "levelTooLow", "clanClosed", "maxUsers".</summary>
    private async Task<Answer> JoinAsync(Request request)
    {
        var userId = request.Session.UserId;
        var change = await _clans.JoinAsync(userId, WireValues.GetInt(request.Data, "clanID"),
            ServerVariables.GetInt("clan.maxUsers"), Now).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code);
        var announce = await _chat.StoreClanEventAsync(change.ClanId, userId, "user.join").ConfigureAwait(false);
        return Answer.Ok(after: () =>
        {
            PushAttributes(change);
            announce();
        });
    }

    /// <summary>Action "clan.leave": members other than the leader. Codes: "notInClan", "accessDenied".</summary>
    private async Task<Answer> LeaveAsync(Request request)
    {
        var userId = request.Session.UserId;
        var change = await _clans.LeaveAsync(userId).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code);
        _chat.LeaveClanChat(userId);
        var announce = await _chat.StoreClanEventAsync(change.ClanId, userId, "user.leave").ConfigureAwait(false);
        return Answer.Ok(after: () =>
        {
            PushAttributes(change);
            announce();
        });
    }

    /// <summary>
    /// Action "clan.kick" {"userID"}: the leader only. The member hears "clan.removed". Codes: "notInClan",
    /// "accessDenied", "noSuchUser" (not in this clan), "invalidData" (the leader himself).
    /// </summary>
    private async Task<Answer> KickAsync(Request request)
    {
        var target = WireValues.GetInt(request.Data, "userID");
        var change = await _clans.KickAsync(request.Session.UserId, target).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code);
        _chat.LeaveClanChat(target);
        var announce = await _chat.StoreClanEventAsync(change.ClanId, target, "user.kick").ConfigureAwait(false);
        // The removal goes before the member's new clan id: the game tells the player only while it still
        // holds his clan, so the other order would drop the message.
        return Answer.Ok(after: () =>
        {
            _sessions.PushToUser(target, Envelope.Push("clan.removed", new QuorvObject()));
            PushAttributes(change);
            announce();
        });
    }

    /// <summary>Action "clan.destroy": the leader, once alone in the clan. Codes: "notInClan", "accessDenied", "clanNotEmpty".</summary>
    private async Task<Answer> DestroyAsync(Request request)
    {
        var userId = request.Session.UserId;
        var change = await _clans.DestroyAsync(userId).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code);
        _chat.LeaveClanChat(userId);
        return Answer.Ok(after: () => PushAttributes(change));
    }

    /// <summary>Action "clan.setInfo" {"note", "iconID", "frameID", "minLevel"}: the leader only. Codes: "notInClan", "accessDenied", "invalidData".</summary>
    private async Task<Answer> SetInfoAsync(Request request)
    {
        var data = request.Data;
        var note = WireValues.GetText(data, "note") ?? "";
        var iconId = WireValues.GetInt(data, "iconID");
        var frameId = WireValues.GetInt(data, "frameID");
        var minLevel = WireValues.GetInt(data, "minLevel");
        if (CheckInfo(note, iconId, frameId, minLevel) is { } code)
            return Answer.Error(code);
        var change = await _clans.SetInfoAsync(request.Session.UserId, note, iconId, frameId, minLevel).ConfigureAwait(false);
        return change.Code == ErrorCodes.Ok ? Answer.Ok() : Answer.Error(change.Code);
    }

    /// <summary>
    /// Action "clan.buyPoints" {"softMoney", "hardMoney"}: money into clan points at the rates of
    /// "clan.buyPointsRateSoft" and "clan.buyPointsRateHard", within "clan.buyPointsMaxSoft" and
    /// "clan.buyPointsMaxHard" of money a season. The clan hears a "user.buyPoints" line. Codes: "notInClan",
    /// "invalidData", "notEnoughSoftMoney", "notEnoughHardMoney", "limitReached".
    /// </summary>
    private async Task<Answer> BuyPointsAsync(Request request)
    {
        var soft = WireValues.GetInt(request.Data, "softMoney");
        var hard = WireValues.GetInt(request.Data, "hardMoney");
        if (soft < 0 || hard < 0 || soft + (long)hard == 0)
            return Answer.Error(ErrorCodes.InvalidData);
        var rateSoft = ServerVariables.GetInt("clan.buyPointsRateSoft");
        var rateHard = ServerVariables.GetInt("clan.buyPointsRateHard");
        var userId = request.Session.UserId;
        var (change, points) = await _clans.BuyPointsAsync(userId, soft, hard, rateSoft, rateHard,
            ServerVariables.GetInt("clan.buyPointsMaxSoft"), ServerVariables.GetInt("clan.buyPointsMaxHard")).ConfigureAwait(false);
        if (change.Code != ErrorCodes.Ok)
            return Answer.Error(change.Code);
        var announce = await _chat.StoreClanEventAsync(change.ClanId, userId, "user.buyPoints", new QuorvObject
        {
            ["points"] = points,
            ["pointsSoft"] = soft * rateSoft,
            ["pointsHard"] = hard * rateHard,
        }).ConfigureAwait(false);
        return Answer.Ok(after: () =>
        {
            PushAttributes(change);
            announce();
        });
    }

    /// <summary>Tells every account whose attributes the change wrote, as "attr.changed" does for client writes.</summary>
    private void PushAttributes(ClanChange change)
    {
        foreach (var group in change.Attributes.GroupBy(a => a.UserId))
        {
            var list = group.Select(a => (object?)new QuorvObject { ["key"] = a.Key, ["val"] = a.Value }).ToList();
            _sessions.PushToUser(group.Key, Envelope.Push("attr.changed", new QuorvObject { ["list"] = list }));
        }
    }
}

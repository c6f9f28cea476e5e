using System.Collections.Concurrent;
using System.Globalization;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;
using Dravo.Server.Social;
using Dravo.Server.Wire;
using Korvel.Quorv;

namespace Dravo.Server.Handlers;

/// <summary>
/// The common chat ("chat.*", push "chat.msg") and the clan chat ("clan.login", "clan.last", "clan.say", push
/// "clan.msg"). Which link listens to which channel lives in memory; the lines, moderators and mutes are stored.
/// Only a moderator mutes, and a mute silences both chats. Other players' texts reach nobody with control
/// characters in them (<see cref="ChatText"/>), and each player's lines in both chats share one rate
/// (<see cref="ChatRate"/>): a line past it is refused "tooManyMessages".
/// </summary>
internal sealed class ChatHandlers
{
    /// <summary>Longest line accepted, in UTF-16 units; the client's keyboard stops at the same length.</summary>
    public const int MaxLineLength = 120;

    /// <summary>Lines handed out by "chat.last" and "clan.last"; the client's window holds as many.</summary>
    public const int LastCount = 20;

    /// <summary>Common channels are numbered 1 to this.</summary>
    public const int MaxChannelId = 1000;

    /// <summary>Longest mute a moderator can give, in seconds (30 days).</summary>
    public const int MaxMuteSeconds = 30 * 24 * 3600;

    private const int MaxReasonLength = 200;

    private readonly ChatStore _chat;
    private readonly ClanStore _clans;
    private readonly PlayerProfiles _profiles;
    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;
    private readonly ChatRate _rate;
    private readonly ConcurrentDictionary<int, (ClientSession Session, int Channel)> _common = new();
    private readonly ConcurrentDictionary<int, (ClientSession Session, int ClanId)> _clanChat = new();

    public ChatHandlers(ChatStore chat, ClanStore clans, PlayerProfiles profiles, SessionRegistry sessions, TimeProvider time, ChatRate rate)
    {
        _chat = chat;
        _clans = clans;
        _profiles = profiles;
        _sessions = sessions;
        _time = time;
        _rate = rate;
        sessions.Closed += session =>
        {
            _common.TryRemove(session.ConnectionId, out _);
            _clanChat.TryRemove(session.ConnectionId, out _);
        };
    }

    public void Register(MessageDispatcher dispatcher)
    {
        dispatcher.Add("chat.join", JoinAsync);
        dispatcher.Add("chat.leave", LeaveAsync);
        dispatcher.Add("chat.last", LastAsync);
        dispatcher.Add("chat.say", SayAsync);
        dispatcher.Add("chat.mute", MuteAsync);
        dispatcher.Add("clan.login", ClanLoginAsync);
        dispatcher.Add("clan.last", ClanLastAsync);
        dispatcher.Add("clan.say", ClanSayAsync);
    }

    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    private static string CommonKey(int channel) => "common:" + channel.ToString(CultureInfo.InvariantCulture);

    private static string ClanKey(int clanId) => "clan:" + clanId.ToString(CultureInfo.InvariantCulture);

    /// <summary>"chat.join" {"channelID"} → {"muteTimeLeft", "channelID", "isModerator"}; a muted player joins too, answered "userMuted".</summary>
    private async Task<Answer> JoinAsync(Request request)
    {
        var channel = WireValues.GetInt(request.Data, "channelID");
        if (channel is < 1 or > MaxChannelId)
            return Answer.Error(ErrorCodes.InvalidData, new QuorvObject { ["muteTimeLeft"] = 0, ["channelID"] = 0, ["isModerator"] = false });
        var userId = request.Session.UserId;
        var muteLeft = await _chat.MuteLeftAsync(userId, Now).ConfigureAwait(false);
        var moderator = await _chat.IsModeratorAsync(userId).ConfigureAwait(false);
        // One common channel per link: joining another leaves the first.
        _common[request.Session.ConnectionId] = (request.Session, channel);
        var data = new QuorvObject { ["muteTimeLeft"] = muteLeft, ["channelID"] = channel, ["isModerator"] = moderator };
        return new Answer(muteLeft > 0 ? ErrorCodes.UserMuted : ErrorCodes.Ok, data);
    }

    private Task<Answer> LeaveAsync(Request request)
    {
        _common.TryRemove(request.Session.ConnectionId, out _);
        return Task.FromResult(Answer.Ok());
    }

    /// <summary>"chat.last" → {"list": [{"info", "line", "ts", "isSystem"}]}, oldest first.</summary>
    private async Task<Answer> LastAsync(Request request)
    {
        if (!_common.TryGetValue(request.Session.ConnectionId, out var entry))
            return Answer.Error(ErrorCodes.NotInChannel, new QuorvObject { ["list"] = new List<object?>() });
        var lines = await _chat.LastAsync(CommonKey(entry.Channel), LastCount).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["list"] = lines.Select(l => (object?)ChatStore.ToMessage(l)).ToList() });
    }

    /// <summary>
    /// "chat.say" {"line"} → {"muteTimeLeft"}; the line goes to everyone in the channel as "chat.msg", the sender
    /// included. Codes: "notInChannel", "userMuted", "invalidData" (no text once its control characters are
    /// out, or too long), "tooManyMessages".
    /// </summary>
    private async Task<Answer> SayAsync(Request request)
    {
        var userId = request.Session.UserId;
        var now = Now;
        var muteLeft = await _chat.MuteLeftAsync(userId, now).ConfigureAwait(false);
        var refusedData = new QuorvObject { ["muteTimeLeft"] = muteLeft };
        if (!_common.TryGetValue(request.Session.ConnectionId, out var entry))
            return Answer.Error(ErrorCodes.NotInChannel, refusedData);
        if (muteLeft > 0)
            return Answer.Error(ErrorCodes.UserMuted, refusedData);
        if (!TryReadLine(request.Data, out var text))
            return Answer.Error(ErrorCodes.InvalidData, refusedData);
        if (!_rate.TryTake(userId))
            return Answer.Error(ErrorCodes.TooManyMessages, refusedData);

        var line = new ChatLine(userId, await _profiles.GetJsonAsync(userId).ConfigureAwait(false), text, now, false);
        await _chat.AddLineAsync(CommonKey(entry.Channel), line).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["muteTimeLeft"] = 0 }, () => PushCommon(entry.Channel, line));
    }

    /// <summary>
    /// "chat.mute" {"userID", "time" (seconds), "reason"}: moderators only. The channel of the moderator hears a
    /// system line {"type": "user.muted", "userID", "time", "reason"} so that every row of the player is marked.
    /// </summary>
    private async Task<Answer> MuteAsync(Request request)
    {
        var moderatorId = request.Session.UserId;
        if (!await _chat.IsModeratorAsync(moderatorId).ConfigureAwait(false))
            return Answer.Error(ErrorCodes.AccessDenied);
        var target = WireValues.GetInt(request.Data, "userID");
        var seconds = WireValues.GetInt(request.Data, "time");
        var reason = ChatText.Clean(WireValues.GetText(request.Data, "reason") ?? "");
        if (target == moderatorId || seconds is < 1 or > MaxMuteSeconds || string.IsNullOrWhiteSpace(reason) || reason.Length > MaxReasonLength)
            return Answer.Error(ErrorCodes.InvalidData);
        if (await _profiles.GetAsync(target).ConfigureAwait(false) is null)
            return Answer.Error(ErrorCodes.NoSuchUser);

        var now = Now;
        await _chat.MuteAsync(target, now + seconds, reason, moderatorId).ConfigureAwait(false);
        if (!_common.TryGetValue(request.Session.ConnectionId, out var entry))
            return Answer.Ok();
        var notice = new QuorvObject { ["type"] = "user.muted", ["userID"] = target, ["time"] = seconds, ["reason"] = reason };
        var line = new ChatLine(moderatorId, await _profiles.GetJsonAsync(moderatorId).ConfigureAwait(false), notice.ToJSONString(), now, true);
        await _chat.AddLineAsync(CommonKey(entry.Channel), line).ConfigureAwait(false);
        return Answer.Ok(after: () => PushCommon(entry.Channel, line));
    }

    /// <summary>"clan.login": the link hears its clan's "clan.msg" from now on; "notInClan" without a clan.</summary>
    private async Task<Answer> ClanLoginAsync(Request request)
    {
        var clanId = await _clans.ClanOfAsync(request.Session.UserId).ConfigureAwait(false);
        if (clanId == 0)
            return Answer.Error(ErrorCodes.NotInClan);
        _clanChat[request.Session.ConnectionId] = (request.Session, clanId);
        return Answer.Ok();
    }

    /// <summary>"clan.last" → {"list": [{"userID", "info", "line", "ts", "isSystem"}]}, oldest first; members only.</summary>
    private async Task<Answer> ClanLastAsync(Request request)
    {
        var clanId = await _clans.ClanOfAsync(request.Session.UserId).ConfigureAwait(false);
        if (clanId == 0)
            return Answer.Error(ErrorCodes.NotInClan, new QuorvObject { ["list"] = new List<object?>() });
        var lines = await _chat.LastAsync(ClanKey(clanId), LastCount).ConfigureAwait(false);
        return Answer.Ok(new QuorvObject { ["list"] = lines.Select(l => (object?)ClanMessage(l)).ToList() });
    }

    /// <summary>
    /// "clan.say" {"line"}: members only, muted players refused with {"muteTimeLeft"}; the line goes to the clan as
    /// "clan.msg". Codes: "notInClan", "userMuted", "invalidData", "tooManyMessages" (the rate is the common chat's too).
    /// </summary>
    private async Task<Answer> ClanSayAsync(Request request)
    {
        var userId = request.Session.UserId;
        var clanId = await _clans.ClanOfAsync(userId).ConfigureAwait(false);
        if (clanId == 0)
            return Answer.Error(ErrorCodes.NotInClan);
        var now = Now;
        var muteLeft = await _chat.MuteLeftAsync(userId, now).ConfigureAwait(false);
        if (muteLeft > 0)
            return Answer.Error(ErrorCodes.UserMuted, new QuorvObject { ["muteTimeLeft"] = muteLeft });
        if (!TryReadLine(request.Data, out var text))
            return Answer.Error(ErrorCodes.InvalidData);
        if (!_rate.TryTake(userId))
            return Answer.Error(ErrorCodes.TooManyMessages);
        var line = new ChatLine(userId, await _profiles.GetJsonAsync(userId).ConfigureAwait(false), text, now, false);
        await _chat.AddLineAsync(ClanKey(clanId), line).ConfigureAwait(false);
        return Answer.Ok(after: () => PushClan(clanId, line));
    }

    /// <summary>
    /// Stores a system line of the clan, {"type", "userID", "info": the member's profile, extra keys} as JSON text (the form
    /// the clan chat reads its event lines in), and gives the work that sends it, to run once the answer is out.
    /// </summary>
    public async Task<Action> StoreClanEventAsync(int clanId, int userId, string type, QuorvObject? extra = null)
    {
        var profile = await _profiles.GetAsync(userId).ConfigureAwait(false);
        var notice = new QuorvObject { ["type"] = type, ["userID"] = userId, ["info"] = profile };
        foreach (var (key, value) in extra ?? new QuorvObject())
            notice[key] = value;
        var line = new ChatLine(userId, profile?.ToJSONString() ?? "null", notice.ToJSONString(), Now, true);
        await _chat.AddLineAsync(ClanKey(clanId), line).ConfigureAwait(false);
        return () => PushClan(clanId, line);
    }

    /// <summary>The account's links stop hearing the clan chat (it left or was expelled).</summary>
    public void LeaveClanChat(int userId)
    {
        foreach (var (connectionId, entry) in _clanChat)
        {
            if (entry.Session.UserId == userId)
                _clanChat.TryRemove(connectionId, out _);
        }
    }

    private static bool TryReadLine(QuorvObject data, out string text)
    {
        text = ChatText.Clean(WireValues.GetText(data, "line") ?? "");
        return !string.IsNullOrWhiteSpace(text) && text.Length <= MaxLineLength;
    }

    private static QuorvObject ClanMessage(ChatLine line) => new()
    {
        ["userID"] = line.UserId,
        ["info"] = line.Info,
        ["line"] = line.Line,
        ["ts"] = line.Ts,
        ["isSystem"] = line.IsSystem,
    };

    private void PushCommon(int channel, ChatLine line)
    {
        var push = Envelope.Push("chat.msg", new QuorvObject
        {
            ["isSystem"] = line.IsSystem,
            ["channelID"] = channel,
            ["info"] = line.Info,
            ["line"] = line.Line,
            ["ts"] = line.Ts,
        });
        foreach (var (_, entry) in _common)
        {
            if (entry.Channel == channel && entry.Session.IsOpen)
                entry.Session.Send(push);
        }
    }

    private void PushClan(int clanId, ChatLine line)
    {
        var push = Envelope.Push("clan.msg", new QuorvObject
        {
            ["isSystem"] = line.IsSystem,
            ["info"] = line.Info,
            ["line"] = line.Line,
            ["ts"] = line.Ts,
        });
        foreach (var (_, entry) in _clanChat)
        {
            if (entry.ClanId == clanId && entry.Session.IsOpen)
                entry.Session.Send(push);
        }
    }
}

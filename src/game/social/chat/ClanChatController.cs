using System.Collections;
using Korvel;
using Korvel.Quorv;
using Korvel.Utils;
using Platform.Engine;

/// <summary>
/// The clan channel: logs into the clan's channel through the clan module, makes sure the clans window has the
/// clan's members (system lines name their member by id), draws the last lines, turns the clan's event lines
/// into rows with their localised texts, and sends the player's lines.
/// </summary>
public sealed class ClanChatController : ChatController
{
    public const string KEY_PREFIX = "CLAN_CHAT_MSG_";
    public const string TYPE_BUY_POINTS = "user.buyPoints";
    public const string TYPE_CLAN_POINTS = "user.clanPoints";

    private IChatServer? mListened;

    /// <summary>The member-list wait runs.</summary>
    public bool WaitingForClanUsers { get; private set; }

    public override void OnGameServerConnected()
    {
        StopWaiting();
        var chat = Chat;
        Unlisten();
        chat.ClanMsg += OnClanMsg;
        chat.ConnectionFailed += OnConnectionFailed;
        mListened = chat;
        Join();
    }

    public void Join()
    {
        ShowJoining();
        Chat.ClanLogin(OnClanLogin);
    }

    // The login's code is not looked at: a refused login still gets the member list and the last lines.
    public void OnClanLogin(string errorCode)
    {
        if (!mInitialized)
            return;
        var chat = Chat;
        if (chat.ClanUsers != null || !chat.ClansWindowExists)
        {
            OnClanUsersInitialized();
            return;
        }

        StartRoutine(WaitForClanUsersInitialization());
        chat.RequestClanData();
    }

    public IEnumerator WaitForClanUsersInitialization()
    {
        WaitingForClanUsers = true;
        while (Chat.ClanUsers == null)
            yield return null;
        WaitingForClanUsers = false;
        OnClanUsersInitialized();
    }

    public void OnClanUsersInitialized()
    {
        StopAllRoutines();
        WaitingForClanUsers = false;
        OnChatJoined();
        Chat.ClanLast(OnLastMessages);
    }

    public void OnLastMessages(string errorCode, List<ClanChatMessage>? list)
    {
        if (!mInitialized || list == null)
            return;
        foreach (var message in list)
        {
            if (message != null)
                OnClanMsg(errorCode, message.isSystem, message.info ?? string.Empty, message.line ?? string.Empty, message.ts);
        }
    }

    public void OnClanMsg(string errorCode, bool isSystem, string info, string line, int ts)
    {
        ShellLog.Info("[ClanChatController] +++++++ OnClanMsg " + line);
        if (string.IsNullOrWhiteSpace(line))
            return;
        if (!isSystem)
        {
            var sender = ReadUser(info);
            if (sender != null)
                OnChatMessage(sender, line, ts);
            return;
        }

        ShellLog.Info("[ClanChatController]  isSystem");
        try
        {
            var notice = QuorvObject.FromJSONString(line);
            if (notice == null)
                return;
            var userId = StrictInt(notice, "userID");
            if (userId <= 0)
                return;
            var sender = notice.TryGetValue("info", out var raw) && raw is QuorvObject profile
                ? new UserInfo(profile)
                : Chat.ClanUsers?.FirstOrDefault(u => u != null && u.id == userId);
            if (sender == null)
                return;
            var text = SystemLineText(notice, Chat.ClanBuyPointsRateSoft, Chat.ClanBuyPointsRateHard);
            if (text == null)
                return;
            OnChatMessage(sender, text, ts);
        }
        catch (Exception)
        {
            // A broken event line is dropped without a word.
        }
    }

    /// <summary>
    /// The row text of a clan event line, or null when the line shows nothing (a type without a text of its own).
    /// Point events fill {0} the clan points gained, {1} the coins and {2} the gems put in (points over their rates).
    /// </summary>
    public static string? SystemLineText(QuorvObject notice, int rateSoft, int rateHard)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var type = notice.TryGetValue("type", out var raw) && raw != null ? Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        if (type is TYPE_BUY_POINTS or TYPE_CLAN_POINTS)
        {
            var points = StrictInt(notice, "points");
            var soft = StrictInt(notice, "pointsSoft");
            var hard = StrictInt(notice, "pointsHard");
            var key = KEY_PREFIX + type;
            if (type == TYPE_BUY_POINTS)
            {
                if (soft <= 0)
                    key += "_hard";
                else if (hard <= 0)
                    key += "_soft";
            }

            var gained = Math.Max((long)points, (long)soft + hard);
            return LocaleManager.FormatString(key,
                NumberFormatter.FormatLargeInt(gained),
                NumberFormatter.FormatLargeInt(rateSoft == 0 ? 0 : soft / rateSoft),
                NumberFormatter.FormatLargeInt(rateHard == 0 ? 0 : hard / rateHard));
        }

        var plain = LocaleManager.GetString(KEY_PREFIX + type);
        return string.IsNullOrEmpty(plain) || plain.StartsWith(KEY_PREFIX, StringComparison.Ordinal) ? null : plain;
    }

    // Absent is 0; present but not a whole number is a broken line.
    private static int StrictInt(QuorvObject map, string key)
    {
        if (!map.TryGetValue(key, out var raw) || raw == null)
            return 0;
        if (!QuorvObject.TryGetValue<int>(map, key, out var value) || raw is bool or string)
            throw new FormatException(key);
        return value;
    }

    private static UserInfo? ReadUser(string info)
    {
        if (string.IsNullOrWhiteSpace(info))
            return null;
        try
        {
            var map = QuorvObject.FromJSONString(info);
            return map == null ? null : new UserInfo(map);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void OnChatMessage(UserInfo info, string text, int ts)
    {
        if (info == null || info.id < 1)
            return;
        AddMessage(info.id, item => item.Init(info, text, ts));
    }

    public override void SendChatMessage(string text)
    {
        if (!Chat.Exists)
            return;
        Chat.ClanSay(text, code =>
        {
            if (code == ChatModule.TooManyMessagesCode)
                ChatModule.ShowTooManyMessagesWindow();
        });
        AnalyticsHub.TrackClanChatMessage();
    }

    public override void Leave()
    {
        base.Leave();
        StopAllRoutines();
        WaitingForClanUsers = false;
        StopWaiting();
        if (Chat.Exists)
            Unlisten();
    }

    private void OnConnectionFailed(bool will_restore)
    {
        WaitingForClanUsers = false;
        OnConnectionClosed(will_restore);
    }

    private void Unlisten()
    {
        if (mListened == null)
            return;
        mListened.ClanMsg -= OnClanMsg;
        mListened.ConnectionFailed -= OnConnectionFailed;
        mListened = null;
    }

    protected override void OnDestroy()
    {
        StopWaiting();
        Unlisten();
    }
}

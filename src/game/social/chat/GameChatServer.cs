/*
 * Passes the chat's requests and questions on to whatever the live game has at that moment, and
 * keeps no state of its own. Connection and common-chat members go through the facade, while
 * muting and the clan channel go straight to the generated API modules, and the member list comes
 * from the clans window. Each of these can be null, in which case a property gives its fallback
 * value and a request does nothing.
 */
using Korvel.Quorv;

/// <summary>The chat's server in the game: the game model's facade and chat module, the generated clan module and the clans window.</summary>
public sealed class GameChatServer : IChatServer
{
    public static GameChatServer Instance { get; } = new();

    /// <summary>
    /// Looked up anew on each access, so a facade that is created or replaced later is picked up
    /// without telling this object.
    /// </summary>
    private static Server? Facade => Server.Instance;

    public bool Exists => Facade != null;

    public bool Connected => Facade?.Connected ?? false;

    public int LocalUserId => Facade?.UserID ?? 0;

    /// <summary>
    /// Comes from the user attributes, not the facade, so it can be 0 although Exists is true.
    /// </summary>
    public int ClanId => QuorvApi.UserAttr?.UserAttributes.clanID ?? 0;

    public bool IsModerator => Facade?.Chat.IsModerator ?? false;

    public int MuteSecondsLeft => Facade?.Chat.MuteSecondsLeft ?? 0;

    public int ClanBuyPointsRateSoft => Facade?.Static.ClanBuyPointsRateSoft ?? 1;

    public int ClanBuyPointsRateHard => Facade?.Static.ClanBuyPointsRateHard ?? 500;

    // The facade's events are fields: a handler goes onto the facade of the moment and comes off the same way.
    public event Action ConnectionSucceeded
    {
        // Without a facade the handler is dropped, not kept for later, so a subscriber needs the
        // facade to exist before it adds itself.
        add { if (Facade is { } s) s.ConnectionSucceeded += value; }
        remove { if (Facade is { } s) s.ConnectionSucceeded -= value; }
    }

    public event Action<bool> ConnectionFailed
    {
        add { if (Facade is { } s) s.ConnectionFailed += value; }
        remove { if (Facade is { } s) s.ConnectionFailed -= value; }
    }

    public event Action ChatJoined
    {
        add { if (Facade is { } s) s.ChatJoined += value; }
        remove { if (Facade is { } s) s.ChatJoined -= value; }
    }

    public event Action<QuorvObject?, string, int> ChatMessage
    {
        add { if (Facade is { } s) s.ChatMessage += value; }
        remove { if (Facade is { } s) s.ChatMessage -= value; }
    }

    public event Action ChatMuted
    {
        add { if (Facade is { } s) s.ChatMuted += value; }
        remove { if (Facade is { } s) s.ChatMuted -= value; }
    }

    public event Action<QuorvObject?> ChatUserMuted
    {
        add { if (Facade is { } s) s.ChatUserMuted += value; }
        remove { if (Facade is { } s) s.ChatUserMuted -= value; }
    }

    public event QuorvApiModuleClan.MsgHandler ClanMsg
    {
        // Clan pushes hang on the clan module, whose presence is checked here separately from the
        // facade's.
        add { if (QuorvApi.Clan is { } clan) clan.Msg += value; }
        remove { if (QuorvApi.Clan is { } clan) clan.Msg -= value; }
    }

    public void Join(int channel) => Facade?.Chat.Join(channel);

    public void Leave() => Facade?.Chat.Leave();

    public void Say(string text, Action notInChannelClosed) => Facade?.Chat.Say(text, notInChannelClosed);

    public void Mute(int userId, int seconds, string reason) => QuorvApi.Chat?.Mute(userId, seconds, reason, null);

    /// <summary>
    /// Without the clan module the callback never runs, so a caller can't count on an answer; the
    /// same holds for ClanLast and ClanSay.
    /// </summary>
    public void ClanLogin(Action<string> answered) => QuorvApi.Clan?.Login(code => answered(code));

    public void ClanLast(Action<string, List<ClanChatMessage>> answered) => QuorvApi.Clan?.Last((code, list) => answered(code, list));

    public void ClanSay(string line, Action<string> answered) => QuorvApi.Clan?.Say(line, code => answered(code));

    public bool ClansWindowExists => ClansWindow.Instance != null;

    // The clans window keeps an empty list until its first answer; the clan record tells an answer came.
    public IReadOnlyList<UserInfo>? ClanUsers => ClansWindow.PlayerClanData == null ? null : ClansWindow.PlayerClanUsers;

    /// <summary>
    /// Gives nothing back: the loaded members show up later through ClanUsers.
    /// </summary>
    public void RequestClanData() => ClansWindow.Instance?.RequestClanData();
}

using Korvel.Quorv;

/// <summary>
/// What the chat window needs of the game server: the facade's connection and chat events, the common chat's
/// join, say, leave and mute through the game model, the clan channel's messages, and the clans window's member
/// list. The game's is <see cref="GameChatServer"/>; a test scene gives its own.
/// </summary>
public interface IChatServer
{
    /// <summary>There is a game server facade; without one the chat does nothing.</summary>
    bool Exists { get; }

    bool Connected { get; }

    /// <summary>The local player's user id.</summary>
    int LocalUserId { get; }

    /// <summary>The player's user attribute "clanID"; 0 without a clan.</summary>
    int ClanId { get; }

    bool IsModerator { get; }

    /// <summary>Seconds of mute left, counted down by the game model.</summary>
    int MuteSecondsLeft { get; }

    int ClanBuyPointsRateSoft { get; }

    int ClanBuyPointsRateHard { get; }

    event Action ConnectionSucceeded;

    event Action<bool> ConnectionFailed;

    event Action ChatJoined;

    event Action<QuorvObject?, string, int> ChatMessage;

    event Action ChatMuted;

    event Action<QuorvObject?> ChatUserMuted;

    /// <summary>The game model's join of a common channel ("chat.join", then "chat.last").</summary>
    void Join(int channel);

    /// <summary>The game model's leave: "chat.leave" when a channel is joined.</summary>
    void Leave();

    /// <summary>The game model's "chat.say"; <paramref name="notInChannelClosed"/> runs when the "not in the channel" message is closed.</summary>
    void Say(string text, Action notInChannelClosed);

    /// <summary>"chat.mute", with no answer handling.</summary>
    void Mute(int userId, int seconds, string reason);

    /// <summary>The clan channel's pushes ("clan.msg"): error code, system flag, info, line, time stamp.</summary>
    event QuorvApiModuleClan.MsgHandler ClanMsg;

    void ClanLogin(Action<string> answered);

    void ClanLast(Action<string, List<ClanChatMessage>> answered);

    /// <summary>"clan.say"; <paramref name="answered"/> gets the answer's code.</summary>
    void ClanSay(string line, Action<string> answered);

    /// <summary>The clans window exists (it loads the player's clan and its members).</summary>
    bool ClansWindowExists { get; }

    /// <summary>The clans window's member list of the player's clan; null until it has loaded.</summary>
    IReadOnlyList<UserInfo>? ClanUsers { get; }

    /// <summary>Asks the clans window to load the player's clan, which sets <see cref="ClanUsers"/>.</summary>
    void RequestClanData();
}

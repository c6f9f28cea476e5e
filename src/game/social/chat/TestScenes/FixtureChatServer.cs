/*
 * Plays both ends of the chat's conversation in memory. The interface's request methods append to
 * Sent and, where an answer is due, park the callback in a list; nothing is answered by itself.
 * The methods under "the server's side" are called by a scene or test to run those callbacks or
 * raise events, and they set the matching state first so that handlers read the new values.
 */
using Korvel.Quorv;

namespace Korvel.Testing;

/// <summary>
/// The chat's server for test scenes and tests: records what the chat asks for in order ("chat.join 1",
/// "chat.say hi", "clan.login"...), keeps the answers' callbacks so a step can answer them, and raises the
/// facade's events on demand.
/// </summary>
public sealed class FixtureChatServer : IChatServer
{
    /// <summary>
    /// Callbacks wait here from the request until the matching Answer method runs and clears them.
    /// </summary>
    private readonly List<Action<string>> mClanLogins = new();
    private readonly List<Action<string>> mClanSays = new();
    private readonly List<Action<string, List<ClanChatMessage>>> mClanLasts = new();
    /// <summary>
    /// Run by CloseNotInChannel, which plays the player closing the "not in the channel" message.
    /// </summary>
    private readonly List<Action> mNotInChannel = new();

    public bool Exists { get; set; } = true;
    public bool Connected { get; set; } = true;
    public int LocalUserId { get; set; } = 4711;
    public int ClanId { get; set; }
    public bool IsModerator { get; set; }
    public int MuteSecondsLeft { get; set; }
    public int ClanBuyPointsRateSoft { get; set; } = 1;
    public int ClanBuyPointsRateHard { get; set; } = 500;
    public bool ClansWindowExists { get; set; }
    /// <summary>
    /// Null means not loaded yet; a scene sets the list itself, since RequestClanData only counts.
    /// </summary>
    public List<UserInfo>? Members { get; set; }
    public IReadOnlyList<UserInfo>? ClanUsers => Members;
    public int ClanDataRequests { get; private set; }

    /// <summary>Every request, in order: its type and its main value.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>
    /// 0 means that no channel is joined.
    /// </summary>
    public int JoinedChannel { get; private set; }

    public event Action? ConnectionSucceeded;
    public event Action<bool>? ConnectionFailed;
    public event Action? ChatJoined;
    public event Action<QuorvObject?, string, int>? ChatMessage;
    public event Action? ChatMuted;
    public event Action<QuorvObject?>? ChatUserMuted;
    public event QuorvApiModuleClan.MsgHandler? ClanMsg;

    /// <summary>Handlers on each event, to see that none is left behind or added twice.</summary>
    public int Listeners =>
        Count(ConnectionSucceeded) + Count(ConnectionFailed) + Count(ChatJoined) + Count(ChatMessage) + Count(ChatMuted) + Count(ClanMsg);

    /// <summary>
    /// An event without handlers is null and counts 0; a handler added twice counts 2.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void Join(int channel)
    {
        // The channel counts as joined from the request on, not from AnswerJoin, so a Leave before
        // the answer is still recorded.
        JoinedChannel = channel;
        Sent.Add("chat.join " + channel);
    }

    public void Leave()
    {
        // Leaving with no channel joined records nothing, so a second Leave in a row adds no
        // entry.
        if (JoinedChannel == 0)
            return;
        JoinedChannel = 0;
        Sent.Add("chat.leave");
    }

    public void Say(string text, Action notInChannelClosed)
    {
        // Blank text is neither recorded nor given a parked callback.
        if (string.IsNullOrWhiteSpace(text))
            return;
        Sent.Add("chat.say " + text);
        mNotInChannel.Add(notInChannelClosed);
    }

    public void Mute(int userId, int seconds, string reason) => Sent.Add($"chat.mute {userId} {seconds} {reason}");

    public void ClanLogin(Action<string> answered)
    {
        Sent.Add("clan.login");
        mClanLogins.Add(answered);
    }

    public void ClanLast(Action<string, List<ClanChatMessage>> answered)
    {
        Sent.Add("clan.last");
        mClanLasts.Add(answered);
    }

    public void ClanSay(string line, Action<string> answered)
    {
        Sent.Add("clan.say " + line);
        mClanSays.Add(answered);
    }

    public void RequestClanData() => ClanDataRequests++;

    // ---- the server's side ----

    public void Connect()
    {
        // Set before the event, so a handler that reads Connected already sees true.
        Connected = true;
        ConnectionSucceeded?.Invoke();
    }

    public void Disconnect(bool willRestore = false)
    {
        Connected = false;
        ConnectionFailed?.Invoke(willRestore);
    }

    /// <summary>The join answer, then the last lines, as the game model hands them on.</summary>
    public void AnswerJoin(int muteLeft = 0, bool moderator = false, params (QuorvObject Info, string Line, int Ts)[] last)
    {
        // Mute time and moderator flag go in before ChatJoined, and the lines follow it in the
        // order given.
        MuteSecondsLeft = muteLeft;
        IsModerator = moderator;
        // Recorded here because the game model, not the chat, asks for the last lines: after
        // Join(1) and this answer, Sent holds "chat.join 1", "chat.last".
        Sent.Add("chat.last");
        ChatJoined?.Invoke();
        foreach (var (info, line, ts) in last)
            ChatMessage?.Invoke(info, line, ts);
    }

    public void Push(QuorvObject? info, string line, int ts) => ChatMessage?.Invoke(info, line, ts);

    /// <summary>
    /// Carries the muted user's id and no name, so a handler has to find the rows by id.
    /// </summary>
    public void PushUserMuted(int userId) => ChatUserMuted?.Invoke(new QuorvObject { ["type"] = "user.muted", ["userID"] = userId });

    public void RefuseMuted(int muteLeft)
    {
        // The time left is in place before the event, for handlers that read it.
        MuteSecondsLeft = muteLeft;
        ChatMuted?.Invoke();
    }

    public void CloseNotInChannel()
    {
        // Loops over a copy, because a callback may call Say again, and adding to the list during
        // its own loop would throw.
        foreach (var closed in mNotInChannel.ToArray())
            closed();
        mNotInChannel.Clear();
    }

    /// <summary>Answers every "clan.say" sent so far with the code.</summary>
    public void AnswerClanSay(string code)
    {
        // A copy again, so an answer may send the next line from within its callback.
        foreach (var answer in mClanSays.ToArray())
            answer(code);
        mClanSays.Clear();
    }

    public void AnswerClanLogin(string code = "ok")
    {
        foreach (var answer in mClanLogins.ToArray())
            answer(code);
        mClanLogins.Clear();
    }

    public void AnswerClanLast(params ClanChatMessage[] messages)
    {
        // Answers with "ok" in all cases, and gives each waiting callback a list of its own, so
        // one that changes its list doesn't affect another.
        foreach (var answer in mClanLasts.ToArray())
            answer("ok", messages.ToList());
        mClanLasts.Clear();
    }

    /// <summary>
    /// The code is fixed to "ok"; for a system message the line is expected to be JSON text, as in
    /// ChatWindowScene.
    /// </summary>
    public void PushClan(bool isSystem, string info, string line, int ts) => ClanMsg?.Invoke("ok", isSystem, info, line, ts);

    /// <summary>A player's public profile as the server writes it.</summary>
    public static QuorvObject Profile(int id, string name) =>
        new() { ["id"] = id, ["name"] = name, ["level"] = 7, ["avatarID"] = 0, ["frameID"] = 0, ["nameplateID"] = 0, ["isVip"] = false, ["facebook"] = "" };
}

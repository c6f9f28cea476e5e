using Korvel;
using Korvel.Quorv;
using Platform.Engine;
using Platform.Time;

/// <summary>
/// The game model's door to the game server: one persistent component that hears the connection manager,
/// hands every server message to its modules in a fixed order, ticks them once a second on the main thread
/// and carries the game's public events.
/// </summary>
public sealed class Server : Component
{
    private Action<QuorvObject?>? mPersInfoUpdatedHandler;
    private ITimer? mSecondsTimer;
    private bool mHooked;

    /// <summary>The live facade, or null.</summary>
    public static Server? Instance => mInstance;

    private static Server? mInstance;

    /// <summary>Where the timer comes from; tests give a fake provider.</summary>
    internal static TimeProvider? TimeSource { get; set; }

    /// <summary>How the timer's worker hands a tick to the main thread; the engine's queue unless a test replaces it.</summary>
    internal static Action<Action> PostToMainThread { get; set; } = MainThread.Post;

    public Action? ConnectionSucceeded;
    public Action<bool>? ConnectionFailed;
    public Action? LoginSucceeded;

    /// <summary>A refresh of the player's state has been applied; the map is always null. A handler is never subscribed twice.</summary>
    public event Action<QuorvObject?>? PersInfoUpdated
    {
        add
        {
            mPersInfoUpdatedHandler -= value;
            mPersInfoUpdatedHandler += value;
        }
        remove => mPersInfoUpdatedHandler -= value;
    }

    public Action<QuorvObject?>? LevelUp;
    public Action<QuorvObject?>? RatingReward;
    public Action? InventoryUpdated;
    public Action<QuorvObject?>? MoneyAdded;
    public Action<QuorvObject?>? ShopItemBought;
    public Action<string, Price?>? NotEnoughMoney;
    public Action? NotEnoughEnergy;
    public Action<QuorvObject?>? MaxEnergy;
    public Action<QuorvObject?>? RaceJoined;
    public Action<QuorvObject?>? RaceRoomConnectionFailed;
    public Action<QuorvObject?>? RaceRoomDead;
    public Action<QuorvObject?>? RaceMatchmakingAdded;
    public Action<QuorvObject?>? RaceMatchmakingRemoved;
    public Action<string, QuorvObject?>? RaceInitFailed;
    public Action<QuorvObject?>? RaceOpponentFound;
    public Action<QuorvObject?>? RacePrestart;
    public Action<QuorvObject?>? RaceStarted;
    public Action<QuorvObject?>? RaceOpponentLeft;
    public Action<QuorvObject?>? RaceReport;
    public Action<QuorvObject?>? RaceFinished;
    public Action<QuorvObject?>? RaceNotEnoughReputation;
    public Action<QuorvObject?>? ChestUnlock;
    public Action<QuorvObject?>? ChestUnlockTimerSkipped;
    public Action<QuorvObject?>? ChestOpen;
    public Action<string, QuorvObject?>? CarBuyResult;
    public Action<string>? CarInsertMaterialFailed;
    public Action<QuorvObject?>? VipBought;
    public Action? LogicUpdated;
    public Action<LogicNode>? DailyQuestFinished;
    public Action<LogicNode>? AchievementBadgeReceived;
    public Action? ChatJoined;
    public Action? ChatMuted;
    public Action<QuorvObject?>? ChatUserMuted;
    public Action<QuorvObject?, string, int>? ChatMessage;
    public Action? ClanRemoved;

    /// <summary>The modules in creation order, which is the order of dispatch and of ticks.</summary>
    public List<ServerModule>? Modules { get; private set; }

    public PersModule Pers { get; private set; } = null!;

    public StaticModule Static { get; private set; } = null!;

    public ShopModule Shop { get; private set; } = null!;

    public RaceModule Race { get; private set; } = null!;

    public LogicModule Logic { get; private set; } = null!;

    public RatingModule Rating { get; private set; } = null!;

    public TutorialModule Tutorial { get; private set; } = null!;

    public DebugModule Debug { get; private set; } = null!;

    public ChatModule Chat { get; private set; } = null!;

    public int UserID => ServerLink.Current.UserID;

    public string UserName => ServerLink.Current.UserName;

    public bool Connected => ServerLink.Current.Connected;

    public bool LoggedIn => ServerLink.Current.LoggedIn;

    internal bool TimerRunning => mSecondsTimer != null;

    protected override void OnCreate()
    {
        // A newer model takes over at once; the one it replaces lets go of the link before this one hooks in.
        if (Persistent.Replace(this, ref mInstance) is { } previous)
        {
            previous.Unhook();
            previous.Node.Destroy();
        }

        var link = ServerLink.Current;
        link.RestoreConnectionAttempts = 10;
        link.RemoveHandlers(this);
        link.AddHandlers(this);
        mHooked = true;

        QuorvApi.Initialize();

        Modules = new List<ServerModule>();
        Pers = new PersModule(this);
        Static = new StaticModule(this);
        Shop = new ShopModule(this);
        Race = new RaceModule(this);
        Logic = new LogicModule(this);
        Rating = new RatingModule(this);
        Tutorial = new TutorialModule(this);
        Debug = new DebugModule(this);
        Chat = new ChatModule(this);

        StartSecondsTimer();
    }

    protected override void OnDestroy()
    {
        StopSecondsTimer();
        var modules = Modules;
        if (modules != null)
        {
            for (var i = modules.Count - 1; i >= 0; i--)
            {
                if (i < modules.Count)
                    modules[i]?.Dispose();
            }

            modules.Clear();
        }

        Unhook();
        Persistent.Release(this, ref mInstance);
    }

    private void Unhook()
    {
        if (!mHooked)
            return;
        mHooked = false;
        ServerLink.Current.RemoveHandlers(this);
    }

    public void Disconnect() => ServerLink.Current.Disconnect();

    public void OnConnectionSucceeded()
    {
        ModelLog.Info("[Server] OnConnectionSucceeded");
        StartSecondsTimer();
        ConnectionSucceeded?.Invoke();
    }

    public void OnConnectionFailed(bool will_reconnect)
    {
        ModelLog.Info("[Server] OnConnectionFailed");
        StopSecondsTimer();
        ConnectionFailed?.Invoke(will_reconnect);
    }

    public void OnLoginSucceeded()
    {
        var link = ServerLink.Current;
        if (link.JustRegistered)
            AnalyticsHub.TrackAccountRegistered(link.UserID);
        LoginSucceeded?.Invoke();
    }

    public void ProcessQuorvMessage(string type, string errorCode, QuorvObject? data, int requestId)
    {
        NotifyModulesOnResponse(type, errorCode, data);
        switch (errorCode)
        {
            case "notEnoughHardMoney":
            case "notEnoughSoftMoney":
            case "notEnoughMoney":
                NotEnoughMoney?.Invoke(errorCode, null);
                break;
            case "noEnergy":
                NotEnoughEnergy?.Invoke();
                break;
        }
    }

    /// <summary>
    /// Hands the message to every module, reaching modules added during the walk. A module that fails is
    /// logged and passed over, so the modules after it and the money and energy events still see the message.
    /// </summary>
    public void NotifyModulesOnResponse(string type, string errorCode, QuorvObject? data)
    {
        var modules = Modules;
        if (modules == null)
            return;
        for (var i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            if (module == null)
                continue;
            try
            {
                module.OnResponse(type, errorCode, data);
            }
            catch (Exception e)
            {
                ModelLog.Error("[Server] " + module.GetType().Name + " failed on \"" + type + "\": " + e);
            }
        }
    }

    public void StartSecondsTimer()
    {
        if (mSecondsTimer != null)
            return;
        ITimer? timer = null;
        // The worker only posts the tick; a tick posted by a timer that has since been stopped is dropped.
        timer = (TimeSource ?? Clock.Provider).CreateTimer(
            _ =>
            {
                try
                {
                    PostToMainThread(() =>
                    {
                        if (timer != null && mSecondsTimer == timer)
                            OnSecondsTimerTick();
                    });
                }
                catch (Exception e)
                {
                    // A timer thread must not fail the process: with no engine to take the tick, the second is lost.
                    ModelLog.Error("[Server] The seconds tick could not reach the main thread: " + e.Message);
                }
            },
            null, TimeSpan.Zero, TimeSpan.FromMilliseconds(1000));
        mSecondsTimer = timer;
    }

    public void StopSecondsTimer()
    {
        mSecondsTimer?.Dispose();
        mSecondsTimer = null;
    }

    /// <summary>One second for every module, in module order, on the main thread.</summary>
    public void OnSecondsTimerTick()
    {
        var modules = Modules;
        if (modules == null)
            return;
        for (var i = 0; i < modules.Count; i++)
        {
            var module = modules[i];
            if (module == null)
                continue;
            try
            {
                module.OnSecondsTimerTick();
            }
            catch (Exception e)
            {
                ModelLog.Error("[Server] " + module.GetType().Name + " failed on the seconds tick: " + e);
            }
        }
    }

    /// <summary>Raises <see cref="PersInfoUpdated"/> with a null map.</summary>
    public void RaisePersInfoUpdated() => mPersInfoUpdatedHandler?.Invoke(null);
}

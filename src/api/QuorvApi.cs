namespace Korvel.Quorv;

/// <summary>
/// The entry point of the typed game-server API: creates the server-area modules, the table set and the
/// managers once, hands them out, starts the table load when the connection opens, and drops everything
/// when the communicator goes away.
/// </summary>
public static class QuorvApi
{
    private static bool mInitialized;

    /// <summary>The game actions.</summary>
    public static QuorvApiModuleAction? Action { get; private set; }

    /// <summary>The achievement badges.</summary>
    public static QuorvApiModuleBadge? Badge { get; private set; }

    /// <summary>The logic-tree messages.</summary>
    public static QuorvApiModuleLogic? Logic { get; private set; }

    /// <summary>The matchmaking queue.</summary>
    public static QuorvApiModuleMatchmaking? Matchmaking { get; private set; }

    /// <summary>The user attribute messages and the attribute cache.</summary>
    public static QuorvApiModuleUserAttr? UserAttr { get; private set; }

    /// <summary>The server variables.</summary>
    public static QuorvApiModuleVars? Vars { get; private set; }

    /// <summary>The race rooms.</summary>
    public static QuorvApiModuleRoom? Room { get; private set; }

    /// <summary>The leaderboards.</summary>
    public static QuorvApiModuleLeaderboard? Leaderboard { get; private set; }

    /// <summary>The chat channels.</summary>
    public static QuorvApiModuleChat? Chat { get; private set; }

    /// <summary>The clan channel and clan lookups.</summary>
    public static QuorvApiModuleClan? Clan { get; private set; }

    /// <summary>The game's server tables.</summary>
    public static QuorvTables? Tables { get; private set; }

    /// <summary>The player's current logic-tree nodes and their countdowns.</summary>
    public static LogicManager? LogicManager { get; private set; }

    /// <summary>The calendar manager, with the server's time zone.</summary>
    public static CalendarManager? CalendarManager { get; private set; }

    /// <summary>The request types the communicator may merge while an identical one is pending, in order.</summary>
    internal static readonly (string Type, string? ActionId)[] Mergeable =
    [
        ("attr.get", null), ("attr.getAll", null), ("attr.getMulti", null), ("attr.getPrivate", null), ("attr.getPublic", null),
        ("badge.get", null), ("logic.get", null), ("vars.getAll", null), ("leaderboard.get", null), ("leaderboard.place", null),
        ("chat.last", null), ("clan.last", null), ("clan.get", null), ("clan.info", null), ("clan.search", null),
        ("action.run", "inventory.get"), ("action.run", "clan.data"), ("action.run", "user.info"), ("action.run", "chest.get"),
        ("action.run", "car.get"), ("action.run", "clan.get"), ("action.run", "market.get"),
    ];

    /// <summary>Builds everything once; a second call while initialised does nothing. Main thread only.</summary>
    public static void Initialize()
    {
        if (mInitialized)
            return;
        mInitialized = true;

        // Created in this order so that their message handlers run in this order for every message.
        Action = new QuorvApiModuleAction();
        Badge = new QuorvApiModuleBadge();
        Logic = new QuorvApiModuleLogic();
        Matchmaking = new QuorvApiModuleMatchmaking();
        UserAttr = new QuorvApiModuleUserAttr();
        Vars = new QuorvApiModuleVars();
        Room = new QuorvApiModuleRoom();
        Leaderboard = new QuorvApiModuleLeaderboard();
        Chat = new QuorvApiModuleChat();
        Clan = new QuorvApiModuleClan();

        Tables = new QuorvTables();
        CreateLogicManager();
        CalendarManager = new CalendarManager { ServerTimeZone = CalendarManager.CreateServerTimeZone() };

        var connection = ApiConnection.Current;
        if (connection.Connected)
            OnConnectionSucceeded();
        else
            connection.AddConnectionSucceeded(OnConnectionSucceeded);
        connection.AddPreDestroy(Dispose);

        foreach (var (type, actionId) in Mergeable)
            connection.AddMergeable(type, actionId == null ? null : new QuorvObject { ["actionID"] = actionId });
    }

    /// <summary>Drops everything; run when the communicator is destroyed.</summary>
    public static void Dispose()
    {
        mInitialized = false;
        var connection = ApiConnection.Current;
        if (connection.Exists)
        {
            connection.RemoveConnectionSucceeded(OnConnectionSucceeded);
            connection.RemovePreDestroy(Dispose);
        }

        Action = null;
        Badge = null;
        Logic = null;
        Matchmaking = null;
        UserAttr = null;
        Vars = null;
        Room = null;
        Leaderboard = null;
        Chat = null;
        Clan = null;
        Tables = null;

        DisposeLogicManager();
        if (CalendarManager != null)
        {
            CalendarManager.Dispose();
            CalendarManager = null;
        }
    }

    private static void OnConnectionSucceeded()
    {
        var tables = Tables;
        if (tables != null && !tables.Loading && !tables.Loaded)
            tables.Load(false);
    }

    // ---- Logic manager ----

    private static void CreateLogicManager()
    {
        LogicManager = new LogicManager();
    }

    /// <summary>Hands the loaded Logic table to the logic manager; called by the table set after a load.</summary>
    internal static void InitLogicManager(QuorvTable<QuorvTableLogicItem> logic)
    {
        LogicManager?.Init(logic);
    }

    private static void DisposeLogicManager()
    {
        if (LogicManager != null)
        {
            LogicManager.Dispose();
            LogicManager = null;
        }
    }
}

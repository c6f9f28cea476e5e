using Dravo.Server.Accounts;
using Dravo.Server.Actions;
using Dravo.Server.Attributes;
using Dravo.Server.Badges;
using Dravo.Server.Faults;
using Dravo.Server.Handlers;
using Dravo.Server.Http;
using Dravo.Server.Logging;
using Dravo.Server.Logic;
using Dravo.Server.Protocol;
using Dravo.Server.Races;
using Dravo.Server.Sessions;
using Dravo.Server.Social;
using Dravo.Server.Storage;
using Dravo.Server.Store;
using Dravo.Server.Tables;
using Dravo.Server.Transports;
using Platform.Time;

namespace Dravo.Server;

/// <summary>
/// Everything of the server that outlives a stop and restart: the database, the stores, the sessions'
/// registry and the message handlers. The transports come and go around it, each given only the services it
/// uses (<see cref="Links"/>, <see cref="Http"/>); nothing below the server's root knows this class.
/// </summary>
internal sealed class ServerCore : IAsyncDisposable
{
    // The game's stored tutorial state once its closing lesson has been given: from then on every lesson counts as done.
    private const string FinishedTutorial = "{\"TutorialLine_FirstFinish\":1}";

    public ServerCore(LocalServerOptions options, ServerFaults faults)
    {
        Options = options;
        Faults = faults;
        Log = new ServerLog(options.Log);
        Time = options.TimeProvider ?? Clock.Provider;
        Database = Database.Open(options.DatabasePath);
        Accounts = new AccountStore(Database, options.PasswordIterations, options.PasswordHashConcurrency);
        Attributes = new AttributeStore(Database);
        if (options.TutorialDone)
            Accounts.NewAccountValues = new Dictionary<string, object> { ["tutorial"] = FinishedTutorial };
        SocialTokens = new SocialTokens(Database);
        Sessions = new SessionRegistry();
        var tablesDirectory = options.TablesDirectory ?? TableFiles.DefaultDirectory;
        Tables = new TableFiles(tablesDirectory);
        Pictures = new PictureFiles(options.PictureCacheMaxBytes);
        Logs = new LogBatchStore(Database, options.LogStoreMaxBytes, options.LogUploadBytesPerAccountPerMinute, options.LogUploadMemoryBytes, Time);
        Dispatcher = new MessageDispatcher(options.ClientKey, faults, Log, Time);
        LoginThrottle = new LoginThrottle(options.LoginFailuresBeforeDelay,
            TimeSpan.FromMilliseconds(options.LoginFailureDelayMilliseconds),
            TimeSpan.FromMilliseconds(options.LoginFailureMaxDelayMilliseconds), Time);
        new AuthHandlers(Accounts, Sessions, Log, SocialTokens, LoginThrottle).Register(Dispatcher);
        // The cosmetics check needs the game's rules, built further down; it runs only once messages come.
        new AttributeHandlers(Attributes, Accounts, Sessions, (user, key, id) => GameActions!.MayWearAsync(user, key, id)).Register(Dispatcher);
        VariableHandlers.Register(Dispatcher);
        Logic = new LogicEngine(Database, LogicTrees.Load(tablesDirectory, Log), Sessions, Time, Log);
        new LogicHandlers(Logic).Register(Dispatcher);
        Actions = new ActionRouter();
        Actions.Register(Dispatcher);
        Profiles = new PlayerProfiles(Accounts, Attributes);
        Chat = new ChatStore(Database);
        Clans = new ClanStore(Database);
        ChatHandlers = new ChatHandlers(Chat, Clans, Profiles, Sessions, Time,
            new ChatRate(options.ChatLineBurst, TimeSpan.FromMilliseconds(options.ChatLineIntervalMilliseconds), Time));
        ChatHandlers.Register(Dispatcher);
        new ClanHandlers(Clans, Profiles, ChatHandlers, Sessions, Time).Register(Dispatcher, Actions);
        var chestHandlers = new ChestHandlers(Clans, ChatHandlers);
        chestHandlers.Register(Actions);
        Leaderboards = new LeaderboardService(Tables, new LeaderboardStore(Database), Clans, Profiles, Time);
        new LeaderboardHandlers(Leaderboards, Time).Register(Dispatcher);
        BoardSettlement = new LeaderboardSettlement(Tables, Leaderboards, Database, Time);
        BoardSettlement.Start();
        ClanSeason = new ClanSeason(Tables, Database, Time, () => Variables.ServerVariables.GetInt("clan.minPointsForReward"));
        ClanSeason.Start();
        Badges = new BadgeService(Database, BadgeBook.Load(BadgeBook.DefaultPath));
        new BadgeHandlers(Badges).Register(Dispatcher);
        Badges.Earned = (userId, stringId) => Logic.CountAsync(userId, stringId);
        Rooms = new RoomService(Profiles, Sessions);
        new RoomHandlers(Rooms).Register(Dispatcher);
        GameActions = new ActionService(Database, Sessions, Log, Time, options.TablesDirectory ?? TableFiles.DefaultDirectory);
        GameActions.Badges = Badges;
        GameActions.StartLevel = options.StartLevel;
        GameActions.Logic = Logic;
        Logic.AddExperience = GameActions.AddExperienceAsync;
        Logic.GrantResults = GameActions.GrantNodeResults;
        Logic.Start();
        GameActions.CreditClanPoints = chestHandlers.CreditAsync;
        GameActions.Register(Actions);
        Races = new RaceService(GameActions, Rooms, Logic, Leaderboards, Log,
            options.RaceLogWaitMilliseconds > 0 ? TimeSpan.FromMilliseconds(options.RaceLogWaitMilliseconds) : null);
        Races.Badges = Badges;
        Races.Register(Actions);
        // The platform store's purchases: fixed products' money and the packs' logic nodes.
        new StoreHandlers(new StoreService(GameActions, Logic)).Register(Dispatcher);

        Links = new LinkServices(Dispatcher, Sessions, faults, Log, new LinkOptions
        {
            MaxMessageBytes = options.MaxMessageBytes,
            CompressionEnabled = options.CompressionEnabled,
            MinMessageBytesToCompress = options.MinMessageBytesToCompress,
            MaxLinks = options.MaxLinks,
            LoginTimeoutMilliseconds = options.LoginTimeoutMilliseconds,
            KcpTimeoutMilliseconds = options.KcpTimeoutMilliseconds,
            WebSocketIdleTimeoutMilliseconds = options.WebSocketIdleTimeoutMilliseconds,
            WebSocketFrameTimeoutMilliseconds = options.WebSocketFrameTimeoutMilliseconds,
            WebSocketCloseTimeoutMilliseconds = options.WebSocketCloseTimeoutMilliseconds,
        });
        Http = new HttpServices
        {
            Options = new HttpOptions
            {
                WebSocketPath = options.WebSocketPath,
                TablesPath = options.TablesPath,
                PicturesPath = options.PicturesPath,
                LogBatchPath = options.LogBatchPath,
                SocialSignInPath = options.SocialSignInPath,
                ClientKey = options.ClientKey,
                RequestHeadersTimeoutMilliseconds = options.HttpRequestHeadersTimeoutMilliseconds,
                KeepAliveTimeoutMilliseconds = options.HttpKeepAliveTimeoutMilliseconds,
                MinBodyBytesPerSecond = options.HttpMinBodyBytesPerSecond,
                MinBodyRateGraceMilliseconds = options.HttpMinBodyRateGraceMilliseconds,
            },
            Links = Links,
            Tables = Tables,
            Pictures = Pictures,
            Logs = Logs,
            SocialTokens = SocialTokens,
        };

        faults.SilenceChanged += silent =>
        {
            foreach (var session in Sessions.All)
                session.SetSilent(silent);
        };
        faults.DropRequested += () =>
        {
            foreach (var session in Sessions.All)
                session.Drop();
        };
    }

    public LocalServerOptions Options { get; }
    public ServerFaults Faults { get; }
    public ServerLog Log { get; }
    public TimeProvider Time { get; }
    public Database Database { get; }
    public AccountStore Accounts { get; }
    public AttributeStore Attributes { get; }

    /// <summary>The access tokens of the social sign-in this server stands in for.</summary>
    public SocialTokens SocialTokens { get; }
    public SessionRegistry Sessions { get; }
    public TableFiles Tables { get; }
    public PictureFiles Pictures { get; }
    public LogBatchStore Logs { get; }
    public MessageDispatcher Dispatcher { get; }
    public ActionRouter Actions { get; }
    public PlayerProfiles Profiles { get; }
    public ChatStore Chat { get; }
    public ClanStore Clans { get; }
    public ChatHandlers ChatHandlers { get; }
    public LeaderboardService Leaderboards { get; }

    /// <summary>Writes the rewarded final places when a board's period ends.</summary>
    public LeaderboardSettlement BoardSettlement { get; }

    /// <summary>Ends the clan season on the server's clock and leaves its rewards to the members.</summary>
    public ClanSeason ClanSeason { get; }
    public RoomService Rooms { get; }

    /// <summary>The game's own rules behind "action.run": money, garage, chests, race rewards.</summary>
    public ActionService GameActions { get; }

    /// <summary>The players' achievement badges, counted from races, wins and purchases.</summary>
    public BadgeService Badges { get; }

    /// <summary>Bot races and the timing of every race from its log.</summary>
    public RaceService Races { get; }

    /// <summary>Waits for wrong-password logins, per account and per link.</summary>
    public LoginThrottle LoginThrottle { get; }

    /// <summary>The players' logic trees; races, chests, garage and store report their counts and purchases here.</summary>
    public LogicEngine Logic { get; }

    /// <summary>What the KCP and WebSocket links use of the server.</summary>
    public LinkServices Links { get; }

    /// <summary>What the HTTP listener uses of the server.</summary>
    public HttpServices Http { get; }

    public async ValueTask DisposeAsync()
    {
        // The trees' timer writes to the database, so it stops first.
        await Logic.DisposeAsync().ConfigureAwait(false);
        await BoardSettlement.DisposeAsync().ConfigureAwait(false);
        await ClanSeason.DisposeAsync().ConfigureAwait(false);
        await Database.DisposeAsync().ConfigureAwait(false);
    }
}

using Dravo.Server.Accounts;

namespace Dravo.Server;

/// <summary>How a <see cref="LocalServer"/> is started. Every field has a default that suits the desktop host.</summary>
public sealed class LocalServerOptions
{
    /// <summary>The project client key that a client's default configuration carries.</summary>
    public const string DefaultClientKey = "client-dravo0local1";

    /// <summary>
    /// The form of new passwords: 0, one salted SHA-256 digest, enough for the server's own random passwords.
    /// Records of another form are still verified and stored again in this one at their next login.
    /// </summary>
    public const int DefaultPasswordIterations = 0;

    /// <summary>Password hashes run at once by default: half the processors, at least one.</summary>
    public static int DefaultPasswordHashConcurrency => AccountStore.DefaultHashConcurrency;

    /// <summary>Port of the HTTP and WebSocket listener; 0 picks a free one.</summary>
    public int HttpPort { get; set; }

    /// <summary>Port of the KCP (UDP) listener; 0 picks a free one.</summary>
    public int UdpPort { get; set; }

    /// <summary>Whether the KCP listener is started at all.</summary>
    public bool EnableKcp { get; set; } = true;

    /// <summary>
    /// The SQLite file that keeps the state. None keeps it in a named in-memory database that lives as long
    /// as the server object (restarts included).
    /// </summary>
    public string? DatabasePath { get; set; }

    /// <summary>The client key every unauthenticated request and the log upload must carry.</summary>
    public string ClientKey { get; set; } = DefaultClientKey;

    /// <summary>The form of new passwords: 0 (or less), one salted SHA-256 digest; above 0, PBKDF2 with that many iterations, at least 1000.</summary>
    public int PasswordIterations { get; set; } = DefaultPasswordIterations;

    /// <summary>The folder holding the table sources and version.json; the copy beside the server by default.</summary>
    public string? TablesDirectory { get; set; }

    /// <summary>URL path of the WebSocket endpoint.</summary>
    public string WebSocketPath { get; set; } = "/wss_16000/";

    /// <summary>URL path under which version.json and the table files are served; ends with "/".</summary>
    public string TablesPath { get; set; } = "/tables/dravo/";

    /// <summary>URL path under which the picture folders (avatars/, frames/, ...) are served; ends with "/".</summary>
    public string PicturesPath { get; set; } = "/dravo/dev_assets/assets/";

    /// <summary>URL path of the log batch upload.</summary>
    public string LogBatchPath { get; set; } = "/api/v1/log/batch";

    /// <summary>
    /// URL path of the social sign-in that stands in for the social network's login: a POST with the form field
    /// "id" answers that player's access token. Tests and the desktop's social stand-in use it; none turns it off.
    /// </summary>
    public string? SocialSignInPath { get; set; } = "/social/v1/signin";

    /// <summary>Whether outgoing messages may be deflated for clients that announced they can inflate.</summary>
    public bool CompressionEnabled { get; set; } = true;

    /// <summary>Encoded size in bytes from which an outgoing message is deflated.</summary>
    public int MinMessageBytesToCompress { get; set; } = 13312;

    /// <summary>The largest incoming message accepted, in bytes (encoded or inflated); a larger one closes the link.</summary>
    public int MaxMessageBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// How long a live race waits after "race.go" for a member's log before it is decided without it, in
    /// milliseconds; 0 for the slowest car of the track plus a margin.
    /// </summary>
    public int RaceLogWaitMilliseconds { get; set; }

    /// <summary>Silence after which a KCP client is dropped, in milliseconds.</summary>
    public int KcpTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>Where the server writes its log lines; none writes nothing. Secrets never reach it.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The clock for waits (answer delays) and times; the shared clock's provider by default.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>
    /// The level a new account starts at, with that level's starting experience and none of the level-up
    /// rewards on the way; 1 is a new player's own. For test runs that must reach what a level opens (the clans,
    /// the black market) without racing there first; never for players.
    /// </summary>
    public int StartLevel { get; set; } = 1;

    /// <summary>
    /// New accounts start with the game's tutorial behind them (its stored state says the last lesson is done), so
    /// a test run's scripted players race from the map at once; never for players.
    /// </summary>
    public bool TutorialDone { get; set; }

    /// <summary>Accounts (user ids) made chat moderators when the server starts; the right is stored and stays.</summary>
    public IList<int> ChatModerators { get; set; } = new List<int>();

    /// <summary>
    /// Accounts (user ids) put in debug mode when the server starts, for testers: the developers' panel's actions
    /// are allowed them. An account that has not played yet gets the mode when it first does; the mode is stored.
    /// </summary>
    public IList<int> DebugAccounts { get; set; } = new List<int>();

    /// <summary>Time a link (WebSocket or KCP) has to log in before it is closed, in milliseconds.</summary>
    public int LoginTimeoutMilliseconds { get; set; } = 60_000;

    /// <summary>
    /// Silence after which a WebSocket link is cut off, in milliseconds: no byte from the client, pings and
    /// keep-alive frames included. The client's heartbeat comes every 30 to 35 s.
    /// </summary>
    public int WebSocketIdleTimeoutMilliseconds { get; set; } = 90_000;

    /// <summary>Time a WebSocket frame the client has begun has to arrive whole, in milliseconds.</summary>
    public int WebSocketFrameTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>Time the client has to answer the server's closing frame before the link is cut, in milliseconds.</summary>
    public int WebSocketCloseTimeoutMilliseconds { get; set; } = 5_000;

    /// <summary>The most links (WebSocket and KCP together) open at once; more are refused.</summary>
    public int MaxLinks { get; set; } = 1000;

    /// <summary>Time an HTTP request (the WebSocket upgrade included) has to send its headers, in milliseconds.</summary>
    public int HttpRequestHeadersTimeoutMilliseconds { get; set; } = 10_000;

    /// <summary>Time an idle HTTP connection is kept open between requests, in milliseconds.</summary>
    public int HttpKeepAliveTimeoutMilliseconds { get; set; } = 30_000;

    /// <summary>The slowest an HTTP request body may arrive, in bytes per second, after <see cref="HttpMinBodyRateGraceMilliseconds"/>.</summary>
    public int HttpMinBodyBytesPerSecond { get; set; } = 240;

    /// <summary>Time a request body may start slowly before <see cref="HttpMinBodyBytesPerSecond"/> applies, in milliseconds.</summary>
    public int HttpMinBodyRateGraceMilliseconds { get; set; } = 5_000;

    /// <summary>Wrong-password logins per account and per link that are answered at once; later ones wait.</summary>
    public int LoginFailuresBeforeDelay { get; set; } = 5;

    /// <summary>The wait after the first failure past the free ones, in milliseconds; it doubles with each further failure.</summary>
    public int LoginFailureDelayMilliseconds { get; set; } = 1000;

    /// <summary>The longest wait of a failed login, in milliseconds; failures are forgotten after twice this without a new one.</summary>
    public int LoginFailureMaxDelayMilliseconds { get; set; } = 30_000;

    /// <summary>The most bytes of uploaded log records kept in the database; the oldest records go first.</summary>
    public long LogStoreMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Bytes of log records one account (the upload's "userID") may upload per minute; more is refused with 429.</summary>
    public int LogUploadBytesPerAccountPerMinute { get; set; } = 4 * 1024 * 1024;

    /// <summary>
    /// The most memory all log uploads being read may hold at once (each upload's read window and its records'
    /// texts); an upload that cannot get its share is refused with 503, to be sent again later.
    /// </summary>
    public long LogUploadMemoryBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Chat lines (common and clan together) a player may send at once; past them one more each <see cref="ChatLineIntervalMilliseconds"/>.</summary>
    public int ChatLineBurst { get; set; } = 5;

    /// <summary>How often a player who has used up <see cref="ChatLineBurst"/> may send one more chat line, in milliseconds.</summary>
    public int ChatLineIntervalMilliseconds { get; set; } = 2_000;

    /// <summary>The most bytes of drawn pictures kept in memory; the least recently asked go first.</summary>
    public long PictureCacheMaxBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>How many password hashes (logins, new credentials) run at once; the others wait their turn.</summary>
    public int PasswordHashConcurrency { get; set; } = DefaultPasswordHashConcurrency;

    internal LocalServerOptions Clone()
    {
        var copy = (LocalServerOptions)MemberwiseClone();
        copy.ChatModerators = ChatModerators.ToList();
        copy.DebugAccounts = DebugAccounts.ToList();
        return copy;
    }
}

using Dravo.Server.Accounts;
using Dravo.Server.Actions;
using Dravo.Server.Attributes;
using Dravo.Server.Handlers;
using Dravo.Server.Http;
using Dravo.Server.Logging;
using Dravo.Server.Sessions;
using Dravo.Server.Storage;
using Platform.Time;

namespace Dravo.Server.Hosting;

/// <summary>
/// Everything of the server that outlives a stop and restart: the database, the stores, the sessions'
/// registry and the message handlers. The transports come and go around it.
/// </summary>
internal sealed class ServerCore : IAsyncDisposable
{
    public ServerCore(LocalServerOptions options, ServerFaults faults)
    {
        Options = options;
        Faults = faults;
        Log = new ServerLog(options.Log);
        Time = options.TimeProvider ?? Clock.Provider;
        Database = Database.Open(options.DatabasePath);
        Accounts = new AccountStore(Database, options.PasswordIterations);
        Attributes = new AttributeStore(Database);
        Sessions = new SessionRegistry();
        Tables = new TableFiles(options.TablesDirectory ?? TableFiles.DefaultDirectory);
        Pictures = new PictureFiles();
        Logs = new LogBatchStore();
        Dispatcher = new MessageDispatcher(options.ClientKey, faults, Log, Time);
        new AuthHandlers(Accounts, Sessions, Log).Register(Dispatcher);
        new AttributeHandlers(Attributes, Accounts, Sessions).Register(Dispatcher);
        VariableHandlers.Register(Dispatcher);
        Actions = new ActionService(Database, Sessions, Log, Time, options.TablesDirectory ?? TableFiles.DefaultDirectory);
        Actions.Register(Dispatcher);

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
    public SessionRegistry Sessions { get; }
    public TableFiles Tables { get; }
    public PictureFiles Pictures { get; }
    public LogBatchStore Logs { get; }
    public MessageDispatcher Dispatcher { get; }
    public ActionService Actions { get; }

    public ValueTask DisposeAsync() => Database.DisposeAsync();
}

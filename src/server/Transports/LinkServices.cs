using Dravo.Server.Faults;
using Dravo.Server.Logging;
using Dravo.Server.Protocol;
using Dravo.Server.Sessions;

namespace Dravo.Server.Transports;

/// <summary>
/// What a client link needs of the server: the dispatcher its messages go to, the registry it joins, the faults
/// that silence or refuse it, the log and its limits. The transports know nothing else of the server.
/// </summary>
internal sealed class LinkServices(MessageDispatcher dispatcher, SessionRegistry sessions, ServerFaults faults, ServerLog log, LinkOptions options)
{
    public MessageDispatcher Dispatcher { get; } = dispatcher;

    public SessionRegistry Sessions { get; } = sessions;

    public ServerFaults Faults { get; } = faults;

    public ServerLog Log { get; } = log;

    public LinkOptions Options { get; } = options;
}

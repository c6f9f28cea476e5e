using Dravo.Server.Hosting;

namespace Dravo.Server.Transports;

/// <summary>The KCP listener over UDP; built on the project's KCP engine once that is in.</summary>
internal sealed class KcpFrontEnd : IAsyncDisposable
{
    public static bool Available => false;

    public int Port { get; private set; }

    public static KcpFrontEnd Start(ServerCore core, int port) => throw new NotSupportedException("KCP is not built in yet.");

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

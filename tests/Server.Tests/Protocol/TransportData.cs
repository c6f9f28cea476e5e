using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Protocol;

/// <summary>The transports every protocol test runs over.</summary>
public static class TransportData
{
    public static TheoryData<LinkKind> All()
    {
        var data = new TheoryData<LinkKind> { LinkKind.WebSocket };
        if (KcpAvailable)
            data.Add(LinkKind.Kcp);
        return data;
    }

    public static bool KcpAvailable => Transports.KcpFrontEnd.Available;
}

/*
 * Supplies theory rows naming the transports to test: WebSocket in front, then Kcp when its front
 * end reports itself available.
 */
using Dravo.Server.Tests.Support;

namespace Dravo.Server.Tests.Protocol;

/// <summary>The transports every protocol test runs over.</summary>
public static class TransportData
{
    public static TheoryData<Transport> All()
    {
        var data = new TheoryData<Transport> { Transport.WebSocket };
        if (KcpAvailable)
            data.Add(Transport.Kcp);
        return data;
    }

    public static bool KcpAvailable => Transports.KcpFrontEnd.Available;
}

namespace Dravo.Server.Tests.Support;

/// <summary>Placeholder until the KCP side is built.</summary>
public static class TestKcpClient
{
    public static Task<ITestClient> ConnectAsync(int port) => throw new NotSupportedException("KCP is not built in yet.");
}

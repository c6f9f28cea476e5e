using Korvel.Quorv;

/// <summary>The base of every server module: it hears every server message and the one-second tick, in module order.</summary>
public class ServerModule
{
    protected readonly Server mServer;

    public ServerModule(Server server)
    {
        mServer = server;
        server.Modules?.Add(this);
    }

    public virtual void OnResponse(string type, string errorCode, QuorvObject? data)
    {
    }

    public virtual void OnSecondsTimerTick()
    {
    }

    public virtual void Dispose()
    {
        mServer.Modules?.Remove(this);
    }
}

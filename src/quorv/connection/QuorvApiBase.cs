namespace Korvel.Quorv;

/// <summary>The factory the generated API makes every request with.</summary>
public class QuorvApiBase
{
    /// <summary>
    /// A new request of the communicator when it is logged in and connected, or when requests may wait for the
    /// login; otherwise null, and the caller sends nothing.
    /// </summary>
    public static QuorvCommunicatorRequest? CreateRequest(string messageType, QuorvObject? data)
    {
        var communicator = QuorvCommunicator.Instance;
        if (communicator.LoggedIn || communicator.AllowRequestsToWaitForLogin)
            return communicator.CreateRequest(messageType, data);
        return null;
    }
}

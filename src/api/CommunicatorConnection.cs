/*
 * Stateless forwarding to the communicator singleton, except that Send gets its request from
 * QuorvApiBase and starts it itself.
 */
namespace Korvel.Quorv;

/// <summary>The adapter over the process-wide communicator and the API's request factory.</summary>
internal sealed class CommunicatorConnection : IApiConnection
{
    /// <summary>
    /// Reads a static flag rather than Instance, so QuorvApi.Dispose can ask this before
    /// unsubscribing through Instance.
    /// </summary>
    public bool Exists => QuorvCommunicator.InstanceInitialized;

    public bool Connected => QuorvCommunicator.Instance.Connected;

    public bool Send(string messageType, QuorvObject data, Action<string, QuorvObject?> onAnswer)
    {
        var request = QuorvApiBase.CreateRequest(messageType, data);
        if (request == null)
            return false;
        // Returning true means only that the request was started; its outcome reaches onAnswer as
        // an error code and data.
        request.Request((errorCode, answer) => onAnswer(errorCode, answer));
        return true;
    }

    /// <summary>
    /// The wrapping lambda is not kept, so it cannot be unsubscribed later, and listening twice
    /// delivers each message twice.
    /// </summary>
    public void Listen(ApiMessageListener listener) =>
        QuorvCommunicator.Instance.MessageReceived += (messageType, errorCode, data, requestId) => listener(messageType, errorCode, data, requestId);

    public void AddMergeable(string messageType, QuorvObject? data) =>
        QuorvCommunicator.Instance.MergeableRequestTypes.Add(new QuorvRequestDescriptor(messageType, data));

    /// <summary>
    /// The handler is attached unwrapped, so removal with an equal delegate (same method and
    /// target) finds it.
    /// </summary>
    public void AddConnectionSucceeded(Action handler) => QuorvCommunicator.Instance.ConnectionSucceeded += handler;

    public void RemoveConnectionSucceeded(Action handler) => QuorvCommunicator.Instance.ConnectionSucceeded -= handler;

    public void AddPreDestroy(Action handler) => QuorvCommunicator.Instance.PreDestroy += handler;

    public void RemovePreDestroy(Action handler) => QuorvCommunicator.Instance.PreDestroy -= handler;
}

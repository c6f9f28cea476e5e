// Stand-in for the communicator and request layer of the client library, which are not merged here yet.
// It has the member names and signatures the API uses and never sends anything: CreateRequest gives no
// request. Delete this file once the library's QuorvCommunicator, QuorvCommunicatorRequest, QuorvApiBase
// and QuorvRequestDescriptor are in; CommunicatorConnection then compiles against them unchanged, or
// needs only its delegate shapes adjusted.
namespace Korvel.Quorv;

internal sealed class QuorvCommunicator
{
    private static QuorvCommunicator? _instance;

    public delegate void MessageReceivedHandler(string messageType, string errorCode, QuorvObject? data, int requestId);

    public event Action? ConnectionSucceeded;

    public event Action? PreDestroy;

    public event MessageReceivedHandler? MessageReceived;

    public static QuorvCommunicator Instance => _instance ??= new QuorvCommunicator();

    public static bool InstanceInitialized => _instance != null;

    public bool Connected => false;

    public bool AllowRequestsToWaitForLogin { get; set; } = true;

    public List<QuorvRequestDescriptor> MergeableRequestTypes { get; } = new();

    internal void Touch()
    {
        // Keeps the events referenced until the real communicator raises them.
        _ = ConnectionSucceeded;
        _ = PreDestroy;
        _ = MessageReceived;
    }
}

internal sealed class QuorvCommunicatorRequest
{
    public delegate void ResponseHandler(string errorCode, QuorvObject? data);

    public void Request(ResponseHandler? callback) => _ = callback;
}

internal sealed record QuorvRequestDescriptor(string MessageType, QuorvObject? Data);

internal static class QuorvApiBase
{
    public static QuorvCommunicatorRequest? CreateRequest(string messageType, QuorvObject data)
    {
        _ = messageType;
        _ = data;
        return null;
    }
}

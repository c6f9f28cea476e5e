namespace Korvel.Quorv;

/// <summary>
/// The common base of the client's transports: the three callbacks the client assigns, the MessagePack
/// writer with its one shared output buffer, the message compressor and the locks that serialise writing
/// and decoding.
/// </summary>
public abstract class Transport
{
    /// <summary>Size of the shared serialisation buffer at creation; the writer may replace it by a larger one.</summary>
    public const int InitialSerializationBufferSize = 10240;

    /// <summary>Called, on a transport thread, when the connection is open.</summary>
    public Action? ConnectionOpenedHandler { get; set; }

    /// <summary>Called, on a transport thread, when the connection closed or could not be opened.</summary>
    public Action? ConnectionClosedHandler { get; set; }

    /// <summary>Called once per received message with the decoded map, or with null when it did not decode to one.</summary>
    public Action<QuorvObject?>? MessageReceivedHandler { get; set; }

    /// <summary>Raw deflate and inflate of message bytes; its inflate buffer is used under the processing lock only.</summary>
    protected readonly QuorvMessageCompressor _messageCompressor;

    /// <summary>The MessagePack writer.</summary>
    protected readonly MessagePackSerializerNonAlloc _messageSerializer;

    /// <summary>The one output buffer of the writer; used under <see cref="_messageSerializationSemaphore"/> only.</summary>
    protected byte[] _messageSerializationBuffer;

    /// <summary>Held while a message is written into the shared buffer and its bytes are taken out of it.</summary>
    protected readonly SemaphoreSlim _messageSerializationSemaphore;

    /// <summary>Held while one received message is decoded.</summary>
    protected readonly SemaphoreSlim _messageProcessingSemaphore;

    /// <summary>Creates the compressor, the writer, the shared buffer and both locks.</summary>
    protected Transport()
    {
        _messageCompressor = new QuorvMessageCompressor();
        _messageSerializer = new MessagePackSerializerNonAlloc();
        _messageSerializationBuffer = new byte[InitialSerializationBufferSize];
        _messageSerializationSemaphore = new SemaphoreSlim(1, 1);
        _messageProcessingSemaphore = new SemaphoreSlim(1, 1);
    }

    /// <summary>
    /// Decodes one received MessagePack message into its envelope. A message that is not well formed becomes
    /// the stand-in answer "invalidData" for its request when its id can still be read, else null.
    /// </summary>
    protected static QuorvObject? DecodeEnvelope(ReadOnlySpan<byte> messagePack)
    {
        try
        {
            return MessagePackDeserializer.Parse(messagePack) as QuorvObject;
        }
        catch (QuorvInvalidDataException e)
        {
            DebugLogger.LogError("[QuorvClient] ProcessMessage - invalidData: " + e.Message);
            return MessagePackDeserializer.InvalidDataAnswer(messagePack);
        }
    }

    /// <summary>True once a connection attempt exists.</summary>
    public abstract bool Started { get; }

    /// <summary>True while the connection is open.</summary>
    public abstract bool Connected { get; }

    /// <summary>Starts opening the connection; returns before it is open.</summary>
    public abstract void Connect();

    /// <summary>Ends the connection.</summary>
    public abstract void Disconnect();

    /// <summary>Sends one message map to the server.</summary>
    public abstract void SendMessage(QuorvObject message);
}

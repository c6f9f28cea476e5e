using Korvel.Quorv;

namespace Dravo.Server.Wire;

/// <summary>The message envelope both ways: {"t", "errorCode", "id", "data"}; pushes carry id 0.</summary>
internal static class Envelope
{
    public const string Ok = "ok";

    /// <summary>
    /// The id of an answer to a request whose own id could not be read or lies outside 1 to 2^31 - 1. It can
    /// be no request's id, since a client counts its ids up from 1, and it is not 0, which a client takes
    /// for a push and would hand to every waiting request of that type.
    /// </summary>
    public const int UnreadableId = -1;

    /// <summary>An answer or a push, keys in the order the client reads them.</summary>
    public static QuorvObject Create(string type, string errorCode, int id, QuorvObject? data) => new()
    {
        ["t"] = type,
        ["errorCode"] = errorCode,
        ["id"] = id,
        ["data"] = data ?? new QuorvObject(),
    };

    public static QuorvObject Push(string type, QuorvObject data) => Create(type, Ok, 0, data);

    /// <summary>A request's id, when it is an integer a client can have sent: 1 up to 2^31 - 1.</summary>
    public static bool TryReadRequestId(object? value, out int id) =>
        WireValues.TryGetInt32(value, out id) && id > 0;

    /// <summary>
    /// The "invalidData" answer to a message that failed to decode, when its "t" and a usable "id" could be
    /// read before the fault; none otherwise, as there is nobody to address it to.
    /// </summary>
    public static QuorvObject? InvalidDataAnswer(ReadOnlySpan<byte> messagePack)
    {
        var head = MessagePackDeserializer.InvalidDataAnswer(messagePack);
        if (head is null || !TryReadRequestId(head["id"], out var id))
            return null;
        return Create(head["t"] as string ?? "", ErrorCodes.InvalidData, id, null);
    }
}

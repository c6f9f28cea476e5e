using Korvel.Quorv;

namespace Dravo.Server.Wire;

/// <summary>The message envelope both ways: {"t", "errorCode", "id", "data"}; pushes carry id 0.</summary>
internal static class Envelope
{
    public const string Ok = "ok";

    /// <summary>An answer or a push, keys in the order the client reads them.</summary>
    public static QuorvObject Create(string type, string errorCode, int id, QuorvObject? data) => new()
    {
        ["t"] = type,
        ["errorCode"] = errorCode,
        ["id"] = id,
        ["data"] = data ?? new QuorvObject(),
    };

    public static QuorvObject Push(string type, QuorvObject data) => Create(type, Ok, 0, data);
}

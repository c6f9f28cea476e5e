using Korvel.Quorv;

namespace Dravo.Server.Actions;

/// <summary>One running action: its request data, the player's state in the action's transaction, and the pushes it asks for.</summary>
internal sealed class ActionCall
{
    public ActionCall(PlayerTransaction player, QuorvObject data)
    {
        Player = player;
        Data = data;
    }

    public PlayerTransaction Player { get; }

    public QuorvObject Data { get; }

    /// <summary>Pushes (type and data) to send to the player after the answer, in order.</summary>
    public List<(string Type, QuorvObject Data)> Pushes => Player.Pushes;
}

/// <summary>What an action answers: a code and its result fields. Anything but "ok" rolls the action's changes back.</summary>
internal sealed record ActionResult(string Code, QuorvObject Data)
{
    public static ActionResult Ok(QuorvObject? data = null) => new(Wire.ErrorCodes.Ok, data ?? new QuorvObject());

    public static ActionResult Fail(string code) => new(code, new QuorvObject());
}

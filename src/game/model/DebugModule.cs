/*
 * Sends the "debug." actions over the server link and refreshes the player when their answers
 * arrive. The methods change no balance or car themselves; OnResponse recognises the answers by
 * the action id's prefix, so a new action needs that prefix to get its refresh.
 */
using Korvel.Quorv;

/// <summary>The server's developer actions; the server decides who may use them, and every answer refreshes the player.</summary>
public sealed class DebugModule : ServerModule
{
    public DebugModule(Server server)
        : base(server)
    {
    }

    public void WinRace() => ServerLink.Current.RequestActionRun("debug.winRace", new QuorvObject { ["trackID"] = mServer.Race.TrackID });

    public void GiveCar(int grade) => ServerLink.Current.RequestActionRun("debug.giveCar", new QuorvObject { ["grade"] = grade });

    public void GiveMoneySoft() => ServerLink.Current.RequestActionRun("debug.giveSoftMoney", null);

    public void GiveMoneyHard() => ServerLink.Current.RequestActionRun("debug.giveHardMoney", null);

    public void IncLevel() => ServerLink.Current.RequestActionRun("debug.incLevel", null);

    public void ResetUser()
    {
        // The car is requested from the reset's callback, so it reaches the server after the reset
        // has been answered, and the first-update mark is set before that request goes out.
        ServerLink.Current.RequestActionRun("debug.resetUser", null, (_, _) =>
        {
            mServer.Pers.MarkFirstUpdate();
            ServerLink.Current.RequestActionRun("debug.giveCar", new QuorvObject { ["carID"] = 1, ["grade"] = 1 });
        });
    }

    public override void OnResponse(string type, string errorCode, QuorvObject? data)
    {
        // The error code is not looked at, so a refused action refreshes the player too.
        if (type == "action.run" && data?["actionID"] is string action && action.StartsWith("debug.", StringComparison.Ordinal))
            mServer.Pers.Update(true);
    }
}

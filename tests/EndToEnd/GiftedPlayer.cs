using Korvel;
using Korvel.Quorv;

namespace EndToEnd;

/// <summary>The garage flows' start: a player on the map in debug mode, given materials and both currencies.</summary>
internal static class GiftedPlayer
{
    /// <summary>Runs a server action and waits for its answer code.</summary>
    public static string Run(ClientSession s, string actionId, QuorvObject? data = null)
    {
        string? code = null;
        s.Communicator.CreateActionRunRequest(actionId, data).Request((c, _) => code = c);
        s.Until(() => code != null, actionId);
        return code!;
    }

    /// <summary>Boots to the map, turns debug mode on and asks for the gifts, then starts a full refresh; each test waits for what it needs of it.</summary>
    public static Server Boot(ClientSession s)
    {
        MapHubTests.BootToMap(s);
        var model = Server.Instance!;
        s.Await(s.Server.Core.GameActions.SetDebugModeAsync(model.Pers.PlayerData!.Id, true), "the debug mode");
        foreach (var gift in new[] { "debug.giveStuff", "debug.giveSoftMoney", "debug.giveHardMoney" })
            Assert.Equal("ok", Run(s, gift));
        return model;
    }
}

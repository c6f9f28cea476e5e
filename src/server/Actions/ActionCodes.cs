namespace Dravo.Server.Actions;

/// <summary>The refusals of game actions beyond the platform's own codes; the client acts on the money and energy ones.</summary>
internal static class ActionCodes
{
    public const string NotEnoughHardMoney = "notEnoughHardMoney";
    public const string NotEnoughSoftMoney = "notEnoughSoftMoney";
    public const string NotEnoughMoney = "notEnoughMoney";
    public const string NoEnergy = "noEnergy";
    public const string MaxEnergy = "maxEnergy";

    /// <summary>The action does not fit the player's state now (an upgrade runs, a chest is not unlocked, slots are full...).</summary>
    public const string WrongState = "wrongState";
    /// <summary>The track is unknown or closed, or the car's points are outside its band.</summary>
    public const string WrongCarForTrack = "wrongCarForTrack";
}

namespace Dravo.Server.Wire;

/// <summary>The error codes this server answers with, one place for all of them.</summary>
internal static class ErrorCodes
{
    public const string Ok = "ok";
    public const string AlreadyLoggedIn = "alreadyLoggedIn";
    public const string NoSuchUser = "noSuchUser";
    public const string LoginDataWrong = "loginDataWrong";
    public const string UserOnline = "userOnline";
    public const string ServiceOffline = "serviceOffline";
    public const string InvalidData = "invalidData";
    public const string WrongClientKey = "wrongClientKey";
    public const string NotLoggedIn = "notLoggedIn";
    public const string AccessDenied = "accessDenied";
    public const string NoSuchKey = "noSuchKey";
    public const string AlreadyBound = "alreadyBound";
    public const string InvalidToken = "invalidToken";
    public const string NoSuchTree = "noSuchTree";
    public const string WrongState = "wrongState";
    public const string UnknownMessage = "unknownMessage";
    public const string Error = "error";
    public const string UnknownAction = "unknownAction";
    public const string UserMuted = "userMuted";
    /// <summary>A chat line past the player's rate; a later one goes through.</summary>
    public const string TooManyMessages = "tooManyMessages";
    public const string NotInChannel = "notInChannel";
    public const string NotInClan = "notInClan";
    public const string NoSuchClan = "noSuchClan";
    public const string NameTooShort = "nameTooShort";
    public const string NameTooLong = "nameTooLong";
    public const string NoSuchBoard = "noSuchBoard";
    public const string NoReward = "noReward";
    public const string NoEnergy = "noEnergy";
    public const string NotInQueue = "notInQueue";
    public const string NotInRoom = "notInRoom";
    public const string NoSuchRoom = "noSuchRoom";
}

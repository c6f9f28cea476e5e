namespace Korvel.Quorv;

/// <summary>The keys under which the client library keeps its state in the settings store.</summary>
public static class QuorvPrefs
{
    /// <summary>The prefix of every stored key.</summary>
    public const string PREFIX = "com.korvel.quorv.";

    /// <summary>The account's login uid (protected store).</summary>
    public static string AUTH_UID { get; } = PREFIX + "AuthUID";

    /// <summary>The account's password (protected store).</summary>
    public static string AUTH_KEY { get; } = PREFIX + "AuthKey";

    /// <summary>The server's user id of the account, as decimal text.</summary>
    public static string LOGIN_USER_ID { get; } = PREFIX + "LoginUserID";

    /// <summary>The start of a provider's bind-done flag key; the provider code ("adid", "fb", "amzn", "dvid") follows it.</summary>
    public static string AUTH_BIND_DONE { get; } = PREFIX + "AuthBinded_";

    /// <summary>1 when the communicator connects over WebSocket without trying UDP first.</summary>
    public static string SKIP_UDP { get; } = PREFIX + "SkipUDP";
}

using System.Collections;

namespace Korvel.Quorv;

/// <summary>
/// The JSON text of a message as it may appear in the log: passwords, tokens, handed-out account
/// credentials and outside ids are written as "***", so a log upload never carries them in clear.
/// </summary>
public static class LogMask
{
    /// <summary>What a secret value is written as.</summary>
    public const string Mask = "***";

    // Secrets under these keys wherever they stand: passwords, the stored credential sent to bind, restore
    // tokens, and social access tokens (which travel as "auth").
    private static readonly HashSet<string> AlwaysSecret = new(StringComparer.Ordinal)
    {
        "auth", "authInt", "password", "token", "loginInt", "accessToken", "access_token",
    };

    /// <summary>The JSON text of a whole envelope, secrets masked by its own "t".</summary>
    public static string EnvelopeJson(QuorvObject envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var type = QuorvObject.SafeGetString(envelope, "t", string.Empty);
        return QuorvObject.ConvertToJSONString(NeedsCopy(type, envelope) ? Masked(type, envelope) : envelope);
    }

    /// <summary>The JSON text of a message's data map, secrets masked for that message type.</summary>
    public static string DataJson(string? messageType, IDictionary<string, object?>? data)
    {
        if (data == null)
            return string.Empty;
        var type = messageType ?? string.Empty;
        return QuorvObject.ConvertToJSONString(NeedsCopy(type, data) ? Masked(type, data) : data);
    }

    // Whether the text needs the masked copy: a secret stands somewhere in the map, or a record that only the
    // copy turns into a map. Most messages carry neither and are written as they are, without a copy.
    private static bool NeedsCopy(string messageType, IDictionary<string, object?> map)
    {
        // The message maps are QuorvObjects, walked through their own enumerator: the interface's would be boxed
        // for every map of every logged message.
        if (map is QuorvObject quorv)
        {
            foreach (var (key, value) in quorv)
            {
                if (NeedsCopy(messageType, key, value))
                    return true;
            }
            return false;
        }
        foreach (var (key, value) in map)
        {
            if (NeedsCopy(messageType, key, value))
                return true;
        }
        return false;
    }

    private static bool NeedsCopy(string messageType, string key, object? value) =>
        (value != null && IsSecret(messageType, key)) || ValueNeedsCopy(messageType, value);

    private static bool ValueNeedsCopy(string messageType, object? value)
    {
        switch (value)
        {
            case IDictionary<string, object?> nested:
                return NeedsCopy(messageType, nested);
            case IQuorvObjectConvertable:
                return true;
            case string or byte[]:
                return false;
            case IList list:
                for (int i = 0; i < list.Count; i++)
                {
                    if (ValueNeedsCopy(messageType, list[i]))
                        return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>A deep copy of the map with each secret value replaced by the mask; other values shared.</summary>
    public static QuorvObject Masked(string messageType, IDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = new QuorvObject();
        foreach (var (key, value) in map)
            copy[key] = IsSecret(messageType, key) && value != null ? Mask : MaskedValue(messageType, value);
        return copy;
    }

    private static bool IsSecret(string messageType, string key)
    {
        if (AlwaysSecret.Contains(key))
            return true;
        // The account uid is half of the credential: in a login it is "login", in the answers that hand out
        // or restore an account ("auth.registerAndLogin", "auth.restore", "auth.reset") it is "uid".
        if (key == "login" && messageType == "user.login")
            return true;
        // In the account and attribute messages "login" is an outside id (advertising, device, store or social
        // id), and such an id finds its account again by itself.
        if (key == "login" && (messageType.StartsWith("auth.", StringComparison.Ordinal) || messageType.StartsWith("attr.", StringComparison.Ordinal)))
            return true;
        return key == "uid" && messageType.StartsWith("auth.", StringComparison.Ordinal);
    }

    private static object? MaskedValue(string messageType, object? value) => value switch
    {
        IDictionary<string, object?> nested => Masked(messageType, nested),
        // A record (a race log's sample) goes in the line as the map the wire carries for it, masked like a map;
        // the JSON text has no form for the record itself.
        IQuorvObjectConvertable record => Masked(messageType, record.ConvertToQuorvObject()),
        string => value,
        byte[] => value,
        IList list => MaskedList(messageType, list),
        _ => value,
    };

    private static List<object?> MaskedList(string messageType, IList list)
    {
        var copy = new List<object?>(list.Count);
        foreach (var item in list)
            copy.Add(MaskedValue(messageType, item));
        return copy;
    }
}

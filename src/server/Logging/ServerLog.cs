using System.Collections;
using System.Globalization;
using Korvel.Quorv;
using Platform.Time;

namespace Dravo.Server.Logging;

/// <summary>
/// The server's log. Every map that reaches a line goes through <see cref="Redact"/> first, so passwords,
/// restore tokens, client keys, handed-out credentials and outside ids show as "***".
/// </summary>
internal sealed class ServerLog
{
    internal const string Mask = "***";

    // Keys whose values are secrets wherever they appear.
    private static readonly HashSet<string> SecretKeys = new(StringComparer.Ordinal)
    {
        "auth", "authInt", "password", "token", "ckey", "uid", "loginInt",
    };

    private readonly Action<string>? _sink;

    public ServerLog(Action<string>? sink) => _sink = sink;

    public bool Enabled => _sink is not null;

    public void Info(string line)
    {
        if (_sink is null)
            return;
        try
        {
            _sink("[DravoServer] " + Clock.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
        }
        catch (Exception)
        {
            // A failing sink must not take a connection down with it.
        }
    }

    /// <summary>One line for a message that went in or out, with its data redacted.</summary>
    public void Message(string direction, int connectionId, string type, int id, string? errorCode, IDictionary<string, object?>? data)
    {
        if (_sink is null)
            return;
        var text = data is null ? "" : QuorvObject.ConvertToJSONString(Redact(type, data));
        Info($"[{connectionId}] {direction} {type} id={id}{(errorCode is null ? "" : " " + errorCode)} {text}");
    }

    /// <summary>A deep copy of the map with every secret value replaced by "***".</summary>
    public static QuorvObject Redact(string type, IDictionary<string, object?> data)
    {
        var copy = new QuorvObject();
        foreach (var (key, value) in data)
        {
            var secret = SecretKeys.Contains(key) || (key == "login" && IsLoginSecret(type));
            copy[key] = secret && value is not null ? Mask : RedactValue(type, value);
        }
        return copy;
    }

    // In a login "login" is the account's own uid; in the account and attribute messages it is an outside id
    // (advertising, device, store or social), which opens its account by itself, so it is a credential too.
    private static bool IsLoginSecret(string type) =>
        type == "user.login" || type.StartsWith("auth.", StringComparison.Ordinal) || type.StartsWith("attr.", StringComparison.Ordinal);

    private static object? RedactValue(string type, object? value) => value switch
    {
        IDictionary<string, object?> map => Redact(type, map),
        string => value,
        IList list => list.Cast<object?>().Select(v => RedactValue(type, v)).ToList(),
        _ => value,
    };
}

namespace Korvel.Quorv;

/// <summary>Reads one user attribute of the account that owns an outside id, without being logged into it ("attr.get").</summary>
public sealed class UnauthorizedUserAttributeGetter
{
    /// <summary>Receives the error code, the account's user name, the key and the value.</summary>
    public delegate void GetUserAttributeCallback(string errorCode, string userName, string key, object? value);

    private readonly QuorvCommunicator? _communicator;

    /// <summary>Creates the getter over the communicator (not owned).</summary>
    public UnauthorizedUserAttributeGetter(QuorvCommunicator? communicator) => _communicator = communicator;

    /// <summary>Asks for the attribute <paramref name="key"/> of the account that owns the provider's id.</summary>
    public void GetUserAttribute(string provider, string login, string key, GetUserAttributeCallback? callback)
    {
        if (_communicator == null)
        {
            callback?.Invoke("error", string.Empty, key, null);
            return;
        }

        var data = new QuorvObject { ["provider"] = provider, ["login"] = login, ["key"] = key };
        _communicator.CreateRequest("attr.get", null).RequestUnauthorized(data, (code, answer) =>
        {
            if (callback == null)
                return;
            if (answer == null)
            {
                callback("error", string.Empty, key, null);
                return;
            }

            callback(code, QuorvObject.SafeGetString(answer, "name", string.Empty), QuorvObject.SafeGetString(answer, "key", string.Empty), answer["val"]);
        });
    }
}

namespace Korvel.Quorv;

public partial class QuorvApiModuleUserAttr
{
    /// <summary>Creates the module and its attribute cache.</summary>
    public QuorvApiModuleUserAttr()
    {
        UserAttributes = new UserAttributes(this);
    }

    /// <summary>The player's attribute cache, filled by "attr.getAll" answers and "attr.changed" pushes.</summary>
    public UserAttributes UserAttributes { get; }

    /// <summary>True once an "attr.getAll" answer has been applied to the cache.</summary>
    public bool Initialized { get; private set; }

    // Only a successful answer is applied: a failed load (an error code, or a local failure with no data)
    // leaves the cache as it was and does not mark it loaded; the callback hears the code either way.
    private void OnGetAllAnswer(GetAllCallback? callback, string errorCode, QuorvObject? answer)
    {
        var records = ApiRead.Records(answer ?? ApiRead.NoData, "data", static m => new UserAttribute(m));
        if (errorCode == "ok")
        {
            UserAttributes.Update(records);
            Initialized = true;
        }

        callback?.Invoke(errorCode, UserAttributes);
    }
}

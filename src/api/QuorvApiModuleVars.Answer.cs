namespace Korvel.Quorv;

public partial class QuorvApiModuleVars
{
    // Every entry is listed for the callback; a known key stores its value, converted, as it is met, so a
    // failure further down leaves the earlier values stored and calls no callback.
    private void OnGetAllAnswer(GetAllCallback? callback, string errorCode, QuorvObject? answer)
    {
        var variables = new List<GameVariable>();
        if (ApiRead.List(answer ?? ApiRead.NoData, "data") is not { } list)
        {
            callback?.Invoke(errorCode, variables);
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            var variable = list[i] switch
            {
                null => new GameVariable(null),
                QuorvObject map => new GameVariable(map),
                _ => throw new InvalidDataException("element " + i + " of \"data\" is not a map"),
            };
            variables.Add(variable);
            Store(variable.key, variable.val);
        }

        callback?.Invoke(errorCode, variables);
    }
}

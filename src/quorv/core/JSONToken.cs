using System.Globalization;

namespace Korvel.Quorv;

/// <summary>One token of JSON text: its kind and its value.</summary>
public sealed class JSONToken
{
    /// <summary>Creates a token of the kind with the value.</summary>
    public JSONToken(JSONTokenType type, object? value)
    {
        Type = type;
        Value = value;
    }

    /// <summary>The token's kind.</summary>
    public JSONTokenType Type { get; }

    /// <summary>The token's value: the punctuation character as text, a string's content, a number, a flag, or null.</summary>
    public object? Value { get; }

    /// <summary>The value as text, as failure messages show it ("True"/"False" for flags, empty for null).</summary>
    public string ValueText => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? string.Empty;
}

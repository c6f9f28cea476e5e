namespace Korvel.Quorv;

public partial class QuorvObject
{
    /// <summary>
    /// Decodes JSON text into a map (null for the literal null); raises <see cref="QuorvJSONException"/> for
    /// malformed text or a top-level value that is not an object.
    /// </summary>
    public static QuorvObject? FromJSONString(string text, bool strict = true)
    {
        ArgumentNullException.ThrowIfNull(text);
        var value = new JSONDecoder(text, strict).getValue();
        return value switch
        {
            null => null,
            QuorvObject map => map,
            _ => throw new QuorvJSONException("JSON top-level value is not an object"),
        };
    }
}

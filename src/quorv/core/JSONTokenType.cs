namespace Korvel.Quorv;

/// <summary>The kinds of token the JSON tokenizer produces.</summary>
public enum JSONTokenType
{
    /// <summary>No kind yet.</summary>
    UNKNOWN = 0,
    /// <summary>",".</summary>
    COMMA = 1,
    /// <summary>"{".</summary>
    LEFT_BRACE = 2,
    /// <summary>"}".</summary>
    RIGHT_BRACE = 3,
    /// <summary>"[".</summary>
    LEFT_BRACKET = 4,
    /// <summary>"]".</summary>
    RIGHT_BRACKET = 5,
    /// <summary>":".</summary>
    COLON = 6,
    /// <summary>The literal true.</summary>
    TRUE = 7,
    /// <summary>The literal false.</summary>
    FALSE = 8,
    /// <summary>The literal null.</summary>
    NULL = 9,
    /// <summary>A string; the value is its content.</summary>
    STRING = 10,
    /// <summary>A number; the value is a 32-bit or 64-bit integer or a 32-bit float.</summary>
    NUMBER = 11,
    /// <summary>The literal NaN (accepted only in lenient mode).</summary>
    NAN = 12,
}

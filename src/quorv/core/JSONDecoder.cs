/*
 * Turns JSON text into nested maps, lists and plain values by recursive descent. The constructor
 * does the whole decoding: it pulls tokens one at a time from a JSONTokenizer into a single slot,
 * and ParseValue, ParseArray and ParseObject call one another over that slot. ParseValue expects
 * the first token of a value to be in the slot already and leaves the value's last token there, so
 * its callers advance before and after it. Decoding errors leave the constructor as exceptions, so
 * an existing instance holds a finished value.
 */
namespace Korvel.Quorv;

/// <summary>Decodes one JSON value from text at construction, in strict or lenient mode.</summary>
public sealed class JSONDecoder
{
    /// <summary>The deepest nesting of arrays and objects accepted; deeper input fails instead of exhausting the stack.</summary>
    public const int MaxDepth = 256;

    private readonly bool _strict;
    private readonly JSONTokenizer _tokenizer;
    private readonly object? _value;
    /// <summary>
    /// Null means the input has ended; the literal null is a token of its own kind.
    /// </summary>
    private JSONToken? _token;

    /// <summary>Decodes the text; raises <see cref="QuorvJSONException"/> on any decoding error.</summary>
    public JSONDecoder(string text, bool strict)
    {
        _strict = strict;
        _tokenizer = new JSONTokenizer(text, strict);
        NextToken();
        _value = ParseValue(0);
        // Lenient mode stops after the first value and ignores the rest, so "1 2" gives 1, while
        // strict mode fails on the 2.
        if (_strict)
        {
            NextToken();
            if (_token is not null)
                _tokenizer.parseError("Unexpected characters left in input stream!");
        }
    }

    /// <summary>The decoded top-level value.</summary>
    public object? getValue() => _value;

    private void NextToken() => _token = _tokenizer.getNextToken();

    private object? ParseValue(int depth)
    {
        // Reached only when the text holds nothing but blanks and comments, since Next throws at
        // the end of input inside a structure.
        if (_token is null)
            _tokenizer.parseError("Unexpected end of input");

        switch (_token.Type)
        {
            case JSONTokenType.LEFT_BRACE:
                return ParseObject(depth + 1);
            case JSONTokenType.LEFT_BRACKET:
                return ParseArray(depth + 1);
            case JSONTokenType.STRING:
            case JSONTokenType.NUMBER:
            case JSONTokenType.TRUE:
            case JSONTokenType.FALSE:
            case JSONTokenType.NULL:
                return _token.Value;
            case JSONTokenType.NAN:
                if (_strict)
                    _tokenizer.parseError("Unexpected " + _token.ValueText);
                return _token.Value;
            default:
                _tokenizer.parseError("Unexpected " + _token.ValueText);
                // Not reached, because parseError throws; the language still demands a return
                // here.
                return null;
        }
    }

    private List<object?> ParseArray(int depth)
    {
        // The top level counts as 0 and each structure adds one, so 256 nested arrays decode and
        // the 257th fails.
        CheckDepth(depth);
        var list = new List<object?>();
        var token = Next("an array");
        if (token.Type == JSONTokenType.RIGHT_BRACKET)
            return list;
        // Lenient mode reads "[,]" as an empty list, but "[,1]" still fails.
        if (!_strict && token.Type == JSONTokenType.COMMA)
        {
            token = Next("an array");
            if (token.Type == JSONTokenType.RIGHT_BRACKET)
                return list;
            _tokenizer.parseError("Leading commas are not supported. Expecting ']' but found " + token.ValueText);
        }

        while (true)
        {
            list.Add(ParseValue(depth));
            token = Next("an array");
            if (token.Type == JSONTokenType.RIGHT_BRACKET)
                return list;
            if (token.Type != JSONTokenType.COMMA)
                _tokenizer.parseError("Expecting ] or , but found " + token.ValueText);
            token = Next("an array");
            // Lenient mode ends "[1,]" here with one element; in strict mode the bracket goes on
            // to ParseValue, which rejects it.
            if (!_strict && token.Type == JSONTokenType.RIGHT_BRACKET)
                return list;
        }
    }

    private QuorvObject ParseObject(int depth)
    {
        CheckDepth(depth);
        var map = new QuorvObject();
        var token = Next("an object");
        if (token.Type == JSONTokenType.RIGHT_BRACE)
            return map;
        if (!_strict && token.Type == JSONTokenType.COMMA)
        {
            token = Next("an object");
            if (token.Type == JSONTokenType.RIGHT_BRACE)
                return map;
            _tokenizer.parseError("Leading commas are not supported.  Expecting '}' but found " + token.ValueText);
        }

        while (true)
        {
            // In strict mode this also rejects "{,}" and a trailing comma, since neither supplies
            // a STRING token.
            if (token.Type != JSONTokenType.STRING)
                _tokenizer.parseError("Expecting string but found " + token.ValueText);
            var key = (string)token.Value!;
            token = Next("an object");
            if (token.Type != JSONTokenType.COLON)
                _tokenizer.parseError("Expecting : but found " + token.ValueText);
            // Moves the slot to the value's first token, which ParseValue reads from there.
            Next("an object");
            map[key] = ParseValue(depth);
            token = Next("an object");
            if (token.Type == JSONTokenType.RIGHT_BRACE)
                return map;
            if (token.Type != JSONTokenType.COMMA)
                _tokenizer.parseError("Expecting } or , but found " + token.ValueText);
            token = Next("an object");
            if (!_strict && token.Type == JSONTokenType.RIGHT_BRACE)
                return map;
        }
    }

    // Inside a structure the end of the input is a truncation, reported apart from the parse errors.
    private JSONToken Next(string inside)
    {
        NextToken();
        return _token ?? throw _tokenizer.Failure("JSON text ends inside " + inside);
    }

    private void CheckDepth(int depth)
    {
        if (depth > MaxDepth)
            _tokenizer.parseError("Nesting deeper than " + MaxDepth + " levels");
    }
}

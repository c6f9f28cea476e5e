/*
 * Cuts JSON text into tokens on demand, holding one code unit of lookahead. Each getNextToken call
 * skips blanks and comments, picks a reader by the lookahead and returns one token, or null once
 * the text is used up. Each reader starts with the lookahead on its token's first code unit and
 * leaves it just past the last one, which is what lets the next call begin cleanly. The readers
 * share one text buffer, and errors are built with the current position. Strictness matters here
 * only for hex numbers; the other lenient rules are applied by JSONDecoder.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;

namespace Korvel.Quorv;

/// <summary>Splits JSON text into tokens, one UTF-16 code unit at a time, skipping blanks and comments.</summary>
public sealed class JSONTokenizer
{
    private readonly string _text;
    private readonly bool _strict;
    /// <summary>
    /// Shared by the literal, string and number readers, each of which clears it first; they never
    /// run inside one another.
    /// </summary>
    private readonly StringBuilder _buffer = new();
    private int _position;
    /// <summary>
    /// The lookahead: already counted in the position but not yet part of a token. It means
    /// something only while _atEnd is false.
    /// </summary>
    private char _ch;
    private bool _atEnd;

    /// <summary>Creates a tokenizer over the text and reads its first code unit.</summary>
    public JSONTokenizer(string text, bool strict)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        _strict = strict;
        // Loads the lookahead, which getNextToken relies on; for empty text this sets _atEnd at
        // once.
        NextChar();
    }

    /// <summary>The number of code units consumed so far (one past the end once the input is exhausted).</summary>
    public int Position => _position;

    /// <summary>The next token, or null at the end of the input.</summary>
    public JSONToken? getNextToken()
    {
        // Comments are skipped in strict mode too.
        SkipIgnored();
        if (_atEnd)
            return null;

        switch (_ch)
        {
            case '{': NextChar(); return new JSONToken(JSONTokenType.LEFT_BRACE, "{");
            case '}': NextChar(); return new JSONToken(JSONTokenType.RIGHT_BRACE, "}");
            case '[': NextChar(); return new JSONToken(JSONTokenType.LEFT_BRACKET, "[");
            case ']': NextChar(); return new JSONToken(JSONTokenType.RIGHT_BRACKET, "]");
            case ',': NextChar(); return new JSONToken(JSONTokenType.COMMA, ",");
            case ':': NextChar(); return new JSONToken(JSONTokenType.COLON, ":");
            case 't': return ReadLiteral("true", JSONTokenType.TRUE, true, "Expecting 'true' but found ");
            case 'f': return ReadLiteral("false", JSONTokenType.FALSE, false, "Expecting 'false' but found ");
            case 'n': return ReadLiteral("null", JSONTokenType.NULL, null, "Expecting 'null' but found ");
            case 'N': return ReadNaN();
            case '"': return ReadString();
            default:
                // A number cannot start with '+' or '.', so both fall through to the error.
                if (_ch == '-' || IsDigit(_ch))
                    return ReadNumber();
                throw Error("Unexpected " + _ch + " encountered");
        }
    }

    /// <summary>Raises the decoding failure for the message, with the position and the whole input.</summary>
    [DoesNotReturn]
    public void parseError(string message) => throw Error(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Error(...)" and
    /// control flow visibly ends there. As the lookahead is already counted, the position of an
    /// unexpected character is one-based: the x in "[x" is reported at 2.
    /// </summary>
    internal QuorvJSONException Error(string message) =>
        new("QuorvObjectJSONParserError : " + message + " at position: "
            + _position.ToString(CultureInfo.InvariantCulture) + " near \"" + _text + "\"");

    /// <summary>A failure outside the parse-error family (truncated structure, out-of-range hex), with the position.</summary>
    internal QuorvJSONException Failure(string message) =>
        new(message + " at position: " + _position.ToString(CultureInfo.InvariantCulture));

    private void NextChar()
    {
        // The end is known from the position, not from the code unit: a NUL inside the text is data,
        // never a premature end that would silently drop the rest of the input.
        if (_position < _text.Length)
        {
            _ch = _text[_position];
            _position++;
        }
        else
        {
            _ch = '\0';
            _atEnd = true;
            // Assigned rather than incremented, so repeated calls at the end do not move the
            // position.
            _position = _text.Length + 1;
        }
    }

    private void SkipIgnored()
    {
        // Loops because blanks and comments may follow one another in any mix.
        while (!_atEnd)
        {
            if (_ch is ' ' or '\t' or '\n' or '\r')
            {
                NextChar();
                continue;
            }
            if (_ch != '/')
                return;

            NextChar();
            if (!_atEnd && _ch == '*')
            {
                NextChar();
                var closed = false;
                while (!_atEnd)
                {
                    if (_ch == '*')
                    {
                        NextChar();
                        if (!_atEnd && _ch == '/')
                        {
                            NextChar();
                            closed = true;
                            break;
                        }
                    }
                    else
                    {
                        NextChar();
                    }
                }
                // Without the flag, a comment cut off by the end of the text would look the same
                // as a closed one.
                if (!closed)
                    throw Error("Multi-line comment not closed");
            }
            else if (!_atEnd && _ch == '/')
            {
                // A line comment ends at the line feed or at the end of the text, so a last line
                // without a line feed is accepted.
                while (!_atEnd && _ch != '\n')
                    NextChar();
                if (!_atEnd)
                    NextChar();
            }
            else
            {
                throw Error("Unexpected \"" + Shown() + "\" encountered (expecting '/' or '*' )");
            }
        }
    }

    private JSONToken ReadLiteral(string expected, JSONTokenType type, object? value, string failure)
    {
        // Takes as many code units as the expected word has, or fewer at the end of the text, so
        // the message can show what stood there: "trux" is reported as found instead of 'true'.
        _buffer.Clear();
        for (var i = 0; i < expected.Length && !_atEnd; i++)
        {
            _buffer.Append(_ch);
            NextChar();
        }
        if (_buffer.Length != expected.Length || !_buffer.Equals(expected.AsSpan()))
            throw Error(failure + _buffer);
        return new JSONToken(type, value);
    }

    private JSONToken ReadNaN()
    {
        _buffer.Clear();
        for (var i = 0; i < 3 && !_atEnd; i++)
        {
            _buffer.Append(_ch);
            NextChar();
        }
        // Accepts the spellings "NaN" and "NAN" in both modes; JSONDecoder is what refuses the
        // token in strict mode.
        if (!_buffer.Equals("NaN".AsSpan()) && !_buffer.Equals("NAN".AsSpan()))
            throw Error("Expecting 'nan' but found " + _buffer);
        return new JSONToken(JSONTokenType.NAN, float.NaN);
    }

    private JSONToken ReadString()
    {
        _buffer.Clear();
        // Steps over the opening quote.
        NextChar();
        while (true)
        {
            if (_atEnd)
                throw Error("Unterminated string literal");
            if (_ch == '"')
                break;
            if (_ch != '\\')
            {
                _buffer.Append(_ch);
                NextChar();
                continue;
            }

            NextChar();
            if (_atEnd)
                throw Error("Unterminated string literal");
            switch (_ch)
            {
                case '"':
                case '/':
                case '\\':
                    _buffer.Append(_ch);
                    break;
                case 'n': _buffer.Append('\n'); break;
                case 'r': _buffer.Append('\r'); break;
                case 't': _buffer.Append('\t'); break;
                case 'u':
                    var unit = 0;
                    for (var i = 0; i < 4; i++)
                    {
                        // Advances before reading, so after four rounds the lookahead is still the
                        // last hex digit, and the shared step after the switch moves past it.
                        NextChar();
                        var digit = HexValue(_ch);
                        if (_atEnd || digit < 0)
                            throw Error(" Excepted a hex digit, but found: " + Shown());
                        // Each digit shifts the earlier ones up four bits: 0041 goes 0, 0, 4, 65,
                        // which is 'A'. A character outside the basic plane takes two escapes, one
                        // for each surrogate.
                        unit = (unit << 4) | digit;
                    }
                    _buffer.Append((char)unit);
                    break;
                default:
                    // Unknown escapes are kept verbatim, backslash included.
                    _buffer.Append('\\').Append(_ch);
                    break;
            }
            NextChar();
        }
        // Steps over the closing quote.
        NextChar();
        return new JSONToken(JSONTokenType.STRING, _buffer.ToString());
    }

    private JSONToken ReadNumber()
    {
        _buffer.Clear();
        var negative = false;
        if (_ch == '-')
        {
            negative = true;
            _buffer.Append('-');
            NextChar();
        }
        if (_atEnd || !IsDigit(_ch))
            throw Error("Expecting a digit");

        var integral = true;
        // A leading zero must stand alone: "0", "-0" and "0.5" pass, "01" fails.
        if (_ch == '0')
        {
            _buffer.Append('0');
            NextChar();
            if (!_atEnd && IsDigit(_ch))
                throw Error("A digit cannot immediately follow 0");
            // Strict mode ends the number at the 0, so the x of "0x1F" then fails as the start of
            // the next token.
            if (!_strict && !_atEnd && _ch == 'x')
                ReadHexInto(negative);
        }
        else
        {
            while (!_atEnd && IsDigit(_ch))
            {
                _buffer.Append(_ch);
                NextChar();
            }
        }

        if (!_atEnd && _ch == '.')
        {
            integral = false;
            _buffer.Append('.');
            NextChar();
            if (_atEnd || !IsDigit(_ch))
                throw Error("Expecting a digit");
            while (!_atEnd && IsDigit(_ch))
            {
                _buffer.Append(_ch);
                NextChar();
            }
        }

        if (!_atEnd && _ch is 'e' or 'E')
        {
            // An exponent makes the value a float even when it is whole, so "1e2" gives 100 as a
            // float, not an int.
            integral = false;
            _buffer.Append(_ch);
            NextChar();
            if (!_atEnd && _ch is '+' or '-')
            {
                _buffer.Append(_ch);
                NextChar();
            }
            if (_atEnd || !IsDigit(_ch))
                throw Error("Scientific notation number needs exponent value");
            while (!_atEnd && IsDigit(_ch))
            {
                _buffer.Append(_ch);
                NextChar();
            }
        }

        var text = _buffer.ToString();
        if (integral)
        {
            // The narrowest fitting type wins: 2147483647 is an int and 2147483648 a long. An
            // integer too large for a long falls through to float and loses precision.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var small))
                return new JSONToken(JSONTokenType.NUMBER, small);
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var large))
                return new JSONToken(JSONTokenType.NUMBER, large);
        }
        var number = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing gives infinity for a value beyond float range, such as 1e39, and that is refused
        // here.
        if (!float.IsFinite(number))
            throw Error("Number " + number.ToString(CultureInfo.InvariantCulture) + " is not valid!");
        return new JSONToken(JSONTokenType.NUMBER, number);
    }

    private void ReadHexInto(bool negative)
    {
        // Steps over the x; the sign check comes after it, so the reported position is already
        // past the x.
        NextChar();
        if (negative)
            throw Failure("A hex number cannot be negative");
        ulong value = 0;
        var digits = 0;
        while (!_atEnd && HexValue(_ch) is var digit and >= 0)
        {
            value = (value << 4) | (uint)digit;
            // Checking after each digit keeps the value below 36 bits, so the 64-bit shift cannot
            // overflow. Leading zeros do no harm, because size is tested and not digit count.
            if (value > uint.MaxValue)
                throw Failure("Hex number does not fit 32 bits");
            digits++;
            NextChar();
        }
        if (digits == 0)
            throw Error("Number in hex format require at least one hex digit after \"0x\"");
        // The value reads as 32-bit two's complement (0xFFFFFFFF is -1) and continues as decimal text.
        _buffer.Clear();
        // Replaces the "0" already stored, so "0x1F" leaves "31" for ReadNumber to parse. Values
        // from 0x80000000 upward come out negative.
        _buffer.Append(unchecked((int)(uint)value).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Empty at the end of the text, where the lookahead is only a filler NUL.
    /// </summary>
    private string Shown() => _atEnd ? string.Empty : _ch.ToString();

    /// <summary>
    /// ASCII digits only, unlike char.IsDigit, which also accepts digits of other scripts.
    /// </summary>
    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    /// <summary>
    /// Gives -1 for anything that is not a hex digit, including the filler NUL, so callers test the
    /// sign.
    /// </summary>
    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}

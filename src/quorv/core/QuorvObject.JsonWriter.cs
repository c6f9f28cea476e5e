using System.Collections;
using System.Globalization;
using System.Text;

namespace Korvel.Quorv;

public partial class QuorvObject
{
    /// <summary>The map as compact JSON text, entries in the map's order.</summary>
    public string ToJSONString()
    {
        var builder = new StringBuilder();
        ConvertToJSONString(this, builder);
        return builder.ToString();
    }

    /// <summary>Any dynamic value as compact JSON text; kinds JSON cannot express become null.</summary>
    public static string ConvertToJSONString(object? value)
    {
        var builder = new StringBuilder();
        ConvertToJSONString(value, builder);
        return builder.ToString();
    }

    /// <summary>Appends the JSON text of any dynamic value to the builder; kinds JSON cannot express become null.</summary>
    public static void ConvertToJSONString(object? value, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        switch (value)
        {
            case QuorvObject quorv:
                // The map's own enumerator avoids boxing one per nested map on the common path.
                builder.Append('{');
                var first = true;
                foreach (var (key, item) in quorv)
                    AppendEntry(builder, key, item, ref first);
                builder.Append('}');
                break;
            case IDictionary<string, object?> map:
                builder.Append('{');
                var firstEntry = true;
                foreach (var (key, item) in map)
                    AppendEntry(builder, key, item, ref firstEntry);
                builder.Append('}');
                break;
            case string text:
                AppendJsonText(builder, text);
                break;
            case char single:
                AppendJsonText(builder, single.ToString());
                break;
            case IEnumerable items:
                builder.Append('[');
                var firstItem = true;
                foreach (var item in items)
                {
                    if (!firstItem)
                        builder.Append(',');
                    firstItem = false;
                    ConvertToJSONString(item, builder);
                }
                builder.Append(']');
                break;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                break;
            case int n: AppendNumber(builder, n); break;
            case long n: AppendNumber(builder, n); break;
            case uint n: AppendNumber(builder, n); break;
            case ulong n: AppendNumber(builder, n); break;
            case short n: AppendNumber(builder, n); break;
            case ushort n: AppendNumber(builder, n); break;
            case byte n: AppendNumber(builder, n); break;
            case sbyte n: AppendNumber(builder, n); break;
            case float n:
                if (float.IsFinite(n))
                    AppendNumber(builder, n);
                else
                    builder.Append("null");
                break;
            case double n:
                if (double.IsFinite(n))
                    AppendNumber(builder, n);
                else
                    builder.Append("null");
                break;
            default:
                // Records, enumeration values and other objects have no JSON form here.
                builder.Append("null");
                break;
        }
    }

    private static void AppendEntry(StringBuilder builder, string key, object? item, ref bool first)
    {
        if (!first)
            builder.Append(',');
        first = false;
        // Servers and older clients expect a map's "params" entry under the name "param".
        AppendJsonText(builder, key == "params" ? "param" : key);
        builder.Append(':');
        ConvertToJSONString(item, builder);
    }

    /// <summary>The text with each double quote preceded by a backslash.</summary>
    public static string EscapeCommas(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace("\"", "\\\"", StringComparison.Ordinal);
    }

    private static void AppendJsonText(StringBuilder builder, string text)
    {
        builder.Append('"');
        var run = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= ' ' && c != '"' && c != '\\' && !char.IsSurrogate(c))
                continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            builder.Append(text, run, i - run);
            run = i + 1;
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    // The reader keeps unknown escapes such as \b verbatim, so every other control
                    // character, and a surrogate without its partner (which UTF-8 cannot carry), goes
                    // out in the \u form both sides understand.
                    builder.Append("\\u");
                    builder.Append(HexDigits[c >> 12]);
                    builder.Append(HexDigits[(c >> 8) & 0xF]);
                    builder.Append(HexDigits[(c >> 4) & 0xF]);
                    builder.Append(HexDigits[c & 0xF]);
                    break;
            }
        }
        builder.Append(text, run, text.Length - run);
        builder.Append('"');
    }

    private const string HexDigits = "0123456789abcdef";

    private static void AppendNumber<TNumber>(StringBuilder builder, TNumber number)
        where TNumber : ISpanFormattable
    {
        Span<char> buffer = stackalloc char[64];
        if (!number.TryFormat(buffer, out var length, default, CultureInfo.InvariantCulture))
        {
            builder.Append(number.ToString(null, CultureInfo.InvariantCulture).ToLowerInvariant());
            return;
        }
        // Floats may carry an upper-case exponent marker; peers read the lower-case form.
        for (var i = 0; i < length; i++)
        {
            if (buffer[i] == 'E')
                buffer[i] = 'e';
        }
        builder.Append(buffer[..length]);
    }
}

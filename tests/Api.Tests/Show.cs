/*
 * Turns a value into short text whose quotes and suffixes show its runtime type, so one string
 * comparison checks kind and content together. Of picks the form by type and calls itself for the
 * entries of maps and lists, and Record does the same for the public fields of a record.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Korvel.Quorv;

namespace Api.Tests;

/// <summary>Renders values so a test can pin kinds as well as values: 5 int, 5f float, "t" text, nil null.</summary>
internal static class Show
{
    /// <summary>
    /// Arms are tried from the top, so a value that fits several takes the first. The invariant
    /// culture keeps 0.3f from turning into 0,3f on some machines.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "nil",
        string text => "\"" + text + "\"",
        bool flag => flag ? "true" : "false",
        int n => n.ToString(CultureInfo.InvariantCulture),
        long n => n.ToString(CultureInfo.InvariantCulture) + "L",
        float n => n.ToString(CultureInfo.InvariantCulture) + "f",
        double n => n.ToString(CultureInfo.InvariantCulture) + "d",
        QuorvObject map => "{" + string.Join(",", map.Select(e => e.Key + ":" + Of(e.Value))) + "}",
        UserAttributes => "cache",
        IQuorvObjectConvertable record => Record(record),
        IList list => "[" + string.Join(",", list.Cast<object?>().Select(Of)) + "]",
        _ => value.GetType().Name,
    };

    public static string Args(params object?[] values) => string.Join(" ", values.Select(Of));

    private static string Record(object record)
    {
        // Reflection promises no field order; sorting by metadata token keeps the text stable.
        var fields = record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken);
        return record.GetType().Name + "{" + string.Join(",", fields.Select(f => f.Name + ":" + Of(f.GetValue(record)))) + "}";
    }
}

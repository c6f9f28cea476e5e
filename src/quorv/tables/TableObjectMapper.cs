/*
 * Builds typed objects from parsed JSON maps by reflection. Map creates the target, and Fill walks
 * the map's keys, finds each one's member in the target type's shape and stores what Convert
 * returns. Convert calls itself for nullables and list or array elements and goes back to Fill for
 * nested classes, so the recursion follows the nesting of the data. The path handed down serves
 * only the error messages. An exception leaves through Map, so its caller receives no half-filled
 * object.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvel.Quorv;

/// <summary>
/// Fills plain row and wrapper types from parsed JSON: each key goes to the public writable property or
/// field of the same name (exact case first, then any case); keys that name nothing are dropped, members
/// without a key keep their initial value. Values convert as in <see cref="TableValue"/>; a value that does
/// not fit its member fails the whole read.
/// </summary>
internal static class TableObjectMapper
{
    /// <summary>
    /// Reflection over a type is done once and reused by later rows. A shape does not change after
    /// its constructor, so concurrent loads can share it; two threads racing on a new type may both
    /// build one, but only one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeShape> Shapes = new();

    /// <summary>Makes a <typeparamref name="W"/> from the parsed map.</summary>
    public static W Map<W>(IDictionary<string, object?> map)
        where W : new()
    {
        ArgumentNullException.ThrowIfNull(map);
        var target = new W();
        Fill(target, map, typeof(W).Name);
        return target;
    }

    private static void Fill(object target, IDictionary<string, object?> map, string path)
    {
        var shape = Shapes.GetOrAdd(target.GetType(), static type => new TypeShape(type));
        foreach (var (key, value) in map)
        {
            var member = shape.Find(key);
            // With no member found, the null-conditional call skips its arguments too, so an
            // unknown key's value is not converted and cannot fail the read.
            member?.Set(target, Convert(value, member.Type, path + "." + key));
        }
    }

    private static object? Convert(object? value, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return value == null ? null : Convert(value, nullable, path);

        if (type == typeof(int))
            return TableValue.ToInt(value, path);
        if (type == typeof(long))
            return TableValue.ToLong(value, path);
        if (type == typeof(float))
            return TableValue.ToFloat(value, path);
        if (type == typeof(double))
            return TableValue.ToDouble(value, path);
        if (type == typeof(bool))
            return TableValue.ToBool(value, path);
        if (type == typeof(string))
            return value == null ? null : TableValue.ToText(value);
        // Raw members keep whatever the file holds, as parsed.
        if (type == typeof(object))
            return value;
        // Scalars were handled above, so a null number or bool is left to TableValue. Here a null
        // list or object overwrites the member's initial value with null, unlike a missing key.
        if (value == null)
            return null;
        if (type == typeof(QuorvObject))
            return value as QuorvObject ?? throw new FormatException("\"" + path + "\" is not an object");
        if (type.IsEnum)
            return Enum.ToObject(type, TableValue.ToInt(value, path));

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var items = AsList(value, path);
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(Convert(items[i], element, path + "[" + i + "]"), i);
            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = AsList(value, path);
            var element = type.GetGenericArguments()[0];
            // The count is only a capacity, so Add fills from index 0. A null row stays in the
            // list as null, and ReadGZip rejects it afterwards.
            var list = (IList)Activator.CreateInstance(type, items.Count)!;
            for (var i = 0; i < items.Count; i++)
                list.Add(Convert(items[i], element, path + "[" + i + "]"));
            return list;
        }

        // This test must stay last: object and List<> also have a public parameterless constructor
        // and would be filled as nested objects.
        if (type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var map = value as IDictionary<string, object?> ?? throw new FormatException("\"" + path + "\" is not an object");
            var nested = Activator.CreateInstance(type)!;
            Fill(nested, map, path);
            return nested;
        }

        throw new NotSupportedException("No table reading for members of type " + type.Name + " (\"" + path + "\")");
    }

    private static IList AsList(object value, string path) =>
        TableValue.AsList(value) ?? throw new FormatException("\"" + path + "\" is not a list");

    private sealed class TypeShape
    {
        private readonly Dictionary<string, Member> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, Member> _anyCase = new(StringComparer.OrdinalIgnoreCase);

        public TypeShape(Type type)
        {
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true })
                    Add(new Member(property.Name, property.PropertyType, property.SetValue));
            }

            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!field.IsInitOnly)
                    Add(new Member(field.Name, field.FieldType, field.SetValue));
            }
        }

        /// <summary>
        /// With a property Name and a field name, key "name" finds the field exactly, while "NAME"
        /// falls back to the property, because properties are added first.
        /// </summary>
        public Member? Find(string key) =>
            _exact.TryGetValue(key, out var member) ? member : _anyCase.GetValueOrDefault(key);

        private void Add(Member member)
        {
            // A member hidden by a derived one of the same name is met later and ignored.
            _exact.TryAdd(member.Name, member);
            _anyCase.TryAdd(member.Name, member);
        }
    }

    /// <summary>
    /// Set wraps the reflection SetValue of either kind of member, so Fill needs no distinction;
    /// the value passed must fit Type.
    /// </summary>
    private sealed record Member(string Name, Type Type, Action<object, object?> Set);
}

using Korvel.Quorv;

namespace Korvel;

/// <summary>
/// Merges lists of server records into the model's objects by id, so that the objects screens already hold
/// are updated in place instead of being replaced.
/// </summary>
public static class ListUtil
{
    /// <summary>
    /// A new list in the records' order: each record updates the first remaining old object with its id (each
    /// old object is reused at most once) or a new one. Old objects without a record are dropped. A record
    /// that names a table row the static data lacks is left out with a log line; the others still merge.
    /// </summary>
    public static List<T> UpdateListItems<T>(List<T>? oldList, IEnumerable<object?>? records, string idField)
        where T : class, IDataUpdatable, new()
    {
        var remaining = oldList == null ? new List<T>() : new List<T>(oldList);
        var result = new List<T>();
        if (records == null)
            return result;
        foreach (var entry in records)
        {
            var record = (QuorvObject)entry!;
            record.TryGetValue(idField, out object? id);
            T? item = null;
            for (var i = 0; i < remaining.Count; i++)
            {
                if (remaining[i].EqualsById(id))
                {
                    item = remaining[i];
                    remaining.RemoveAt(i);
                    break;
                }
            }

            item ??= new T();
            if (TryUpdate(item, record))
                result.Add(item);
        }

        return result;
    }

    /// <summary>
    /// Rebuilds the dictionary in place from the records, keyed by the id field read as the key type. An
    /// object already held under a key is kept and updated, so holders of it see the new data; keys the
    /// records no longer name are removed; several records of one id update one object, the last one winning.
    /// Records without a readable id, or naming a table row the static data lacks, are skipped.
    /// </summary>
    public static void UpdateDictionaryItems<TKey, T>(Dictionary<TKey, T> dictionary, IEnumerable<object?>? records, string idField)
        where TKey : notnull
        where T : class, IDataUpdatable, new()
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        var previous = new Dictionary<TKey, T>(dictionary);
        dictionary.Clear();
        if (records == null)
            return;
        foreach (var entry in records)
        {
            if (entry == null)
                continue;
            var record = (QuorvObject)entry;
            if (!record.TryGetValue(idField, out TKey? key) || key == null)
                continue;
            if (!dictionary.TryGetValue(key, out var item) && !previous.TryGetValue(key, out item))
                item = new T();
            if (TryUpdate(item, record))
                dictionary[key] = item;
        }
    }

    private static bool TryUpdate<T>(T item, QuorvObject record) where T : IDataUpdatable
    {
        try
        {
            item.UpdateData(record);
            return true;
        }
        catch (UnknownTableItemException e)
        {
            ModelLog.Error("[ListUtil] Skipped a record of " + typeof(T).Name + ": " + e.Message);
            return false;
        }
    }
}

using System.Globalization;

namespace Korvel;

/// <summary>What a race-log record tells the replay to do.</summary>
public enum RaceLogKind
{
    /// <summary>The start signal; the value is the start booster in percent (0..100). Only first, at tick 0.</summary>
    Start = 0,
    /// <summary>The driver put the car into the gear given as the value (1..gears); a higher gear releases the limiter.</summary>
    Gear = 1,
    /// <summary>The driver lit (value 1) or released (value 0) the nitro.</summary>
    Nitro = 2,
}

/// <summary>One driver input: at step count <paramref name="Ticks"/>, so it takes effect from the next step.</summary>
public readonly record struct RaceLogRecord(int Ticks, RaceLogKind Kind, int Value);

/// <summary>A race log was refused: it is not one a player's car could have written.</summary>
public sealed class RaceLogException : Exception
{
    /// <summary>A refusal with its reason.</summary>
    public RaceLogException(string message) : base(message)
    {
    }

    /// <summary>A refusal with its reason and the error beneath it.</summary>
    public RaceLogException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>Reading the race log in its message form (the "log" list of "race.log" and "raceBot.finish").</summary>
public static class RaceLog
{
    /// <summary>The most records a log may hold; a real race writes a start, a handful of shifts and nitro changes.</summary>
    public const int MaxRecords = 1024;

    /// <summary>
    /// Turns the message form into driver inputs. Each entry is a map with the eight log keys; a key that is
    /// absent reads as 0 or false. The first entry is the start when it has "start_booster". After it, an entry
    /// whose "gear" differs from the gear so far is a gear change (a nitro flag set on it also lights the nitro);
    /// an entry in the same gear, or in neutral (gear 0), is a nitro change. "rpm", "speed", "acceleration" and "distance" are the car's
    /// own readings at the time and are not inputs, so they are not read.
    /// </summary>
    /// <exception cref="RaceLogException">The list is missing, too long, or an entry is not a map of numbers and flags.</exception>
    public static List<RaceLogRecord> FromMessage(IEnumerable<object?>? log)
    {
        if (log == null)
            throw new RaceLogException("The race log is missing.");
        var records = new List<RaceLogRecord>();
        int gear = 1;
        int index = 0;
        foreach (var entry in log)
        {
            if (index >= MaxRecords)
                throw new RaceLogException($"The race log holds more than {MaxRecords.ToString(CultureInfo.InvariantCulture)} records.");
            if (entry is not IReadOnlyDictionary<string, object?> map)
                throw new RaceLogException($"Race log record {index.ToString(CultureInfo.InvariantCulture)} is not a map.");

            int ticks = ReadInt(map, "ticks", index);
            if (index == 0 && map.ContainsKey("start_booster"))
            {
                records.Add(new RaceLogRecord(ticks, RaceLogKind.Start, ReadInt(map, "start_booster", index)));
            }
            else
            {
                int recordGear = ReadInt(map, "gear", index);
                bool nitro = ReadBool(map, "nitro", index);
                // Neutral is only ever reached by gear downs, which the log leaves out like every gear down; a
                // record in neutral is the nitro burning out (or released) there, not a shift.
                if (recordGear != gear && recordGear != 0)
                {
                    records.Add(new RaceLogRecord(ticks, RaceLogKind.Gear, recordGear));
                    gear = recordGear;
                    // A shift record never carries the flag, so a set flag here is a nitro press in a gear the
                    // driver reached by an unlogged gear down.
                    if (nitro)
                        records.Add(new RaceLogRecord(ticks, RaceLogKind.Nitro, 1));
                }
                else
                {
                    records.Add(new RaceLogRecord(ticks, RaceLogKind.Nitro, nitro ? 1 : 0));
                }
            }
            index++;
        }
        return records;
    }

    private static int ReadInt(IReadOnlyDictionary<string, object?> map, string key, int index)
    {
        if (!map.TryGetValue(key, out var value) || value == null)
            return 0;
        try
        {
            return Convert.ToInt32(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new RaceLogException($"Race log record {index.ToString(CultureInfo.InvariantCulture)}: \"{key}\" is not an integer.", e);
        }
    }

    private static bool ReadBool(IReadOnlyDictionary<string, object?> map, string key, int index)
    {
        if (!map.TryGetValue(key, out var value) || value == null)
            return false;
        if (value is bool flag)
            return flag;
        throw new RaceLogException($"Race log record {index.ToString(CultureInfo.InvariantCulture)}: \"{key}\" is not a flag.");
    }
}

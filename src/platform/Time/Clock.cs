namespace Platform.Time;

/// <summary>
/// The one clock of the program. Everything that reads the wall clock or waits takes its time from
/// <see cref="Provider"/>, so tests can swap in a fake provider and step time by hand.
/// </summary>
public static class Clock
{
    private static TimeProvider _provider = TimeProvider.System;

    /// <summary>The provider in use; the system clock unless a test or host replaced it.</summary>
    public static TimeProvider Provider
    {
        get => Volatile.Read(ref _provider);
        set => Volatile.Write(ref _provider, value ?? TimeProvider.System);
    }

    /// <summary>The current UTC time.</summary>
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    /// <summary>Milliseconds on a monotonic clock with an arbitrary origin.</summary>
    public static long MonotonicMilliseconds
    {
        get
        {
            var p = Provider;
            return (long)(p.GetTimestamp() * 1000.0 / p.TimestampFrequency);
        }
    }
}

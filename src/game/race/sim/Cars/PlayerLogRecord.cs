namespace Korvel;

/// <summary>
/// One record of the player's race log, with the eight fields the server reads, in their wire order. The same
/// form is the server's bot log.
/// </summary>
public readonly record struct PlayerLogRecord(int StartBooster, int Gear, bool Nitro, int Ticks, float Rpm, float Acceleration, float Speed, float Distance)
{
    /// <summary>The map form the race log travels in ("start_booster", "gear", "nitro", "ticks", "rpm", "acceleration", "speed", "distance").</summary>
    public Dictionary<string, object?> ToMessage() => new()
    {
        ["start_booster"] = StartBooster,
        ["gear"] = Gear,
        ["nitro"] = Nitro,
        ["ticks"] = Ticks,
        ["rpm"] = Rpm,
        ["acceleration"] = Acceleration,
        ["speed"] = Speed,
        ["distance"] = Distance,
    };
}

/// <summary>The race report relayed to a live rival every 0.2 s ("ticks", "distance", "speed", "acceleration", "gear", "nitro_used").</summary>
public readonly record struct PlayerRaceReport(int Ticks, double Distance, double Speed, double Acceleration, int Gear, bool NitroUsed);

/// <summary>How a gear up was timed against the perfect window.</summary>
public enum ShiftGrade
{
    /// <summary>Within the window and not spoiled.</summary>
    Perfect,
    /// <summary>Above the window, or spoiled by the limiter or an overshoot.</summary>
    Late,
    /// <summary>Below the window by no more than 500.</summary>
    Early,
    /// <summary>More than 500 below the window's centre.</summary>
    VeryEarly,
}

/// <summary>What the player's car sends to the server. The game's race module implements it; tests record it.</summary>
public interface IPlayerRaceServer
{
    /// <summary>The car has arrived and the live room can count down.</summary>
    void Ready();
    /// <summary>A race report for the live rival.</summary>
    void Report(in PlayerRaceReport report);
    /// <summary>The first use of nitro in this race ("race.useNitro").</summary>
    void NotifyNitroUsed();
    /// <summary>A perfect shift, counted by the logic variable "perfectShifts".</summary>
    void PerfectShift();
    /// <summary>The finish: the whole log, as a bot-race finish when <paramref name="botRace"/> (training or a bot rival), else to the room.</summary>
    void Finish(IReadOnlyList<PlayerLogRecord> log, bool botRace);
}

/// <summary>A server that takes nothing, for races that send nothing.</summary>
public sealed class NoRaceServer : IPlayerRaceServer
{
    /// <summary>The one instance.</summary>
    public static readonly NoRaceServer Instance = new();

    private NoRaceServer()
    {
    }

    /// <inheritdoc/>
    public void Ready()
    {
    }

    /// <inheritdoc/>
    public void Report(in PlayerRaceReport report)
    {
    }

    /// <inheritdoc/>
    public void NotifyNitroUsed()
    {
    }

    /// <inheritdoc/>
    public void PerfectShift()
    {
    }

    /// <inheritdoc/>
    public void Finish(IReadOnlyList<PlayerLogRecord> log, bool botRace)
    {
    }
}

using Korvel.Quorv;

namespace Korvel;

/// <summary>The player's car's messages, sent through the game's race module and logic trees.</summary>
public sealed class RaceModuleLink : IPlayerRaceServer
{
    private readonly Server mServer;
    private readonly QuorvObject mReport = new();

    public RaceModuleLink(Server server) => mServer = server ?? throw new ArgumentNullException(nameof(server));

    /// <inheritdoc/>
    public void Ready() => mServer.Race.Ready();

    /// <inheritdoc/>
    public void Report(in PlayerRaceReport report)
    {
        // One map for every report, overwritten in place, in the order the rival reads.
        mReport.Clear();
        mReport["ticks"] = report.Ticks;
        mReport["distance"] = report.Distance;
        mReport["speed"] = report.Speed;
        mReport["acceleration"] = report.Acceleration;
        mReport["gear"] = report.Gear;
        mReport["nitro_used"] = report.NitroUsed;
        mServer.Race.Report(mReport);
    }

    /// <inheritdoc/>
    public void NotifyNitroUsed() => mServer.Race.NotifyNitroUsed();

    /// <inheritdoc/>
    public void PerfectShift() => mServer.Logic.IncVar("perfectShifts", 0);

    /// <inheritdoc/>
    public void Finish(IReadOnlyList<PlayerLogRecord> log, bool botRace)
    {
        var records = log.Select(r => new _RaceLog(new QuorvObject(r.ToMessage()))).ToList();
        if (botRace)
            mServer.Race.FinishBotRace(records);
        else
            mServer.Race.Finish(records);
    }
}

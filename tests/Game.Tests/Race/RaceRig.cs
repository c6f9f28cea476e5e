/*
 * Gives race tests a player's car with a recording server and a clock that moves only when told
 * to. The PlayerRig constructor runs the whole sequence up to the end of the prestart animation; a
 * test then calls Start once and Frame repeatedly, and reads the outcome from Server, Car or
 * Driver.
 */
using Dravo.Testing;
using Korvel;

namespace Game.Tests.Race;

/// <summary>A server that records what the player's car sends.</summary>
internal sealed class RecordingRaceServer : IPlayerRaceServer
{
    public readonly List<(double Time, PlayerRaceReport Report)> Reports = new();
    public int NitroNotices;
    public int PerfectShifts;
    public int Readies;
    public IReadOnlyList<PlayerLogRecord>? FinishLog;
    public bool FinishedAsBot;
    public double Now;

    public void Ready() => Readies++;
    public void Report(in PlayerRaceReport report) => Reports.Add((Now, report));
    public void NotifyNitroUsed() => NitroNotices++;
    public void PerfectShift() => PerfectShifts++;

    public void Finish(IReadOnlyList<PlayerLogRecord> log, bool botRace)
    {
        // Takes a copy, so later changes to the driver's log don't alter what was recorded.
        FinishLog = log.ToList();
        FinishedAsBot = botRace;
    }
}

/// <summary>A player's car in a race of its own, on a clock the test moves.</summary>
internal sealed class PlayerRig
{
    public readonly RaceSession Race;
    public readonly RecordingRaceServer Server = new();
    public readonly PlayerCarDriver Driver;
    public readonly RaceCarData Car;
    public double Now = 1000.0;

    public PlayerRig(RaceCarStats? stats = null, bool bot = false, bool training = false)
    {
        Race = new RaceSession { OpponentIsBot = bot, Training = training };
        Driver = new PlayerCarDriver(Race, Server);
        Car = Race.CreateCar();
        // Null stats select the five-gear test car.
        Car.SetPhysicsValues(stats ?? TestCars.FiveGear(), null, true);
        Driver.OnEnable(Now);
        Driver.InitRace();
        Driver.SetCar(Car);
        Driver.PrestartRace();
        Driver.OnCarPrestartAnimationFinished();
    }

    /// <summary>Starts at the middle of the start window (a 70 % booster).</summary>
    public PlayerRig Start(bool hasNitro = false)
    {
        Car.RPM = (Car.WarmingRPMMin + Car.WarmingRPMMax) / 2;
        Driver.StartRace(Now, hasNitro, false);
        return this;
    }

    public void Frame(double seconds)
    {
        // The server's clock is moved before the driver runs, so reports sent during the frame
        // carry its end time: 1000.02 after a first frame of 0.02 s.
        Now += seconds;
        Server.Now = Now;
        Driver.Frame(Now, (float)seconds, (float)seconds);
    }
}

using Dravo.Testing;
using Korvel;
using Xunit;

namespace Game.Tests.Race;

/// <summary>The same inputs at the same steps give the same race whatever the frame rate.</summary>
public sealed class PlayerCarDeterminismTests
{
    private enum Input { GearUp, NitroOn, NitroOff }

    private sealed record Outcome(IReadOnlyList<PlayerLogRecord> Log, float FinishRaceTime, int Ticks);

    // Drives a race: shifts at each gear's shift RPM and lights the nitro twice, recording the step at which
    // each input was handled, so the same script can be given again at other frame rates.
    private static (Outcome Outcome, List<(int Tick, Input Input)> Script) DriveByPolicy()
    {
        var rig = new PlayerRig().Start(hasNitro: true);
        var script = new List<(int, Input)>();
        while (!rig.Driver.FinishProcessed)
        {
            var car = rig.Car;
            Input? input = null;
            bool stepped = script.Count == 0 || script[^1].Item1 < rig.Race.FixedTimeTicks;
            if (!stepped)
            {
                // One input per step: the latches hold one press each.
            }
            else if (car.Gear < car.NumGears && car.RPM >= car.ShiftRPMs![car.Gear - 1] && car.CalculatedRPM > 4500)
                input = Input.GearUp;
            else if (rig.Race.FixedTimeTicks >= 300 && script.All(s => s.Item2 != Input.NitroOn))
                input = Input.NitroOn;
            else if (rig.Race.FixedTimeTicks >= 350 && script.Count(s => s.Item2 == Input.NitroOff) == 0 && car.Nitro)
                input = Input.NitroOff;
            else if (rig.Race.FixedTimeTicks >= 500 && script.Count(s => s.Item2 == Input.NitroOn) == 1)
                input = Input.NitroOn;
            if (input is Input given)
            {
                Give(rig.Driver, given);
                rig.Frame(0); // handled at this very step
                script.Add((rig.Race.FixedTimeTicks, given));
            }
            rig.Frame(1.0 / 144);
        }
        return (new Outcome(rig.Driver.RaceLog.ToList(), rig.Race.FinishRaceTime, rig.Race.FixedTimeTicks), script);
    }

    private static void Give(PlayerCarDriver driver, Input input)
    {
        switch (input)
        {
            case Input.GearUp: driver.GearUp(); break;
            case Input.NitroOn: driver.OnBtnUseNitroPressed(); break;
            case Input.NitroOff: driver.OnBtnUseNitroReleased(); break;
        }
    }

    // Frames follow the given durations, except that a frame which would run past a scripted step is cut to
    // end at that step, with the input pressed during it.
    private static Outcome DriveScript(List<(int Tick, Input Input)> script, Func<int, double> frameLength)
    {
        var rig = new PlayerRig().Start(hasNitro: true);
        float dt = rig.Race.FixedDeltaTime;
        int next = 0;
        for (int frame = 0; !rig.Driver.FinishProcessed && frame < 100_000; frame++)
        {
            double length = frameLength(frame);
            int ticks = rig.Race.FixedTimeTicks;
            if (next < script.Count && ticks + rig.Driver.Pump.StepsDue(rig.Now + length, dt) >= script[next].Tick)
            {
                double end = rig.Driver.Pump.LastStepTime + (script[next].Tick - ticks) * (double)dt + dt / 2.0;
                length = end - rig.Now;
                while (next < script.Count && script[next].Tick == ticks + rig.Driver.Pump.StepsDue(end, dt))
                    Give(rig.Driver, script[next++].Input);
            }
            rig.Frame(length);
        }
        return new Outcome(rig.Driver.RaceLog.ToList(), rig.Race.FinishRaceTime, rig.Race.FixedTimeTicks);
    }

    [Fact]
    public void The_log_replayed_gives_the_drivers_finish_time()
    {
        var (outcome, _) = DriveByPolicy();
        Assert.Contains(outcome.Log, r => r.Nitro);
        Assert.True(outcome.Log.Count(r => r.Gear > 1 && !r.Nitro) >= 3);
        var replay = new RaceReplay(TestCars.FiveGear(), new RaceReplayOptions { HasNitro = true });
        var result = replay.RunMessage(outcome.Log.Select(r => (object?)r.ToMessage()));
        Assert.True(result.Finished);
        Assert.Equal(BitConverter.SingleToInt32Bits(outcome.FinishRaceTime), BitConverter.SingleToInt32Bits(result.FinishRaceTime));
    }

    public static TheoryData<string> Rates => new() { "30", "60", "144", "jitter" };

    [Theory]
    [MemberData(nameof(Rates))]
    public void The_same_inputs_at_the_same_steps_give_the_same_log_at_any_frame_rate(string rate)
    {
        var (reference, script) = DriveByPolicy();
        var random = new Random(7);
        var jitter = Enumerable.Range(0, 100_000).Select(_ => 0.004 + random.NextDouble() * 0.06).ToArray();
        Func<int, double> length = rate switch
        {
            "jitter" => i => jitter[i],
            _ => i => 1.0 / int.Parse(rate, System.Globalization.CultureInfo.InvariantCulture),
        };
        var outcome = DriveScript(script, length);
        Assert.Equal(reference.Log, outcome.Log);
        Assert.Equal(BitConverter.SingleToInt32Bits(reference.FinishRaceTime), BitConverter.SingleToInt32Bits(outcome.FinishRaceTime));
    }
}

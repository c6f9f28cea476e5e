/*
 * Measures the samples EngineSynth renders, without a world or a device. Tests set properties such
 * as Rpm and Throttle, render a stretch of sound, and compare pitch, level or the largest step
 * between samples through Spectrum. The synth carries its state from one render to the next, so
 * the order of calls matters: stretches rendered without keeping the result let the sound settle
 * before the measured part. The last test also writes a sweep as a WAV file for listening.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class EngineSynthTests
{
    private const int Rate = 22050;

    /// <summary>
    /// Gives a settled stretch at fixed settings, by default 0.5 seconds or 11025 samples. RpmLimit
    /// is fixed at 7000, so a test reaches the limiter by passing that speed and stays clear of it
    /// with 6500.
    /// </summary>
    private static float[] Steady(float rpm, float throttle, double seconds = 0.5, int cylinders = 4, bool limiter = true)
    {
        var synth = new EngineSynth(Rate) { Cylinders = cylinders, Rpm = rpm, Throttle = throttle, RpmLimit = 7000, LimiterStutter = limiter };
        synth.Restart();
        synth.RenderSeconds(0.2);                            // let the level rise from silence
        return synth.RenderSeconds(seconds).Samples;
    }

    [Theory]
    [InlineData(1000, 4)]
    [InlineData(3000, 4)]
    [InlineData(6000, 4)]
    [InlineData(2400, 8)]
    [InlineData(5000, 6)]
    public void The_fundamental_is_the_firing_frequency_of_the_rpm(float rpm, int cylinders)
    {
        // In a four-stroke engine each cylinder fires once in two turns: 3000 / 60 * 4 / 2 = 100
        // Hz, and eight cylinders at 2400 RPM give 160 Hz.
        double expected = rpm / 60.0 * cylinders / 2.0;
        var samples = Steady(rpm, 1f, cylinders: cylinders);
        double measured = Spectrum.StrongestFrequency(samples, Rate, 15, 1200);
        // The 3 percent margin is 1 Hz at the lowest case of 33.3 Hz and 7.5 Hz at the highest of
        // 250 Hz.
        Assert.InRange(measured, expected * 0.97, expected * 1.03);
    }

    [Fact]
    public void Throttle_makes_the_engine_louder_and_brighter()
    {
        var closed = Steady(3000, 0f);
        var half = Steady(3000, 0.5f);
        var open = Steady(3000, 1f);
        double rmsClosed = Spectrum.Rms(closed), rmsHalf = Spectrum.Rms(half), rmsOpen = Spectrum.Rms(open);
        // The two factors multiply, so full throttle ends up more than 1.56 times as loud as
        // closed.
        Assert.True(rmsHalf > rmsClosed * 1.3, $"{rmsClosed:F4} -> {rmsHalf:F4}");
        Assert.True(rmsOpen > rmsHalf * 1.2, $"{rmsHalf:F4} -> {rmsOpen:F4}");

        // Brighter: the third harmonic gains on the fundamental.
        double firing = 100;
        // Compares 300 Hz with 100 Hz inside the same sound, so being louder alone cannot pass for
        // being brighter.
        double RatioOfThird(float[] s) => Spectrum.Magnitude(s, Rate, 3 * firing) / Spectrum.Magnitude(s, Rate, firing);
        Assert.True(RatioOfThird(open) > RatioOfThird(closed) * 1.5);
    }

    [Fact]
    public void Jumps_of_rpm_throttle_and_volume_glide_without_a_click()
    {
        var synth = new EngineSynth(Rate) { Rpm = 1000, Throttle = 0, Volume = 0.2f };
        synth.Restart();
        synth.RenderSeconds(0.3);
        // The last sample kept here is the one that the first sample after the jump is compared
        // with, so nothing may be rendered in between.
        var before = synth.RenderSeconds(0.1).Samples;
        synth.Rpm = 7000;
        synth.Throttle = 1;
        synth.Volume = 1;
        var jump = synth.RenderSeconds(0.1).Samples;
        // Thrown away, so that "after" holds the engine at its new speed and not the end of the
        // glide.
        synth.RenderSeconds(0.4);
        var after = synth.RenderSeconds(0.3).Samples;

        // Nothing in the transition steps further between samples than the engine does at full revs.
        float settled = Math.Max(Spectrum.LargestStep(before), Spectrum.LargestStep(after));
        // The small constant keeps the limit usable when the settled steps are themselves tiny.
        Assert.True(Spectrum.LargestStep(jump) <= settled * 1.2f + 0.01f, $"jump {Spectrum.LargestStep(jump):F4}, settled {settled:F4}");
        // The first sample after the change continues the waveform.
        Assert.True(Math.Abs(jump[0] - before[^1]) <= settled + 0.01f);

        // And the way down, volume fading to nothing at the same time.
        synth.Rpm = 800;
        synth.Throttle = 0;
        synth.Volume = 0;
        var down = synth.RenderSeconds(0.3).Samples;
        Assert.True(Math.Abs(down[0] - after[^1]) <= settled + 0.01f);
        Assert.True(Spectrum.LargestStep(down) <= settled * 1.2f + 0.01f);
        // Looks at the last 2000 samples, about 0.09 seconds, by which time the fade must have
        // reached silence.
        Assert.True(Spectrum.Rms(down.AsSpan(down.Length - 2000)) < 0.001);
    }

    [Fact]
    public void A_gear_change_dips_the_pitch_and_clunks_without_a_step()
    {
        var synth = new EngineSynth(Rate) { Rpm = 6000, Throttle = 1 };
        synth.Restart();
        synth.RenderSeconds(0.3);
        var before = synth.RenderSeconds(0.1).Samples;
        synth.ShiftGear();
        // Rendered straight after ShiftGear, so these 0.05 seconds hold the onset of the clunk,
        // where a jump in the waveform would show.
        var shift = synth.RenderSeconds(0.05).Samples;

        Assert.True(Spectrum.Rms(shift) > Spectrum.Rms(before), "the clunk adds to the engine");
        Assert.True(Math.Abs(shift[0] - before[^1]) <= Spectrum.LargestStep(before) + 0.01f);
        // The clunk may add up to 0.15 to the engine's own largest step. That allows its sharp
        // sound but not a break in the waveform.
        Assert.True(Spectrum.LargestStep(shift) < Spectrum.LargestStep(before) + 0.15f, $"largest step {Spectrum.LargestStep(shift):F3}, engine alone {Spectrum.LargestStep(before):F3}");
        Assert.All(shift, s => Assert.True(Math.Abs(s) < 1f));
        // The pitch comes back to the engine's 200 Hz once the dip is over.
        synth.RenderSeconds(0.3);
        var late = synth.RenderSeconds(0.3).Samples;
        Assert.InRange(Spectrum.StrongestFrequency(late, Rate, 100, 400), 194, 206);
    }

    [Fact]
    public void Holding_the_throttle_at_the_limit_stutters()
    {
        static double Wobble(float[] s)
        {
            // Spread of the level over 5 ms windows: a steady engine is even, a cutting limiter is not.
            int window = Rate / 200;
            var levels = new List<double>();
            // At 22050 Hz a window is 110 samples, so half a second gives 100 windows and the
            // incomplete rest is dropped.
            for (int i = 0; i + window <= s.Length; i += window) levels.Add(Spectrum.Rms(s.AsSpan(i, window)));
            // The floor of 1e-6 avoids a division by zero when a window is silent.
            return levels.Max() / Math.Max(levels.Min(), 1e-6);
        }

        var free = Steady(6500, 1f);
        var limited = Steady(7000, 1f);
        // Same speed with the limiter switched off, which shows that the unevenness comes from the
        // limiter and not from the higher revs.
        var switchedOff = Steady(7000, 1f, limiter: false);
        Assert.True(Wobble(limited) > Wobble(free) * 2, $"{Wobble(free):F2} vs {Wobble(limited):F2}");
        Assert.True(Wobble(switchedOff) < Wobble(limited) / 2);
    }

    [Fact]
    public void Reversing_adds_a_whine_that_rises_with_the_rpm()
    {
        float[] Reversing(float rpm)
        {
            var synth = new EngineSynth(Rate) { Rpm = rpm, Throttle = 0.5f, Reversing = true };
            synth.Restart();
            synth.RenderSeconds(0.2);
            return synth.RenderSeconds(0.5).Samples;
        }
        // The whine sits at nine times the crank speed.
        Assert.True(Spectrum.Magnitude(Reversing(2000), Rate, 300) > 5 * Spectrum.Magnitude(Steady(2000, 0.5f), Rate, 300));
        // 3000 / 60 * 9 = 450 Hz, and 300 Hz at 2000 RPM. Both lie at 4.5 times the firing
        // frequency, halfway between two harmonics of the engine, so the same engine without
        // reversing is a fair reference.
        Assert.True(Spectrum.Magnitude(Reversing(3000), Rate, 450) > 5 * Spectrum.Magnitude(Steady(3000, 0.5f), Rate, 450));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20000f, 1f)]
    [InlineData(1e9f, 1f)]
    [InlineData(-5f, 2f)]
    public void Extreme_inputs_stay_finite_and_within_full_scale(float rpm, float throttle)
    {
        var synth = new EngineSynth(Rate) { Rpm = rpm, Throttle = throttle, Cylinders = 16 };
        // The speed set in the line above must survive: a NaN that got into the synth would spread
        // to the samples and fail the finite check.
        synth.Rpm = float.NaN;                               // ignored
        synth.ShiftGear();
        var samples = synth.RenderSeconds(0.3).Samples;
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) < 1f));
        // At zero or negative speed the engine must fall silent. The first half is left out
        // because the shift sound started above is still fading there.
        if (rpm <= 0) Assert.True(Spectrum.Rms(samples.AsSpan(samples.Length / 2)) < 0.01);
        // Bad settings are refused on assignment, before any rendering. The 16 cylinders accepted
        // above show that the upper bound is not below that.
        Assert.Throws<ArgumentOutOfRangeException>(() => synth.Cylinders = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => synth.RpmLimit = 0);
    }

    [Fact]
    public void A_sweep_from_1000_to_7000_rpm_is_written_as_a_wav_and_rises_in_pitch()
    {
        const int rate = SoundLibrary.DefaultSampleRate;
        const double seconds = 6;
        // The limit of 7200 stays above the sweep's top speed of 7000, so the limiter does not cut
        // into the pitch being measured.
        var synth = new EngineSynth(rate) { Rpm = 1000, Throttle = 1, RpmLimit = 7200 };
        synth.Restart();
        var samples = new float[(int)(seconds * rate)];
        // Blocks of 10 ms split the six seconds into about 600 parts, so the speed rises some 10
        // RPM at a time and the pitch moves almost smoothly.
        int block = rate / 100;
        for (int at = 0; at < samples.Length; at += block)
        {
            synth.Rpm = (float)(1000 + 6000 * at / (double)samples.Length);
            // The minimum shortens the last block when the length is not a multiple of the block
            // size; without it AsSpan would throw.
            synth.Render(samples.AsSpan(at, Math.Min(block, samples.Length - at)));
        }
        var pcm = new PcmBuffer(samples, rate);
        var path = Path.Combine(Path.GetTempPath(), "dravo-audio", "engine-sweep-1000-7000.wav");
        WavFile.Write(path, pcm);
        // The expected length is worked out from the buffer, so a file cut short or left longer by
        // an earlier run is noticed.
        Assert.Equal(WavFile.ByteLength(pcm), new FileInfo(path).Length);

        double Pitch(double fromSeconds)
        {
            // The sweep gains 1000 RPM a second, so a quarter of a second spans 250 RPM or about 8
            // Hz. The ranges below cover that spread with a little margin, and the latest part
            // ends at 5.75 of the 6 seconds.
            var part = samples.AsSpan((int)(fromSeconds * rate), rate / 4);
            return Spectrum.StrongestFrequency(part, rate, 20, 300);
        }
        // The firing frequency of a four-cylinder goes from 33 Hz to 233 Hz.
        double early = Pitch(0.5), middle = Pitch(2.9), late = Pitch(5.5);
        Assert.InRange(early, 48, 60);                       // 1500..1750 RPM: 50..58 Hz
        Assert.InRange(middle, 127, 141);                    // 3900..4150 RPM: 130..138 Hz
        Assert.InRange(late, 213, 228);                      // 6500..6750 RPM: 217..225 Hz
        Assert.All(samples, s => Assert.True(Math.Abs(s) < 1f));
    }
}

/*
 * Checks the sound recipes, the library that renders them and the WAV encoder. A recipe is a
 * delegate that makes samples for a given rate; SoundLibrary runs it on the first Get, checks the
 * length and hands the same buffer out afterwards. The theory takes its cases from the default
 * library's own keys, so a newly registered sound is measured without a change here.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class RecipeTests
{
    /// <summary>
    /// Static, so the theory cases share one library although xUnit builds a new instance of this
    /// class for each case.
    /// </summary>
    private static readonly SoundLibrary Library = SoundLibrary.CreateDefault();

    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var key in SoundLibrary.CreateDefault().Keys) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_recipe_renders_audible_pcm_of_its_length_within_full_scale(string key)
    {
        var recipe = Library.GetRecipe(key);
        var pcm = Library.Get(key);
        // A recipe may set its own sample rate; without one it renders at the library's rate.
        int rate = recipe.SampleRate ?? Library.SampleRate;
        Assert.Equal(rate, pcm.SampleRate);
        Assert.Equal((int)Math.Round(recipe.Seconds * rate), pcm.FrameCount);
        Assert.All(pcm.Samples, s => Assert.True(float.IsFinite(s) && Math.Abs(s) <= 1f, $"sample {s}"));
        Assert.True(pcm.Rms() > 0.02, $"RMS {pcm.Rms():F4} is too quiet");
        Assert.True(pcm.Peak() > 0.5f);

        // Ends and starts at rest, or, for a loop, ends where it starts, so nothing clicks.
        var s = pcm.Samples;
        // A loop need not start at zero, since playback goes from the last sample straight to the
        // first: only the jump between those two counts.
        if (recipe.Loops) Assert.True(Math.Abs(s[^1] - s[0]) < 0.1f, $"loop seam jumps {s[^1]} -> {s[0]}");
        else Assert.True(Math.Abs(s[^1]) < 0.02f && Math.Abs(s[0]) < 0.02f, $"edges {s[0]}, {s[^1]}");
    }

    [Fact]
    public void The_library_holds_the_game_sounds_and_renders_each_once_on_first_use()
    {
        var library = SoundLibrary.CreateDefault();
        string[] expected =
        [
            Sounds.ButtonClick, Sounds.Purchase, Sounds.ChestOpen, Sounds.LevelUp, Sounds.ReportSent, Sounds.CountdownBeep,
            Sounds.CountdownGo, Sounds.GearShift, Sounds.Nitro, Sounds.TyreScreech, Sounds.Win, Sounds.Lose,
            Sounds.MenuMusic, Sounds.RaceMusic,
        ];
        Assert.Equal(expected.Order(), library.Keys.Order());
        Assert.Equal(0, library.RenderedCount);

        var first = library.Get(Sounds.ButtonClick);
        Assert.Same(first, library.Get(Sounds.ButtonClick));
        Assert.Equal(1, library.RenderedCount);
        Assert.True(library.GetRecipe(Sounds.MenuMusic).Loops);
        Assert.False(library.GetRecipe(Sounds.Win).Loops);

        Assert.Equal(
            library.Get(Sounds.Nitro).Samples,
            SoundLibrary.CreateDefault().Get(Sounds.Nitro).Samples);   // recipes are deterministic
    }

    [Fact]
    public void A_recipe_that_renders_the_wrong_length_is_refused()
    {
        var library = new SoundLibrary(8000);
        // One second at 8000 Hz calls for 8000 frames and the delegate gives 10. Register accepts
        // it, because nothing is rendered until Get.
        library.Register(new SoundRecipe("short", 1.0, rate => new PcmBuffer(new float[10], rate)));
        var error = Assert.Throws<InvalidOperationException>(() => library.Get("short"));
        Assert.Contains("\"short\"", error.Message);
        Assert.Throws<KeyNotFoundException>(() => library.Get("missing"));
    }

    [Fact]
    public void Wav_encoding_writes_a_mono_16_bit_header_and_clamped_samples()
    {
        var pcm = new PcmBuffer([0f, 0.5f, -1f, 2f, float.NaN], 22050);
        var bytes = WavFile.Encode(pcm);
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(10, BitConverter.ToInt32(bytes, 40));
        short[] samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2)).ToArray();
        // Full scale is 32767 on both sides: 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767. The 2 is clamped to 32767 and NaN is written as 0.
        Assert.Equal([0, 16384, -32767, 32767, 0], samples);
    }
}

namespace Platform.Audio;

// Two short loops: a calm one for the menus and a driving one for races. Notes that ring past the end wrap
// to the start (SampleCanvas wrap), so each loop repeats without a seam.
internal static class MusicRecipes
{
    private const double MenuBpm = 100;
    private const double RaceBpm = 140;
    private const int Bars = 4;

    // Soft synth loops lose nothing audible at half the effects' rate, and render in half the time.
    private const int SampleRate = 22050;

    public static double MenuSeconds => Bars * 4 * 60 / MenuBpm;

    public static double RaceSeconds => Bars * 4 * 60 / RaceBpm;

    public static IEnumerable<SoundRecipe> All()
    {
        yield return new SoundRecipe(Sounds.MenuMusic, MenuSeconds, Menu, loops: true, sampleRate: SampleRate);
        yield return new SoundRecipe(Sounds.RaceMusic, RaceSeconds, Race, loops: true, sampleRate: SampleRate);
    }

    private static PcmBuffer Menu(int rate)
    {
        var c = new SampleCanvas(MenuSeconds, rate, wrap: true);
        double beat = 60 / MenuBpm;
        double bar = beat * 4;
        // C, A minor, F, G: the root and a triad for each bar.
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        for (int b = 0; b < Bars; b++)
        {
            double at = b * bar;
            foreach (int n in chords[b])
                c.Tone(at, bar + 0.3, SampleCanvas.Note(n), SampleCanvas.Note(n), 0.14f, Wave.Triangle, attack: 0.4, release: 0.5);
            int root = chords[b][0] - 24;
            for (int i = 0; i < 4; i++)
                c.Tone(at + i * beat, beat * 0.9, SampleCanvas.Note(root), SampleCanvas.Note(root), 0.22f, Wave.Sine, attack: 0.01, decay: 0.4, release: 0.05);
            // A gentle arpeggio over the chord, in eighths.
            for (int i = 0; i < 8; i++)
            {
                int note = chords[b][i % 3] + 12 + (i >= 6 ? 12 : 0);
                c.Tone(at + i * beat / 2, beat * 0.45, SampleCanvas.Note(note), SampleCanvas.Note(note), 0.07f, Wave.Sine, attack: 0.005, decay: 0.15, release: 0.04);
            }
            for (int i = 0; i < 8; i++)
                c.Noise(at + i * beat / 2, 0.05, i % 2 == 0 ? 0.05f : 0.03f, 9000, 8000, seed: (uint)(100 + b * 8 + i), attack: 0.001, decay: 0.015, highPass: true);
        }
        return c.ToBuffer(0.7f);
    }

    private static PcmBuffer Race(int rate)
    {
        var c = new SampleCanvas(RaceSeconds, rate, wrap: true);
        double beat = 60 / RaceBpm;
        double bar = beat * 4;
        double sixteenth = beat / 4;
        // E minor, C, D, B minor over a pulsing sixteenth bass.
        int[] roots = [40, 36, 38, 35];
        for (int b = 0; b < Bars; b++)
        {
            double at = b * bar;
            int root = roots[b];
            for (int i = 0; i < 16; i++)
            {
                int n = root + (i % 4 == 2 ? 12 : 0);
                c.Tone(at + i * sixteenth, sixteenth * 0.85, SampleCanvas.Note(n), SampleCanvas.Note(n), 0.16f, Wave.SoftSaw, attack: 0.003, decay: 0.08, release: 0.01);
            }
            for (int i = 0; i < 4; i++)
            {
                double t = at + i * beat;
                c.Tone(t, 0.16, 130, 45, 0.5f, attack: 0.001, decay: 0.06, release: 0.02);                                          // kick
                c.Noise(t + beat / 2, 0.04, 0.08f, 9000, 8000, seed: (uint)(200 + b * 4 + i), attack: 0.001, decay: 0.01, highPass: true); // off-beat hat
                if (i % 2 == 1)
                {
                    c.Noise(t, 0.14, 0.3f, 5000, 2500, seed: (uint)(300 + b * 4 + i), attack: 0.001, decay: 0.045);                  // snare
                    c.Tone(t, 0.1, 200, 170, 0.15f, attack: 0.001, decay: 0.03);
                }
            }
            // A short lead figure on the chord tones, answering itself each bar.
            int[] figure = [root + 24, root + 27, root + 31, root + 34, root + 31, root + 27];
            for (int i = 0; i < figure.Length; i++)
                c.Tone(at + beat * 2 + i * sixteenth * 1.5, sixteenth * 1.4, SampleCanvas.Note(figure[i]), SampleCanvas.Note(figure[i]), 0.07f, Wave.SoftSquare, attack: 0.004, decay: 0.1, release: 0.02);
        }
        return c.ToBuffer(0.7f);
    }
}

/*
 * Supplies the effects as a list of recipes, each pairing a key and a length in seconds with the
 * method that renders it. All only hands out those methods; the synthesis runs when one is called
 * with a sample rate. Each render method then follows one path: it makes its own canvas, layers
 * tones and noise at offsets given in seconds, and turns the result into a buffer. They share no
 * state, and the noise seeds are constants, so the methods can be called in any order.
 */
namespace Platform.Audio;

// The game's short sound effects, made from tones and filtered noise. Each is short and renders in well
// under a millisecond per 100 ms of sound, so rendering on first use costs nothing the player notices.
internal static class EffectRecipes
{
    /// <summary>
    /// The length in each row repeats the one its method gives to its canvas (0.42 for Purchase,
    /// for example), so a change to one has to be made in both places.
    /// </summary>
    public static IEnumerable<SoundRecipe> All()
    {
        yield return new SoundRecipe(Sounds.ButtonClick, 0.045, ButtonClick);
        yield return new SoundRecipe(Sounds.Purchase, 0.42, Purchase);
        yield return new SoundRecipe(Sounds.ChestOpen, 1.0, ChestOpen);
        yield return new SoundRecipe(Sounds.LevelUp, 1.3, LevelUp);
        yield return new SoundRecipe(Sounds.ReportSent, 0.35, ReportSent);
        yield return new SoundRecipe(Sounds.CountdownBeep, 0.16, CountdownBeep);
        yield return new SoundRecipe(Sounds.CountdownGo, 0.45, CountdownGo);
        yield return new SoundRecipe(Sounds.GearShift, 0.2, GearShift);
        yield return new SoundRecipe(Sounds.Nitro, 1.2, Nitro);
        yield return new SoundRecipe(Sounds.TyreScreech, 0.8, TyreScreech);
        yield return new SoundRecipe(Sounds.Win, 1.6, Win);
        yield return new SoundRecipe(Sounds.Lose, 1.6, Lose);
    }

    private static PcmBuffer ButtonClick(int rate)
    {
        var c = new SampleCanvas(0.045, rate);
        c.Tone(0, 0.045, 1900, 1500, 0.8f, attack: 0.001, decay: 0.008, release: 0.005);
        // High-passed noise covers only the first 12 ms, giving the tick its hard edge while the
        // falling tone carries the rest.
        c.Noise(0, 0.012, 0.3f, 6000, 3000, seed: 11, attack: 0.0005, decay: 0.003, release: 0.003, highPass: true);
        return c.ToBuffer(0.7f);
    }

    private static PcmBuffer Purchase(int rate)
    {
        // The classic two-step coin: a short B5 jumping to a ringing E6.
        var c = new SampleCanvas(0.42, rate);
        c.Tone(0, 0.08, SampleCanvas.Note(83), SampleCanvas.Note(83), 0.6f, Wave.SoftSquare, attack: 0.002, release: 0.01);
        // Starts 10 ms before the first note ends, so no gap opens between them, and finishes
        // exactly at the canvas end: 0.07 + 0.35 = 0.42.
        c.Tone(0.07, 0.35, SampleCanvas.Note(88), SampleCanvas.Note(88), 0.6f, Wave.SoftSquare, attack: 0.002, decay: 0.12, release: 0.03);
        return c.ToBuffer(0.8f);
    }

    private static PcmBuffer ChestOpen(int rate)
    {
        var c = new SampleCanvas(1.0, rate);
        // The lid: a low creak with a slow wobble, then a thud.
        c.Tone(0, 0.32, 190, 120, 0.35f, Wave.SoftSaw, attack: 0.03, release: 0.05, vibratoHz: 23, vibratoDepth: 0.04);
        // The thud enters at 0.3, 20 ms before the creak ends, and the noise burst below shares
        // its start so both are heard as one impact.
        c.Tone(0.3, 0.14, 110, 55, 0.6f, attack: 0.002, decay: 0.05);
        c.Noise(0.3, 0.06, 0.3f, 1500, 400, seed: 23, attack: 0.001, decay: 0.02);
        // The sparkle of the contents: a rising arpeggio with a shimmer of bright noise.
        int[] notes = [84, 88, 91, 96, 100];
        // Later notes start 0.07 s apart but are 0.05 s shorter each, so they end almost together:
        // the first at 0.92, the last at 0.70 + 0.30 = 1.0. A sixth note would end at 1.02, past
        // the canvas.
        for (int i = 0; i < notes.Length; i++)
            c.Tone(0.42 + i * 0.07, 0.5 - i * 0.05, SampleCanvas.Note(notes[i]), SampleCanvas.Note(notes[i]), 0.28f, Wave.Triangle, attack: 0.003, decay: 0.15, release: 0.05);
        c.Noise(0.42, 0.5, 0.06f, 9000, 6000, seed: 29, attack: 0.05, decay: 0.2, highPass: true);
        return c.ToBuffer(0.85f);
    }

    private static PcmBuffer LevelUp(int rate)
    {
        var c = new SampleCanvas(1.3, rate);
        int[] arpeggio = [72, 76, 79, 84];
        // The four notes start at 0, 0.09, 0.18 and 0.27; the last ends at 0.43, overlapping the
        // chord that enters at 0.38.
        for (int i = 0; i < arpeggio.Length; i++)
            c.Tone(i * 0.09, 0.16, SampleCanvas.Note(arpeggio[i]), SampleCanvas.Note(arpeggio[i]), 0.4f, Wave.SoftSquare, attack: 0.003, decay: 0.1);
        // The same four notes sound together and last to the end of the canvas (0.38 + 0.92 =
        // 1.3). Their level is lower because four of them add up.
        foreach (int n in (int[])[72, 76, 79, 84])
            c.Tone(0.38, 0.92, SampleCanvas.Note(n), SampleCanvas.Note(n), 0.22f, Wave.Triangle, attack: 0.02, decay: 0.45, release: 0.15);
        return c.ToBuffer(0.85f);
    }

    private static PcmBuffer ReportSent(int rate)
    {
        var c = new SampleCanvas(0.35, rate);
        c.Tone(0, 0.15, SampleCanvas.Note(81), SampleCanvas.Note(81), 0.5f, attack: 0.003, decay: 0.08);
        // Overlaps the first note by 50 ms and sits seven semitones above it.
        c.Tone(0.1, 0.25, SampleCanvas.Note(88), SampleCanvas.Note(88), 0.5f, attack: 0.003, decay: 0.1, release: 0.04);
        return c.ToBuffer(0.75f);
    }

    private static PcmBuffer CountdownBeep(int rate)
    {
        var c = new SampleCanvas(0.16, rate);
        // No decay is given, unlike the go signal, and the pitch stays level at 880 Hz.
        c.Tone(0, 0.16, 880, 880, 0.6f, Wave.SoftSquare, attack: 0.003, release: 0.03);
        return c.ToBuffer(0.7f);
    }

    private static PcmBuffer CountdownGo(int rate)
    {
        var c = new SampleCanvas(0.45, rate);
        // One octave above the countdown beep; the quieter 880 Hz tone below keeps the beep's own
        // pitch underneath.
        c.Tone(0, 0.45, 1760, 1760, 0.6f, Wave.SoftSquare, attack: 0.003, decay: 0.3, release: 0.06);
        c.Tone(0, 0.45, 880, 880, 0.3f, attack: 0.003, decay: 0.3, release: 0.06);
        return c.ToBuffer(0.8f);
    }

    private static PcmBuffer GearShift(int rate)
    {
        // The lever's metallic click over the thump of the gearbox taking the new gear.
        var c = new SampleCanvas(0.2, rate);
        c.Noise(0, 0.03, 0.5f, 5000, 2500, seed: 37, attack: 0.0005, decay: 0.006, release: 0.005, highPass: true);
        // Begins 5 ms after the click, so the click is heard first, and runs to the canvas end
        // (0.005 + 0.195 = 0.2).
        c.Tone(0.005, 0.195, 95, 48, 0.8f, attack: 0.002, decay: 0.05, release: 0.03);
        c.Noise(0.005, 0.12, 0.35f, 600, 200, seed: 41, attack: 0.002, decay: 0.03);
        return c.ToBuffer(0.85f);
    }

    private static PcmBuffer Nitro(int rate)
    {
        // A gust of air opening up and closing again: noise through a low-pass that sweeps up then down.
        var c = new SampleCanvas(1.2, rate);
        c.Noise(0, 0.5, 0.8f, 400, 5000, seed: 43, attack: 0.12, release: 0.01);
        // Picks up where the first sweep stops, at 0.5 s and 5000 Hz with the same level. Those
        // values must stay equal in both calls or the gust jumps at the join; the 10 ms release
        // and attack keep the dip there short.
        c.Noise(0.5, 0.7, 0.8f, 5000, 700, seed: 47, attack: 0.01, release: 0.3);
        c.Tone(0, 1.2, 70, 110, 0.2f, attack: 0.15, release: 0.3);
        return c.ToBuffer(0.85f);
    }

    private static PcmBuffer TyreScreech(int rate)
    {
        var c = new SampleCanvas(0.8, rate);
        c.Tone(0, 0.8, 2300, 1900, 0.35f, Wave.SoftSaw, attack: 0.04, release: 0.15, vibratoHz: 31, vibratoDepth: 0.03);
        // Wobbles at 17 Hz against the other tone's 31 Hz, so the two do not waver in step.
        c.Tone(0, 0.8, 3400, 2900, 0.15f, attack: 0.04, release: 0.15, vibratoHz: 17, vibratoDepth: 0.02);
        c.Noise(0, 0.8, 0.35f, 7000, 5000, seed: 53, attack: 0.03, release: 0.2, highPass: true);
        return c.ToBuffer(0.75f);
    }

    private static PcmBuffer Win(int rate)
    {
        // A short major fanfare ending on a held chord.
        var c = new SampleCanvas(1.6, rate);
        (double At, int Note, double Len)[] melody = [(0, 67, 0.14), (0.14, 72, 0.14), (0.28, 76, 0.14), (0.42, 79, 0.3), (0.72, 76, 0.12), (0.84, 79, 0.76)];
        // Each note starts where the previous one ends, as in 0.42 + 0.3 = 0.72, so changing a
        // length means moving all later starts. Only the final 0.76 s note exceeds 0.5 and gets a
        // decay.
        foreach (var (at, note, len) in melody)
            c.Tone(at, len, SampleCanvas.Note(note), SampleCanvas.Note(note), 0.4f, Wave.SoftSquare, attack: 0.004, decay: len > 0.5 ? 0.5 : 0, release: 0.04);
        // The chord shares the last melody note's start and length, so both finish at 1.6.
        foreach (int n in (int[])[60, 64, 67])
            c.Tone(0.84, 0.76, SampleCanvas.Note(n), SampleCanvas.Note(n), 0.2f, Wave.Triangle, attack: 0.02, decay: 0.5, release: 0.1);
        return c.ToBuffer(0.85f);
    }

    private static PcmBuffer Lose(int rate)
    {
        // Three falling "wah" notes and a long sagging last one.
        var c = new SampleCanvas(1.6, rate);
        int[] notes = [67, 66, 65];
        // Each note slides down 3%, about half a semitone, and lasts 0.28 of its 0.3 s step,
        // leaving 20 ms of silence between notes.
        for (int i = 0; i < notes.Length; i++)
            c.Tone(i * 0.3, 0.28, SampleCanvas.Note(notes[i]), SampleCanvas.Note(notes[i]) * 0.97, 0.4f, Wave.SoftSaw, attack: 0.03, release: 0.06);
        // Starts on the next 0.3 s step (3 × 0.3 = 0.9), sags two semitones from 64 to 62 and
        // fills the canvas to 1.6.
        c.Tone(0.9, 0.7, SampleCanvas.Note(64), SampleCanvas.Note(62), 0.4f, Wave.SoftSaw, attack: 0.03, decay: 0.5, release: 0.15, vibratoHz: 6, vibratoDepth: 0.012);
        return c.ToBuffer(0.8f);
    }
}

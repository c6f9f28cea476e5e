/*
 * Runs the raylib-backed audio service against whatever machine the test is on, so one test covers
 * two outcomes. TryCreate returns null when there is no device, after logging one "[audio]" line;
 * otherwise the test drives sounds, music and a stream through ten updates and releases them.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class RaylibAudioServiceTests
{
    [Fact]
    public void Without_a_device_it_declines_with_one_line_and_with_one_it_plays_everything()
    {
        var lines = new List<string>();
        using var audio = RaylibAudioService.TryCreate(log: lines.Add);
        Console.WriteLine(audio == null ? "raylib audio: none (" + string.Join(" ", lines) + ")" : "raylib audio: device open");
        if (audio == null)
        {
            Assert.Single(lines);
            Assert.StartsWith("[audio]", lines[0]);
            return;
        }
        // A machine with a sound card: play each kind of sound at zero volume and release it all.
        Assert.Empty(lines);
        Assert.True(audio.HasDevice);
        audio.MasterVolume = 0;
        var click = audio.Play(Sounds.ButtonClick);
        var nitro = audio.Play(Sounds.Nitro, loop: true);
        audio.PlayMusic(Sounds.MenuMusic);
        audio.PlayMusic(Sounds.RaceMusic, fadeSeconds: 0.1f);
        var stream = audio.OpenStream(new EngineSynth { Rpm = 3000, Throttle = 1 });
        // Ten frames come to about 0.167 s, longer than the 0.1 s crossfade above.
        for (int i = 0; i < 10; i++) audio.Update(1f / 60f);
        audio.SetPitch(nitro, 1.5f);
        audio.Stop(nitro);
        audio.Stop(click);
        // Checked before CloseStream, because Single() needs the stream still listed.
        Assert.True(audio.Streams.Single().FramesRendered >= 2 * RaylibAudioService.StreamBlockFrames);
        audio.CloseStream(stream);
        audio.StopMusic();
    }
}

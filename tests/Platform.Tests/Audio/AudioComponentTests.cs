/*
 * Tests the audio components inside a headless world, where a silent service keeps track of sounds
 * and streams without a device. Tests add nodes with an EngineSound or AudioSource to the current
 * scene, change their properties, and move time on with _host.Step. They then read the service's
 * lists of sounds and streams to see what would be heard. Nothing advances between steps, so the
 * expected times and sample counts follow from the number of steps.
 */
using Platform.Audio;
using Platform.Engine;

namespace Platform.Tests.Audio;

public sealed class AudioComponentTests : IDisposable
{
    /// <summary>
    /// With 0.02 seconds a frame, Step(10) is 0.2 seconds and Step(25) half a second. The timing
    /// checks below depend on this value.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameTime = 0.02f };

    public void Dispose() => _host.Dispose();

    private World World => _host.World;

    /// <summary>
    /// Asserts the exact type as well as casting, so a test stops here if the headless world were
    /// given another service.
    /// </summary>
    private SilentAudioService Audio => Assert.IsType<SilentAudioService>(World.Audio);

    [Fact]
    public void The_headless_world_is_silent_and_advances_audio_by_frame_time()
    {
        Assert.False(World.Audio.HasDevice);
        var sound = World.Audio.Play(Sounds.Win);
        World.Audio.PlayMusic(Sounds.MenuMusic);
        _host.Step(10);
        // The last argument is the number of decimal places compared, which absorbs the rounding
        // of ten added float steps.
        Assert.Equal(0.2, World.Audio.GetSound(sound)!.PositionSeconds, 4);
        Assert.Equal(0.2, World.Audio.Music.Single().PositionSeconds, 4);

        World.Haptics.Impact(HapticImpact.Medium);
        World.Haptics.Impact(HapticImpact.Heavy);
        Assert.Equal(2, World.Haptics.ImpactCount);
        Assert.Equal(HapticImpact.Heavy, World.Haptics.LastImpact);
        Assert.False(World.Haptics.IsSupported);
    }

    [Fact]
    public void The_engine_sound_streams_only_while_enabled_and_follows_rpm_and_volume()
    {
        EngineSound engine;
        // The assignment inside the initialiser keeps a reference to the component while adding it
        // to the node. Enabled is set to false before that, so no stream is open when the node
        // joins the scene.
        var node = World.Scenes.Current.Add(new Node("Car") { (engine = new EngineSound(22050) { Enabled = false }) });
        Assert.Empty(Audio.Streams);
        Assert.False(engine.IsPlaying);

        var heard = new List<float>();
        // Copies the samples of the rendered blocks, so the test can analyse what the stream
        // produced.
        Audio.StreamRendered += (_, block) => heard.AddRange(block.ToArray());
        engine.RpmLimit = 7000;
        engine.Rpm = 3000;
        engine.Throttle = true;
        engine.MasterVolume = 1;
        engine.Enabled = true;
        Assert.True(engine.IsPlaying);
        _host.Step(25);                                       // half a second
        // 25 steps of 0.02 seconds at 22050 Hz make 11025 frames; one fewer is allowed for
        // rounding.
        Assert.InRange(Assert.Single(Audio.Streams).FramesRendered, 11024, 11025);
        // The last 6000 samples, about 0.27 seconds, leave out the start, where the sound is still
        // settling.
        var tail = heard.Skip(heard.Count - 6000).ToArray();
        // 3000 / 60 * 4 / 2 = 100 Hz, with 3 Hz allowed either way.
        Assert.InRange(Spectrum.StrongestFrequency(tail, 22050, 20, 400), 97, 103);   // 3000 RPM, four cylinders

        engine.MasterVolume = 0;                             // a fade's end
        heard.Clear();
        _host.Step(10);
        // Just the second half of the 0.2 seconds is measured, which gives the level time to glide
        // down to silence.
        Assert.True(Spectrum.Rms(heard.Skip(heard.Count / 2).ToArray()) < 0.001);

        engine.Enabled = false;
        Assert.Empty(Audio.Streams);
        Assert.False(engine.IsPlaying);
        engine.Enabled = true;
        Assert.Single(Audio.Streams);
        node.Destroy();
        // The stream is checked after one more step, which lets the world carry out the
        // destruction.
        _host.Step();
        Assert.Empty(Audio.Streams);
    }

    [Fact]
    public void A_fall_of_the_rpm_under_throttle_sounds_as_a_gear_change_and_a_release_does_not()
    {
        var engine = new EngineSound(22050);
        World.Scenes.Current.Add(new Node("Car") { engine });
        engine.Throttle = true;
        for (float rpm = 4000; rpm <= 6500; rpm += 200) engine.Rpm = rpm;
        // The limiter's drop of 300 is not a shift.
        engine.Rpm = 6200;
        Assert.False(engine.Synth.IsShifting);
        engine.Rpm = 6500;
        // After a shift the engine falls at most 120 RPM per 20 ms step.
        for (float rpm = 6380; rpm >= 4500; rpm -= 120) engine.Rpm = rpm;
        // No step has run since the engine was added, so the shift is recognised from the values
        // assigned to Rpm and not from passing frames. It takes the sum of many small drops, as
        // none of them exceeds 120.
        Assert.True(engine.Synth.IsShifting);

        // 30 steps are 0.6 seconds, long enough for the shift to end by itself.
        _host.Step(30);
        Assert.False(engine.Synth.IsShifting);
        engine.Throttle = false;
        // Falls by the same 120 per assignment as the shift above, so the released throttle is
        // what makes the difference.
        for (float rpm = 4500; rpm >= 1000; rpm -= 120) engine.Rpm = rpm;
        Assert.False(engine.Synth.IsShifting);

        // A reported gear change starts the shift directly, even with the throttle released.
        engine.GearChanged();
        Assert.True(engine.Synth.IsShifting);
    }

    [Fact]
    public void An_audio_source_plays_stops_and_changes_its_sound_live()
    {
        AudioSource shift, music;
        var node = World.Scenes.Current.Add(new Node("Race")
        {
            (shift = new AudioSource { Sound = Sounds.GearShift, Volume = 0.5f }),
            (music = new AudioSource { Sound = Sounds.RaceMusic, Bus = AudioBus.Music, Loop = true, PlayOnEnable = true }),
        });
        Assert.True(music.IsPlaying);
        // Just the music plays at this point: PlayOnEnable starts it when the node joins the
        // scene, while the shift sound waits for Play.
        var playing = Assert.Single(Audio.Sounds);
        Assert.Equal((Sounds.RaceMusic, AudioBus.Music, true), (playing.Key, playing.Bus, playing.Loop));

        shift.Play();
        shift.Play();                                        // a replay restarts, it does not pile up
        shift.PlayOneShot();                                 // a one-shot does
        // The two Play calls leave one sound and the one-shot adds the second.
        Assert.Equal(2, Audio.Sounds.Count(s => s.Key == Sounds.GearShift));
        Assert.All(Audio.Sounds.Where(s => s.Key == Sounds.GearShift), s => Assert.Equal(0.5f, s.Volume));

        music.Volume = 0.25f;                                // a fade step reaches the playing sound
        Assert.Equal(0.25f, Audio.Sounds.Single(s => s.Key == Sounds.RaceMusic).Volume);
        _host.Step(15);                                      // 0.3 s: the 0.2 s clunks are over
        Assert.False(shift.IsPlaying);
        Assert.Equal([Sounds.RaceMusic], Audio.Sounds.Select(s => s.Key));

        node.SetActive(false);
        Assert.Empty(Audio.Sounds);
        Assert.False(music.IsPlaying);
        shift.Play();                                        // inactive: nothing plays
        Assert.Empty(Audio.Sounds);

        node.SetActive(true);
        // PlayOnEnable applies each time the node becomes active again, so the music returns
        // without a call to Play.
        Assert.True(music.IsPlaying);
        node.Destroy();
        _host.Step();
        Assert.Empty(Audio.Sounds);
    }

    [Fact]
    public void An_audio_source_has_its_sound_rendered_when_it_wakes_not_when_it_first_plays()
    {
        var library = World.Audio.Library;
        // Compared as a difference, so the test does not depend on what the library has rendered
        // before.
        int before = library.RenderedCount;
        AudioSource nitro;
        World.Scenes.Current.Add(new Node("Car") { (nitro = new AudioSource { Sound = Sounds.Nitro, Loop = true }) });
        Assert.Equal(before + 1, library.RenderedCount);

        nitro.Play();
        Assert.Equal(before + 1, library.RenderedCount);
        Assert.Equal(Sounds.Nitro, Assert.Single(Audio.Sounds).Key);

        // A key the library does not know is left to the play, which reports it as before.
        World.Scenes.Current.Add(new Node("Odd") { new AudioSource { Sound = "no-such-sound" } });
        // Adding the unknown key must neither throw nor count as a rendering.
        Assert.Equal(before + 1, library.RenderedCount);
    }

    [Fact]
    public void Shutting_the_world_down_closes_the_streams_and_the_service()
    {
        // Uses a host of its own, because the test disposes it halfway and then looks at what is
        // left.
        var host = new HeadlessHost();
        var engine = new EngineSound();
        host.World.Scenes.Current.Add(new Node("Car") { engine });
        // Fetched before the host is disposed, so the service can still be questioned afterwards.
        var audio = host.World.Audio;
        Assert.Single(audio.Streams);
        host.Dispose();
        Assert.Empty(audio.Streams);
        Assert.Throws<ObjectDisposedException>(() => audio.Play(Sounds.ButtonClick));
    }
}

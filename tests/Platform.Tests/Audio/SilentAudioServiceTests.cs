/*
 * Pins down the timing, mixing and lifetime rules of audio playback with a service that needs no
 * sound device. Time moves only through Update, so a test starts something, advances by chosen
 * amounts and reads the state back from Sounds, Music and Streams. Levels multiply down from
 * master through a bus to the sound's own volume, and music tracks carry a fade as well. Streams
 * are rendered during Update and handed to StreamRendered in blocks.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class SilentAudioServiceTests
{
    private static SoundLibrary Library()
    {
        // Short tones of known length keep the timing of these cases exact.
        var library = new SoundLibrary(8000);
        // One second at whatever rate is asked for: rate samples of 0.5.
        library.Register(new SoundRecipe("beep", 1.0, rate => new PcmBuffer(Enumerable.Repeat(0.5f, rate).ToArray(), rate)));
        // The tracks are four seconds of silence, since the music tests read only positions, fades
        // and gains.
        library.Register(new SoundRecipe("a", 4.0, rate => new PcmBuffer(new float[rate * 4], rate), loops: true));
        library.Register(new SoundRecipe("b", 4.0, rate => new PcmBuffer(new float[rate * 4], rate), loops: true));
        return library;
    }

    [Fact]
    public void A_one_shot_plays_for_its_length_scaled_by_pitch_and_a_loop_wraps()
    {
        using var audio = new SilentAudioService(Library());
        var plain = audio.Play("beep");
        var fast = audio.Play("beep", volume: 0.5f, pitch: 2f);
        var loop = audio.Play("beep", loop: true);
        Assert.Equal(["beep", "beep", "beep"], audio.Sounds.Select(s => s.Key));
        Assert.Equal(0.5f, audio.GetSound(fast)!.Volume);

        audio.Update(0.6f);
        Assert.False(audio.IsPlaying(fast));                 // 1 s at double speed is over after 0.5 s
        Assert.True(audio.IsPlaying(plain));
        Assert.Equal(0.6, audio.GetSound(plain)!.PositionSeconds, 5);

        // 1.2 s have now passed: the one-shot ended at 1 s, while the loop wrapped and stands at
        // 1.2 - 1 = 0.2 s.
        audio.Update(0.6f);
        Assert.False(audio.IsPlaying(plain));
        Assert.True(audio.IsPlaying(loop));
        Assert.Equal(0.2, audio.GetSound(loop)!.PositionSeconds, 5);

        audio.Stop(loop);
        audio.Stop(loop);                                    // a stopped handle is ignored
        audio.Stop(SoundHandle.None);
        Assert.Empty(audio.Sounds);
        Assert.Null(audio.GetSound(loop));
    }

    [Fact]
    public void Stopping_all_sounds_leaves_music_and_streams_alone()
    {
        using var audio = new SilentAudioService(Library());
        audio.Play("beep");
        audio.Play("beep", loop: true);
        audio.PlayMusic("a");
        audio.OpenStream(new EngineSynth(8000));
        audio.StopAllSounds();
        Assert.Empty(audio.Sounds);
        Assert.Equal("a", audio.CurrentMusic);
        Assert.Single(audio.Streams);
    }

    /// <summary>
    /// In the second row master 0.5 and music 1 give the track 0.5, while effects 0.4 gives 0.5 *
    /// 0.4 = 0.2 for both the sound and the stream, because streams follow the effects level. In
    /// the last row master 2 counts as 1 and music -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.4f, false, 0.5f, 0.2f, 0.2f)]
    [InlineData(0.5f, 0.2f, 1f, false, 0.1f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f, true, 0f, 0f, 0f)]
    [InlineData(2f, -1f, 1f, false, 0f, 1f, 1f)]              // levels are clamped to 0..1
    public void Gains_multiply_master_bus_and_own_volume_and_mute_silences_all(
        float master, float music, float effects, bool muted, float musicGain, float effectGain, float streamGain)
    {
        using var audio = new SilentAudioService(Library());
        var sound = audio.Play("beep", volume: 1f);
        audio.PlayMusic("a");
        var stream = audio.OpenStream(new EngineSynth(8000));
        // Set the levels after starting, so the change reaches what is already playing.
        audio.MasterVolume = master;
        audio.MusicVolume = music;
        audio.EffectsVolume = effects;
        audio.Muted = muted;
        Assert.Equal(effectGain, audio.GetSound(sound)!.Gain, 5);
        Assert.Equal(musicGain, audio.Music.Single().Gain, 5);
        Assert.Equal(streamGain, audio.Streams.Single(s => s.Handle == stream).Gain, 5);

        // Muting must leave the levels themselves untouched, so that unmuting brings the old gain
        // back: in the muted row it returns from 0 to 1 * 1.
        audio.Muted = false;
        Assert.Equal(Math.Clamp(master, 0, 1) * Math.Clamp(effects, 0, 1), audio.GetSound(sound)!.Gain, 5);
    }

    [Fact]
    public void A_sound_on_the_music_bus_follows_the_music_volume()
    {
        using var audio = new SilentAudioService(Library());
        // The bus argument picks which level applies: 0.5 * 0.5 = 0.25 here, even with effects at
        // 0. Raising the sound's own volume to 1 then gives 0.5.
        var sound = audio.Play("beep", volume: 0.5f, bus: AudioBus.Music);
        audio.MusicVolume = 0.5f;
        audio.EffectsVolume = 0f;
        Assert.Equal(0.25f, audio.GetSound(sound)!.Gain, 5);
        audio.SetVolume(sound, 1f);
        Assert.Equal(0.5f, audio.GetSound(sound)!.Gain, 5);
    }

    [Fact]
    public void Crossfade_fades_the_old_track_out_while_the_new_one_fades_in()
    {
        using var audio = new SilentAudioService(Library());
        audio.PlayMusic("a");
        audio.Update(1f);
        audio.PlayMusic("b", fadeSeconds: 2f);
        // The new track is current as soon as the fade begins, not when it ends.
        Assert.Equal("b", audio.CurrentMusic);

        // Half of the 2 s fade: one track has fallen to 0.5 and the other has risen to 0.5. Track
        // a had already played 1 s, so it now stands at 2 s.
        audio.Update(1f);
        var tracks = audio.Music.ToDictionary(t => t.Key);
        Assert.Equal(0.5f, tracks["a"].Fade, 4);
        Assert.Equal(0.5f, tracks["b"].Fade, 4);
        Assert.False(tracks["a"].IsCurrent);
        Assert.True(tracks["b"].IsCurrent);
        Assert.Equal(2.0, tracks["a"].PositionSeconds, 4);   // the old track keeps running while it fades

        // The fade is complete, so the old track is removed and not kept at zero; b has played
        // since the fade began, which makes 2 s.
        audio.Update(1f);
        var only = Assert.Single(audio.Music);
        Assert.Equal("b", only.Key);
        Assert.Equal(1f, only.Fade);
        Assert.Equal(2.0, only.PositionSeconds, 4);
    }

    [Fact]
    public void Asking_for_the_current_track_again_does_not_restart_it()
    {
        using var audio = new SilentAudioService(Library());
        audio.PlayMusic("a", fadeSeconds: 1f);
        audio.Update(0.5f);
        // The repeated request must leave both the position and the running fade alone. Restarting
        // either would put it back to 0, where 0.5 is expected after half a second.
        audio.PlayMusic("a", fadeSeconds: 1f);
        var track = Assert.Single(audio.Music);
        Assert.Equal(0.5, track.PositionSeconds, 4);
        Assert.Equal(0.5f, track.Fade, 4);
    }

    [Fact]
    public void Switching_back_during_a_crossfade_starts_the_track_afresh_and_drops_the_faded_ones()
    {
        using var audio = new SilentAudioService(Library());
        audio.PlayMusic("a");
        audio.PlayMusic("b", fadeSeconds: 1f);
        audio.Update(0.5f);
        audio.PlayMusic("a", fadeSeconds: 1f);
        // Two entries carry the key "a" at this moment, so Music cannot be looked up by key during
        // such a switch.
        Assert.Equal(3, audio.Music.Count);                   // old a fading, b fading, new a rising
        // The new a has played for just this second. A position of 1.5 s would mean that the old
        // entry had been revived.
        audio.Update(1f);
        var track = Assert.Single(audio.Music);
        Assert.Equal("a", track.Key);
        Assert.Equal(1.0, track.PositionSeconds, 4);
    }

    [Fact]
    public void Stop_music_fades_out_or_stops_at_once_and_a_track_that_does_not_loop_ends()
    {
        using var audio = new SilentAudioService(Library());
        audio.PlayMusic("a");
        audio.StopMusic(fadeSeconds: 2f);
        // A track that is fading to a stop no longer counts as current, though it stays in Music
        // until the fade ends.
        Assert.Null(audio.CurrentMusic);
        audio.Update(1f);
        Assert.Equal(0.5f, Assert.Single(audio.Music).Fade, 4);
        audio.Update(1f);
        Assert.Empty(audio.Music);

        audio.PlayMusic("b");
        audio.StopMusic();
        Assert.Empty(audio.Music);
        audio.StopMusic();                                   // nothing playing: nothing happens

        audio.PlayMusic("a", loop: false);
        // The track lasts 4 s: at 3.9 s it is still current, and at 4.1 s it has ended and cleared
        // CurrentMusic by itself.
        audio.Update(3.9f);
        Assert.Equal("a", audio.CurrentMusic);
        audio.Update(0.2f);
        Assert.Null(audio.CurrentMusic);
        Assert.Empty(audio.Music);

        audio.PlayMusic("b");
        // Music loops unless told otherwise, so 5 s into a 4 s track is 1 s into its second pass.
        audio.Update(5f);
        Assert.Equal(1.0, Assert.Single(audio.Music).PositionSeconds, 4);
    }

    [Fact]
    public void Streams_render_in_step_with_time_until_closed()
    {
        using var audio = new SilentAudioService(Library());
        var synth = new EngineSynth(8000) { Rpm = 3000, Throttle = 1 };
        var stream = audio.OpenStream(synth, volume: 0.5f);
        int heard = 0;
        float loudest = 0;
        // The handler runs inside Update, so a failed check in it surfaces there, and heard is up
        // to date when Update returns.
        audio.StreamRendered += (handle, block) =>
        {
            Assert.Equal(stream, handle);
            heard += block.Length;
            foreach (var s in block.Span) loudest = Math.Max(loudest, Math.Abs(s));
        };
        // A frame of 1/60 s needs 8000 / 60 = 133.33 samples. Dropping the fraction each time
        // would give 60 * 133 = 7980, below the accepted range; carrying it over gives 8000, or
        // 7999 when float rounding falls just short.
        for (int i = 0; i < 60; i++) audio.Update(1f / 60f);
        var state = Assert.Single(audio.Streams);
        Assert.InRange(state.FramesRendered, 7999, 8000);    // one second, fractions of a frame carried over
        Assert.Equal(state.FramesRendered, heard);
        Assert.True(loudest > 0.05f);
        Assert.Equal(0.5f, state.Gain);

        audio.SetStreamVolume(stream, 0.25f);
        Assert.Equal(0.25f, audio.Streams.Single().Volume);
        audio.CloseStream(stream);
        audio.CloseStream(stream);
        Assert.Empty(audio.Streams);
        // A closed stream must raise no more blocks, so the count stays as it was.
        audio.Update(1f);
        Assert.Equal(state.FramesRendered, heard);
    }

    [Fact]
    public void A_long_frame_renders_its_whole_time_in_blocks_without_allocating()
    {
        using var audio = new SilentAudioService(Library());
        var synth = new EngineSynth(44100) { Rpm = 3000, Throttle = 1 };
        audio.OpenStream(synth);
        int heard = 0, largest = 0;
        audio.StreamRendered += (_, block) =>
        {
            heard += block.Length;
            largest = Math.Max(largest, block.Length);
        };
        // This first update takes any first-use allocation out of the measured one. Its 735
        // samples are then removed from heard; largest can stay, since 735 is below a full block.
        audio.Update(1f / 60f);
        heard = 0;
        // Only Update may stand between the two readings, as the counter covers everything this
        // thread allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        audio.Update(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Half a second at 44100 Hz is 22050 samples: 21 blocks of 1024 and a last one of 546.
        Assert.InRange(heard, 22049, 22050);
        Assert.Equal(1024, largest);
    }

    [Fact]
    public void Bad_input_is_refused_with_a_clear_error()
    {
        using var audio = new SilentAudioService(Library());
        Assert.Throws<KeyNotFoundException>(() => audio.Play("no such sound"));
        Assert.Throws<KeyNotFoundException>(() => audio.PlayMusic("no such track"));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("beep", volume: float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("beep", pitch: 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.Play("beep", pitch: float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.PlayMusic("a", fadeSeconds: -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MasterVolume = float.NaN);
        Assert.Throws<ArgumentNullException>(() => audio.OpenStream(null!));
        // A refused call must leave no half-started sound or track behind.
        Assert.Empty(audio.Sounds);
        Assert.Empty(audio.Music);

        audio.Update(float.NaN);                             // a broken frame time moves nothing
        audio.Update(-1f);
        // The using declaration disposes the service again at the end of the test, so Dispose has
        // to accept a second call.
        audio.Dispose();
        Assert.Throws<ObjectDisposedException>(() => audio.Play("beep"));
    }
}

/*
 * Exercises AudioSource from its public calls through to the recorded device. Two views are
 * compared: the source's own state, which follows the game clock, and the device's voices, which
 * are brought into line when a frame runs. That is why the tests call Frames between an action and
 * a check of the device, and leave it out where the effect has to be immediate. Expected times
 * come from frames of 0.02 s multiplied by pitch.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Play_starts_a_voice_at_the_end_of_the_frame_and_stop_ends_it()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("hum", 1.0), setup: s => s.Loop = true);
        source.Play();
        // Play alone does not reach the device; the voice appears once the frame has run.
        Assert.Empty(f.Device.Voices);
        f.Frames();

        var voice = f.Only("hum");
        Assert.True(voice.Looping);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, f.Audio.VoiceCount);

        source.Stop();
        f.Frames();
        Assert.Empty(f.Device.Voices);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void Playing_again_restarts_on_a_new_voice()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("beep", 1.0));
        source.Play();
        f.Frames(10);
        source.Play();
        // The position returns to zero inside Play itself, before a frame runs. The frame then
        // adds 0.02 s, and the device has seen two starts but keeps one voice, so the first was
        // ended rather than left to overlap.
        Assert.Equal(0.0, source.PlaybackTime, 6);
        f.Frames();
        Assert.Equal(2, f.Device.StartsOf("beep"));
        Assert.Single(f.Device.Voices);
        Assert.Equal(0.02, source.PlaybackTime, 6);
    }

    [Fact]
    public void A_sound_ends_on_the_game_clock_and_its_voice_rings_out_briefly()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("beep", 0.1));
        source.Play();
        f.Frames(4); // 0.08 s played
        Assert.True(source.IsPlaying);
        // The fifth frame brings the clock to 0.1 s, the clip's length. The source and VoiceCount
        // let go at that point, while the device keeps its voice for the ring-out.
        f.Frames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Audio.VoiceCount);
        Assert.Single(f.Device.Voices); // the device may still be sounding its last few milliseconds

        // The cast drops any part of a frame, so one more is added to be past the ring-out; 0.05
        // s, for example, would give 2 + 1 frames, or 0.06 s.
        f.Frames((int)(AudioSystem.RingOutSeconds / AudioFixture.FrameSeconds) + 1);
        Assert.Empty(f.Device.Voices);
    }

    [Fact]
    public void A_looping_sound_wraps_around()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("hum", 0.1), setup: s => s.Loop = true);
        source.Play();
        f.Frames(8); // 0.16 s
        Assert.True(source.IsPlaying);
        // 0.16 s into a clip of 0.1 s leaves 0.06 s. The single start shows that the wrap happens
        // within the same voice and not by playing the clip again.
        Assert.Equal(0.06, source.PlaybackTime, 6);
        Assert.Equal(1, f.Device.StartsOf("hum"));
    }

    [Fact]
    public void Pitch_sets_the_playback_rate_on_the_clock_and_the_device()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("engine", 1.0));
        source.Play();
        f.Frames(10); // 0.2 s at pitch 1
        source.Pitch = 2f;
        f.Frames(10); // 0.2 s at pitch 2 plays 0.4 s of clip
        Assert.Equal(0.6, source.PlaybackTime, 6);
        Assert.Equal(2f, f.Only("engine").Mix.Pitch);

        f.Frames(10);
        Assert.False(source.IsPlaying); // 0.6 + 0.4 reaches the end
        // Pitch outside the limits is pulled to the nearest one and does not throw.
        source.Pitch = 100f;
        Assert.Equal(AudioSource.MaxPitch, source.Pitch);
        source.Pitch = 0f;
        Assert.Equal(AudioSource.MinPitch, source.Pitch);
    }

    [Fact]
    public void Engine_pitch_that_follows_speed_reaches_the_device_every_frame_it_changes()
    {
        using var f = new AudioFixture();
        var engine = f.Source(AudioFixture.Clip("engine", 2.0), setup: s => s.Loop = true);
        engine.Play();
        f.Frames();
        // The speeds give pitches of 0.5, 0.725, 0.95, 0.95 and 1.4. The second 20 changes nothing
        // and sends nothing, so five frames yield four updates. The opening frame at the default
        // pitch counts as a start, not an update.
        foreach (float speed in new[] { 0f, 10f, 20f, 20f, 40f })
        {
            engine.Pitch = 0.5f + 0.9f * speed / 40f;
            f.Frames();
        }
        var pitches = f.Device.Commands.Where(c => c.Kind == AudioCommandKind.Update).Select(c => c.Mix.Pitch);
        Assert.Equal([0.5f, 0.725f, 0.95f, 1.4f], pitches);
    }

    [Fact]
    public void Volume_mute_and_master_volume_multiply()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("music", 5.0), setup: s => s.Volume = 0.5f);
        source.Play();
        f.Audio.MasterVolume = 0.8f;
        f.Frames();
        var voice = f.Only("music");
        // 0.5 from the source times 0.8 from the master gives 0.4. The master volume is held by
        // the device, so HeardVolume is needed to see the product.
        Assert.Equal(0.4f, f.Device.HeardVolume(voice), 5);

        source.Mute = true;
        f.Frames();
        Assert.Equal(0f, f.Device.HeardVolume(voice));
        // Muting takes the volume to zero but leaves the sound running on its clock.
        Assert.True(source.IsPlaying);

        source.Mute = false;
        // Finite values out of range are clamped, 7 to 1 and -1 to 0. NaN cannot be clamped and
        // throws, leaving the earlier value in place.
        source.Volume = 7f;
        f.Audio.MasterVolume = -1f;
        f.Frames();
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, f.Device.MasterVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Audio.MasterVolume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Volume = float.NaN);
        Assert.Equal(0f, f.Audio.MasterVolume);
    }

    [Fact]
    public void Pausing_holds_the_sound_and_its_one_shots_where_they_are()
    {
        using var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("engine", 1.0), setup: s => s.Loop = true);
        source.Play();
        source.PlayOneShot(AudioFixture.Clip("bang", 0.5));
        f.Frames(5);
        source.Pause();
        // These 0.4 s must not count. The bang had played 0.1 s of its 0.5 s, so a clock that ran
        // on would have reached its end here and the count of two voices below would fail.
        f.Frames(20);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.1, source.PlaybackTime, 6);
        Assert.All(f.Device.Voices, v => Assert.True(v.Paused));

        source.UnPause();
        f.Frames();
        Assert.True(source.IsPlaying);
        Assert.All(f.Device.Voices, v => Assert.False(v.Paused));
        Assert.Equal(2, f.Device.Voices.Count);

        source.Stop();
        source.UnPause(); // nothing to resume once stopped
        f.Frames();
        Assert.Empty(f.Device.Voices);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_on_voices_of_their_own()
    {
        using var f = new AudioFixture();
        var source = f.Source(null, setup: s => s.Volume = 0.5f);
        var bang = AudioFixture.Clip("bang", 0.1);
        // The optional argument scales the source's volume: 0.5 * 0.5 gives 0.25, and the call
        // without it plays at the full 0.5. Sorting by voice id puts the two in the order they
        // were started.
        source.PlayOneShot(bang, 0.5f);
        f.Frames();
        source.PlayOneShot(bang);
        f.Frames();
        var voices = f.Device.VoicesOf("bang");
        Assert.Equal(2, voices.Length);
        Assert.Equal([0.25f, 0.5f], voices.OrderBy(v => v.Id).Select(v => v.Mix.Volume));
        Assert.False(source.IsPlaying); // one-shots are not the source's own sound
        Assert.Equal(2, f.Audio.VoiceCount);

        // 0.4 s is well past the 0.1 s clip, leaving time for the ring-out too, so both the
        // device's voices and the source's list must be empty.
        f.Frames(20);
        Assert.Empty(f.Device.Voices);
        Assert.Empty(source.OneShots);
    }

    [Fact]
    public void Play_on_awake_plays_when_enabled_and_disabling_stops_at_once()
    {
        using var f = new AudioFixture();
        // A muted source still gets a voice, at volume 0, so it can be made audible later without
        // a new start.
        var source = f.Source(AudioFixture.Clip("skid", 1.0), setup: s => { s.Loop = true; s.PlayOnAwake = true; s.Mute = true; });
        f.Frames();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, f.Only("skid").Mix.Volume);

        // No frame runs between this and the checks, so the voice has to be gone from the device
        // as soon as the source is disabled. Enabling it again makes PlayOnAwake start a fresh
        // voice.
        source.Enabled = false;
        Assert.Empty(f.Device.Voices);
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        f.Frames();
        Assert.Single(f.Device.VoicesOf("skid"));

        source.GameObject.Destroy();
        f.Frames();
        Assert.Empty(f.Device.Voices);
        Assert.Empty(f.Audio.Sources);
    }

    [Fact]
    public void A_new_clip_stops_the_old_one_and_plays_when_asked()
    {
        using var f = new AudioFixture();
        var countdown = f.Source(AudioFixture.Clip("three", 1.0));
        countdown.Play();
        f.Frames();
        // Assigning another clip ends the current sound at once but does not start the new one;
        // that takes the Play below.
        countdown.Clip = AudioFixture.Clip("two", 1.0);
        Assert.False(countdown.IsPlaying);
        countdown.Play();
        f.Frames();
        Assert.Empty(f.Device.VoicesOf("three"));
        Assert.Single(f.Device.VoicesOf("two"));
    }

    [Fact]
    public void Play_with_no_clip_warns_once_and_plays_nothing()
    {
        using var f = new AudioFixture();
        var source = f.Source(null);
        source.Play();
        // The second call is there to show that the warning is not repeated.
        source.Play();
        f.Frames();
        Assert.False(source.IsPlaying);
        Assert.Empty(f.Device.Voices);
        Assert.Single(f.Console.Lines, l => l.Text.Contains("Play with no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Distances_that_make_no_sense_are_refused()
    {
        using var f = new AudioFixture();
        var source = f.Source(null);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.MinDistance = 0f);
        // 50 is below the minimum of 80 set further down, so raising the minimum has to move this
        // value as well.
        source.MaxDistance = 50f;
        Assert.Throws<ArgumentOutOfRangeException>(() => source.MaxDistance = 0.5f);
        source.MinDistance = 80f;
        Assert.Equal(80f, source.MaxDistance); // the maximum follows a minimum raised past it
    }

    [Fact]
    public void Without_an_audio_system_sources_still_keep_time()
    {
        using var host = TestHost.Create();
        var source = host.CreateObject("car").AddComponent(new AudioSource { Clip = AudioFixture.Clip("impact", 0.1) });
        source.Play();
        source.PlayOneShot(AudioFixture.Clip("bang", 0.05));
        // 0.05 s reaches the end of the one-shot but only half of the main clip; the next 0.06 s
        // makes 0.11 s and passes the end of that too. Both are timed by the sources themselves,
        // as no audio system is present.
        host.Frame(0.05);
        Assert.True(source.IsPlaying);
        Assert.Empty(source.OneShots);
        host.Frame(0.06);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.ErrorCount);
    }
}

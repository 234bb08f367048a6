/*
 * Checks how the audio system behaves when no sound can come out, and how it shuts down. The first
 * two tests separate a device that fails to open, which costs one console line, from a system
 * built with no backend, which logs nothing. In both, sources keep their playing state as frames
 * run. The last test starts voices on a working device, then disposes the fixture.
 */
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Audio;

public class SilentAudioTests
{
    [Fact]
    public void With_no_device_the_game_says_so_once_and_runs_silently()
    {
        using var f = new AudioFixture(openFailure: "no audio device");
        Assert.True(f.Audio.IsSilent);
        Assert.True(f.Device.IsDisposed);
        var line = Assert.Single(f.Console.Lines);
        Assert.Equal("audio disabled: no audio device; the game runs silently", line.Text);

        var source = f.Source(AudioFixture.Clip("engine", 0.1));
        source.Play();
        source.PlayOneShot(AudioFixture.Clip("bang", 0.05));
        f.Audio.MasterVolume = 0.3f;
        // The 0.1 s clip is still playing after three frames and over after six, so playback is
        // timed without the device, whose frame count stays 0.
        f.Frames(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, f.Device.FrameCount);
        f.Frames(3);
        Assert.False(source.IsPlaying);
        Assert.Empty(f.Device.Commands);
        Assert.Single(f.Console.Lines);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void Without_a_backend_it_is_silent_and_quiet()
    {
        using var host = TestHost.Create(out var console);
        var audio = host.AddSystem(new AudioSystem());
        var source = host.CreateObject("menu").AddComponent(new AudioSource { Clip = AudioFixture.Clip("click", 0.1) });
        source.Play();
        host.Frame(0.02);
        Assert.True(audio.IsSilent);
        Assert.True(source.IsPlaying);
        Assert.Empty(console.Lines);
    }

    [Fact]
    public void Disposing_the_host_stops_every_voice_and_closes_the_device()
    {
        // No using here: the test disposes the fixture itself, then inspects the device.
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Clip("engine", 1.0), setup: s => s.Loop = true);
        source.Play();
        source.PlayOneShot(AudioFixture.Clip("bang", 0.5));
        f.Frames();
        // One looping voice plus one one-shot.
        Assert.Equal(2, f.Device.Voices.Count);
        f.Dispose();
        Assert.Empty(f.Device.Voices);
        Assert.True(f.Device.IsDisposed);
    }
}

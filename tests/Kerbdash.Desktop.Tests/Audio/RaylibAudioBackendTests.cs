/*
 * Drives a few seconds of race sound through the audio system and the Raylib backend, then checks
 * what was logged and how many errors the host counted. Both tests call PlayARace, which builds a
 * host, runs 121 frames and hands back the log sink and the error count. One test takes the
 * machine's sound as it finds it, the other first points ALSA at a null device through an
 * environment variable.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Kerbdash.Desktop.Audio;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Game.Content.Sounds;

namespace Kerbdash.Desktop.Tests.Audio;

/// <summary>The sound device is one per process: these run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedAudioDevice
{
    public const string Name = "audio device";
}

[Collection(SharedAudioDevice.Name)]
public sealed partial class RaylibAudioBackendTests
{
    [Fact]
    public void Whatever_the_machine_has_the_game_plays_on_or_says_once_that_it_is_silent()
    {
        var (console, errors) = PlayARace();
        // DefaultIfEmpty turns no audio line into one placeholder, so Single accepts none or one
        // and fails on a repeated message.
        var line = Assert.Single(console.Lines.Where(l => l.Text.Contains("audio", StringComparison.OrdinalIgnoreCase)).Select(l => l.Text).DefaultIfEmpty("(no line)"));
        Assert.True(line is "(no line)" or "audio disabled: no audio device; the game runs silently", line);
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Through_a_real_device_loops_one_shots_pitch_pan_and_pause_all_play()
    {
        // ALSA's null device plays into nothing, so CI (with no sound card) still drives Raylib for real.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        NativeLibrary.Free(alsa);
        string config = Path.Combine(Path.GetTempPath(), $"kerbdash-null-{Environment.ProcessId}.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        string? previous = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        // Set through libc because on Unix .NET's own setter changes only its managed copy, which
        // native code such as ALSA does not read.
        _ = setenv("ALSA_CONFIG_PATH", config, 1);
        try
        {
            var (console, errors) = PlayARace();
            // Stricter than the other test: even the line saying the game runs silently fails
            // here.
            Assert.Empty(console.Lines);
            Assert.Equal(0, errors);
        }
        finally
        {
            // The environment outlives this test, so a variable that was not set is removed and
            // one that was gets its old value back.
            if (previous is null) _ = unsetenv("ALSA_CONFIG_PATH");
            else _ = setenv("ALSA_CONFIG_PATH", previous, 1);
            File.Delete(config);
        }
    }

    /// <summary>A car's worth of sound for a few seconds of frames: engine, skid, impacts, a countdown, a pause.</summary>
    private static (RecordingLogSink Console, int Errors) PlayARace()
    {
        var console = new RecordingLogSink();
        using var host = new EngineHost(new Log(console));
        var audio = host.AddSystem(new AudioSystem(new RaylibAudioBackend()));
        audio.MasterVolume = 0.5f;
        host.CreateObject("camera").AddComponent<AudioListener>();
        var car = host.CreateObject("car");
        var engine = car.AddComponent(new AudioSource { Clip = ProceduralSounds.EngineHum, Loop = true, SpatialBlend = 0.25f });
        var skid = car.AddComponent(new AudioSource { Clip = ProceduralSounds.Skid, Loop = true, Mute = true, PlayOnAwake = true });
        var effects = car.AddComponent(new AudioSource { SpatialBlend = 1f });
        engine.Play();
        for (int frame = 0; frame < 120; frame++)
        {
            // Pitch climbs from 0.5 through 0.95 at frame 60 to just under 1.4.
            engine.Pitch = 0.5f + 0.9f * frame / 120f;
            car.Transform.Position = new Vector3(MathF.Sin(frame * 0.1f) * 20f, 0f, 5f);
            // Muted for frames 0 to 19, heard for 20 to 39, and so on, three rounds in all.
            skid.Mute = frame % 40 < 20;
            if (frame % 30 == 0) effects.PlayOneShot(ProceduralSounds.Impact, 0.5f);
            if (frame == 10) effects.PlayOneShot(ProceduralSounds.CountdownGo);
            // The pitch goes on changing during the ten paused frames.
            if (frame == 60) engine.Pause();
            if (frame == 70) engine.UnPause();
            host.Frame(1 / 60.0);
        }
        engine.Stop();
        host.Frame(1 / 60.0);
        return (console, host.ErrorCount);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

/*
 * Wires a test host to an AudioSystem whose device only records what it is told, so tests can
 * check audio without sound hardware. A test places sources and listeners, advances time with
 * Frames, then reads the device's voices and commands or the console lines. Disposing the fixture
 * disposes the host, which takes the audio system down with it.
 */
using System.Numerics;
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Tests.Core;

namespace Kerbdash.Engine.Tests.Audio;

/// <summary>A host with an audio system on a recording device, and helpers to place sources and listeners.</summary>
internal sealed class AudioFixture : IDisposable
{
    /// <summary>
    /// Fifty frames make one second; the frame counts and expected playback times in the tests are
    /// worked out from this.
    /// </summary>
    public const double FrameSeconds = 0.02;

    /// <summary>
    /// A text in openFailure makes the device refuse to open with that reason; null lets it open.
    /// </summary>
    public AudioFixture(string? openFailure = null)
    {
        Host = TestHost.Create(out var console);
        Console = console;
        Device = new RecordingAudioBackend(openFailure);
        Audio = Host.AddSystem(new AudioSystem(Device));
    }

    public EngineHost Host { get; }

    public RecordingLogSink Console { get; }

    public RecordingAudioBackend Device { get; }

    public AudioSystem Audio { get; }

    /// <summary>A silent clip of exactly <paramref name="seconds"/>; only its length matters to the mixing.</summary>
    public static AudioClip Clip(string name, double seconds) => new(name, new float[(int)Math.Round(seconds * 8000)], 8000);

    public AudioSource Source(AudioClip? clip, Vector3 position = default, Action<AudioSource>? setup = null)
    {
        var obj = Host.CreateObject(clip?.Name ?? "source");
        obj.Transform.Position = position;
        // The clip and the setup are applied before the component is added, so PlayOnAwake and the
        // mix settings are already in place when it joins the object.
        var source = new AudioSource { Clip = clip };
        setup?.Invoke(source);
        return obj.AddComponent(source);
    }

    public AudioListener Listener(Vector3 position, float yawDegrees = 0f)
    {
        var obj = Host.CreateObject("listener");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        return obj.AddComponent<AudioListener>();
    }

    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.Frame(FrameSeconds);
    }

    /// <summary>
    /// Fails on two voices as well as on none, so it also catches a voice left over from an earlier
    /// start.
    /// </summary>
    public RecordedVoice Only(string clipName) => Assert.Single(Device.VoicesOf(clipName));

    public void Dispose() => Host.Dispose();
}

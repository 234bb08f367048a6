using System.Diagnostics.CodeAnalysis;

namespace Kerbdash.Engine.Audio;

/// <summary>
/// How one playing sound should sound now: <paramref name="Volume"/> 0..1 (source volume, mute
/// and distance applied; the master volume is separate), <paramref name="Pan"/> −1 left .. +1
/// right, <paramref name="Pitch"/> as a playback-rate factor (2 = an octave up and twice as fast).
/// </summary>
public readonly record struct VoiceMix(float Volume, float Pan, float Pitch)
{
    /// <summary>Close enough that telling the device again would change nothing audible.</summary>
    public bool SameAs(in VoiceMix other) =>
        MathF.Abs(Volume - other.Volume) < 1e-4f && MathF.Abs(Pan - other.Pan) < 1e-3f && MathF.Abs(Pitch - other.Pitch) < 1e-4f;
}

/// <summary>
/// The sound device as the audio system drives it: voices (one playing clip each, numbered by
/// the system and never reused) are started, changed, paused and stopped, all on the main
/// thread. The system decides when a sound has ended; a backend only plays.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Opens the device. False, with a short reason, when there is none: the game then runs silently.</summary>
    bool TryOpen([NotNullWhen(false)] out string? problem);

    void SetMasterVolume(float volume);

    /// <summary>Starts <paramref name="clip"/> from its beginning on a new voice.</summary>
    void StartVoice(int voice, AudioClip clip, bool looping, in VoiceMix mix);

    void UpdateVoice(int voice, in VoiceMix mix);

    void PauseVoice(int voice);

    void ResumeVoice(int voice);

    /// <summary>Stops the voice and forgets it. Stopping a voice the device already finished is harmless.</summary>
    void StopVoice(int voice);

    /// <summary>Once a frame, after the voices were updated: refill streams and the like.</summary>
    void EndFrame();
}

using System.Diagnostics.CodeAnalysis;
using Kerbdash.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kerbdash.Desktop.Audio;

/// <summary>
/// Plays the audio system's voices through Raylib. A sound that plays once is an alias of the
/// clip's sound (aliases share the samples, so one clip can overlap itself); a looping one is
/// a stream this backend refills from the clip every frame, so it loops with no gap and its
/// pitch can change while it plays. Needs no window: <see cref="TryOpen"/> opens the device
/// itself and fails with "no audio device" where there is none, as on CI.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Frames per half of a looping stream: 93 ms at 44.1 kHz, so a stream outlasts a slow frame,
    /// and larger than any device period, which Raylib would otherwise use instead.
    /// </summary>
    public const int StreamFrames = 4096;

    private readonly Dictionary<AudioClip, Sound> sounds = [];
    private readonly Dictionary<AudioClip, short[]> pcm = [];
    private readonly Dictionary<int, Voice> voices = [];
    private readonly List<Voice> streams = [];
    private readonly short[] chunk = new short[StreamFrames];
    private bool open;

    public bool TryOpen([NotNullWhen(false)] out string? problem)
    {
        problem = null;
        if (open) return true;
        using (AlsaQuiet.Scope())
        {
            // Raylib's own warning would be a second line on top of the one the audio system prints.
            SetTraceLogLevel(TraceLogLevel.Error);
            InitAudioDevice();
            SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!IsAudioDeviceReady())
        {
            problem = "no audio device";
            return false;
        }
        SetAudioStreamBufferSizeDefault(StreamFrames);
        open = true;
        return true;
    }

    public void SetMasterVolume(float volume)
    {
        if (open) Raylib.SetMasterVolume(volume);
    }

    public void StartVoice(int voice, AudioClip clip, bool looping, in VoiceMix mix)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!open) return;
        var v = new Voice(clip, looping);
        if (looping)
        {
            v.Stream = LoadAudioStream((uint)clip.SampleRate, 16, 1);
            Refill(v);
            Apply(v, mix);
            PlayAudioStream(v.Stream);
            streams.Add(v);
        }
        else
        {
            v.Sound = LoadSoundAlias(SoundOf(clip));
            Apply(v, mix);
            PlaySound(v.Sound);
        }
        voices[voice] = v;
    }

    public void UpdateVoice(int voice, in VoiceMix mix)
    {
        if (voices.TryGetValue(voice, out var v)) Apply(v, mix);
    }

    public void PauseVoice(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Looping) PauseAudioStream(v.Stream);
        else PauseSound(v.Sound);
    }

    public void ResumeVoice(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        if (v.Looping) ResumeAudioStream(v.Stream);
        else ResumeSound(v.Sound);
    }

    public void StopVoice(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Unload(v);
    }

    public void EndFrame()
    {
        foreach (var v in streams)
            Refill(v);
    }

    public void Dispose()
    {
        if (!open) return;
        foreach (var v in voices.Values) Unload(v);
        voices.Clear();
        foreach (var sound in sounds.Values) UnloadSound(sound);
        sounds.Clear();
        CloseAudioDevice();
        open = false;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        fixed (short* data = PcmOf(clip))
        {
            // Raylib copies the samples, so the pinned array can go once this returns.
            var wave = new Wave { SampleCount = (uint)clip.FrameCount, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    private short[] PcmOf(AudioClip clip)
    {
        if (!pcm.TryGetValue(clip, out var samples))
        {
            samples = new short[clip.FrameCount];
            clip.ToPcm16(samples);
            pcm[clip] = samples;
        }
        return samples;
    }

    /// <summary>Tops up whichever halves of a looping stream the device has played, wrapping round the clip.</summary>
    private void Refill(Voice v)
    {
        var samples = PcmOf(v.Clip);
        for (int half = 0; half < 2 && IsAudioStreamProcessed(v.Stream); half++)
        {
            for (int i = 0; i < chunk.Length; i++)
            {
                chunk[i] = samples[v.Cursor];
                if (++v.Cursor == samples.Length) v.Cursor = 0;
            }
            fixed (short* data = chunk) UpdateAudioStream(v.Stream, data, chunk.Length);
        }
    }

    private static void Apply(Voice v, in VoiceMix mix)
    {
        // Raylib pans 1 = left, 0 = right.
        float pan = Math.Clamp(0.5f - 0.5f * mix.Pan, 0f, 1f);
        if (v.Looping)
        {
            SetAudioStreamVolume(v.Stream, mix.Volume);
            SetAudioStreamPitch(v.Stream, mix.Pitch);
            SetAudioStreamPan(v.Stream, pan);
        }
        else
        {
            SetSoundVolume(v.Sound, mix.Volume);
            SetSoundPitch(v.Sound, mix.Pitch);
            SetSoundPan(v.Sound, pan);
        }
    }

    private void Unload(Voice v)
    {
        if (v.Looping)
        {
            StopAudioStream(v.Stream);
            UnloadAudioStream(v.Stream);
            streams.Remove(v);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
    }

    private sealed class Voice(AudioClip clip, bool looping)
    {
        public AudioClip Clip { get; } = clip;

        public bool Looping { get; } = looping;

        public Sound Sound;

        public AudioStream Stream;

        public int Cursor;
    }
}

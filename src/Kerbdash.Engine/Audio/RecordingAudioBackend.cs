using System.Diagnostics.CodeAnalysis;

namespace Kerbdash.Engine.Audio;

public enum AudioCommandKind { Start, Update, Pause, Resume, Stop }

/// <summary>One thing the audio system told the device.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, int Voice, string Clip, VoiceMix Mix);

/// <summary>A voice the recording backend holds: what it plays and how, as last told.</summary>
public sealed class RecordedVoice(int id, AudioClip clip, bool looping, VoiceMix mix)
{
    public int Id { get; } = id;

    public AudioClip Clip { get; } = clip;

    public bool Looping { get; } = looping;

    public VoiceMix Mix { get; internal set; } = mix;

    public bool Paused { get; internal set; }
}

/// <summary>
/// A device that plays nothing and remembers everything: tests and headless runs read what
/// played, how loud, where and at what pitch. Give it a reason to fail opening to play a
/// machine with no sound card.
/// </summary>
public sealed class RecordingAudioBackend(string? openFailure = null) : IAudioBackend
{
    private readonly List<AudioCommand> commands = [];
    private readonly Dictionary<int, RecordedVoice> voices = [];

    public bool IsOpen { get; private set; }

    public bool IsDisposed { get; private set; }

    public float MasterVolume { get; private set; } = 1f;

    public int FrameCount { get; private set; }

    /// <summary>Every command in order.</summary>
    public IReadOnlyList<AudioCommand> Commands => commands;

    /// <summary>Voices started and not stopped yet, paused ones included.</summary>
    public IReadOnlyCollection<RecordedVoice> Voices => voices.Values;

    public RecordedVoice? Voice(int id) => voices.GetValueOrDefault(id);

    /// <summary>The live voices of a clip, by clip name.</summary>
    public RecordedVoice[] VoicesOf(string clipName) => [.. voices.Values.Where(v => v.Clip.Name == clipName)];

    /// <summary>How many times a clip was started.</summary>
    public int StartsOf(string clipName) => commands.Count(c => c.Kind == AudioCommandKind.Start && c.Clip == clipName);

    /// <summary>What a voice sounds like at the speakers: its volume times the master volume.</summary>
    public float HeardVolume(RecordedVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        return voice.Paused ? 0f : voice.Mix.Volume * MasterVolume;
    }

    public void ClearCommands() => commands.Clear();

    public bool TryOpen([NotNullWhen(false)] out string? problem)
    {
        problem = openFailure;
        IsOpen = openFailure is null;
        return IsOpen;
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void StartVoice(int voice, AudioClip clip, bool looping, in VoiceMix mix)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsOpen) throw new InvalidOperationException("the device was not opened");
        if (voices.ContainsKey(voice)) throw new InvalidOperationException($"voice {voice} is already playing: voices are never reused");
        voices[voice] = new RecordedVoice(voice, clip, looping, mix);
        commands.Add(new AudioCommand(AudioCommandKind.Start, voice, clip.Name, mix));
    }

    public void UpdateVoice(int voice, in VoiceMix mix)
    {
        var v = Get(voice);
        v.Mix = mix;
        commands.Add(new AudioCommand(AudioCommandKind.Update, voice, v.Clip.Name, mix));
    }

    public void PauseVoice(int voice)
    {
        var v = Get(voice);
        v.Paused = true;
        commands.Add(new AudioCommand(AudioCommandKind.Pause, voice, v.Clip.Name, v.Mix));
    }

    public void ResumeVoice(int voice)
    {
        var v = Get(voice);
        v.Paused = false;
        commands.Add(new AudioCommand(AudioCommandKind.Resume, voice, v.Clip.Name, v.Mix));
    }

    public void StopVoice(int voice)
    {
        var v = Get(voice);
        voices.Remove(voice);
        commands.Add(new AudioCommand(AudioCommandKind.Stop, voice, v.Clip.Name, v.Mix));
    }

    public void EndFrame() => FrameCount++;

    public void Dispose()
    {
        IsDisposed = true;
        IsOpen = false;
    }

    // A command for a voice the device does not hold is a bug in the audio system: say so loudly.
    private RecordedVoice Get(int voice) =>
        voices.TryGetValue(voice, out var v) ? v : throw new InvalidOperationException($"voice {voice} is not playing");
}

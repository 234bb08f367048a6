using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Audio;

/// <summary>
/// Plays the scene's audio sources through a backend once a frame, after drawing: starts and
/// stops their voices, and sets each voice's volume (source volume, mute, distance falloff),
/// pan (from the nearer listener) and pitch. The master volume scales everything. With no
/// backend, or a device that cannot open, it says so once and the game runs silently; sources
/// keep their playing state either way. Add it to the host before scenes load.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>A positional sound right beside the listener pans this far, never fully into one ear.</summary>
    public const float MaxPan = 0.8f;

    /// <summary>How long a voice that ran out is left to the device before it is freed.</summary>
    public const double RingOutSeconds = 0.25;

    private readonly List<AudioSource> sources = [];
    private readonly List<AudioListener> listeners = [];
    private IAudioBackend? backend;
    private float masterVolume = 1f;
    private readonly List<(int Voice, double At)> ringing = [];
    private int nextVoice = 1;

    /// <summary>Silent from the start when <paramref name="backend"/> is null.</summary>
    public AudioSystem(IAudioBackend? backend = null) => this.backend = backend;

    /// <summary>True when no sound reaches a device (no backend, or it could not open).</summary>
    public bool IsSilent => backend is null;

    /// <summary>0..1, applied over every source; values outside are clamped.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the master volume must be a number from 0 to 1");
            masterVolume = Math.Clamp(value, 0f, 1f);
            backend?.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Voices playing on the device now, one-shots included.</summary>
    public int VoiceCount { get; private set; }

    public IReadOnlyList<AudioSource> Sources => sources;

    protected override void OnAttached()
    {
        if (backend is null) return;
        if (backend.TryOpen(out string? problem))
        {
            backend.SetMasterVolume(masterVolume);
            return;
        }
        Host.Log.Warning($"audio disabled: {problem}; the game runs silently");
        backend.Dispose();
        backend = null;
    }

    internal void Register(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Unregister(AudioSource source)
    {
        if (!sources.Remove(source)) return;
        if (source.Voice != 0)
        {
            backend?.StopVoice(source.Voice);
            source.Voice = 0;
        }
        foreach (var shot in source.OneShots)
        {
            if (shot.Voice != 0) backend?.StopVoice(shot.Voice);
        }
        source.OneShots.Clear();
    }

    internal void Register(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void Unregister(AudioListener listener) => listeners.Remove(listener);

    public override void EndFrame()
    {
        int voices = 0;
        for (int i = 0; i < sources.Count; i++)
            voices += Sync(sources[i]);
        VoiceCount = voices;
        StopRungOut(all: false);
        backend?.EndFrame();
    }

    /// <summary>How loud and where a source is heard now (its own volume and mute, distance and side; not the master volume).</summary>
    public VoiceMix MixOf(AudioSource source, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(source);
        float gain = source.Mute ? 0f : source.Volume * volumeScale;
        float pan = 0f;
        float blend = source.SpatialBlend;
        if (blend > 0f && Nearest(source.Transform.Position, out var listener, out float distance))
        {
            float falloff = Falloff(source.Rolloff, distance, source.MinDistance, source.MaxDistance);
            gain *= 1f + (falloff - 1f) * blend;
            pan = blend * MaxPan * Side(listener, source.Transform.Position, distance);
        }
        return new VoiceMix(gain, pan, source.Pitch);
    }

    /// <summary>Volume factor 0..1 at <paramref name="distance"/> from the listener.</summary>
    public static float Falloff(AudioRolloff rolloff, float distance, float minDistance, float maxDistance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        return rolloff == AudioRolloff.Linear
            ? (maxDistance - distance) / (maxDistance - minDistance)
            : minDistance / distance;
    }

    private int Sync(AudioSource source)
    {
        source.Advance();
        int voices = 0;

        // The source's own clip.
        bool restart = source.Voice != 0 && (source.VoiceGeneration != source.Generation || source.VoiceLoop != source.Loop);
        if (source.Voice != 0 && (!source.Active || restart))
        {
            if (!restart && source.RanOut) RingOut(source.Voice);
            else backend?.StopVoice(source.Voice);
            source.Voice = 0;
        }
        if (source.Active && source.Clip is { } clip)
        {
            var mix = MixOf(source);
            if (source.Voice == 0)
            {
                source.Voice = nextVoice++;
                source.VoiceGeneration = source.Generation;
                source.VoiceLoop = source.Loop;
                source.VoicePaused = false;
                source.VoiceMix = mix;
                backend?.StartVoice(source.Voice, clip, source.Loop, mix);
            }
            else if (!mix.SameAs(source.VoiceMix))
            {
                source.VoiceMix = mix;
                backend?.UpdateVoice(source.Voice, mix);
            }
            if (source.Paused != source.VoicePaused)
            {
                SetPaused(source.Voice, source.Paused);
                source.VoicePaused = source.Paused;
            }
            voices++;
        }

        // Clips fired over it.
        var shots = source.OneShots;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            if (shot.Finished || shot.Cancelled)
            {
                if (shot.Voice != 0 && shot.Finished) RingOut(shot.Voice);
                else if (shot.Voice != 0) backend?.StopVoice(shot.Voice);
                shots.RemoveAt(i);
                continue;
            }
            var mix = MixOf(source, shot.VolumeScale);
            if (shot.Voice == 0)
            {
                shot = shot with { Voice = nextVoice++, Mix = mix };
                backend?.StartVoice(shot.Voice, shot.Clip, false, mix);
            }
            else if (!mix.SameAs(shot.Mix))
            {
                shot = shot with { Mix = mix };
                backend?.UpdateVoice(shot.Voice, mix);
            }
            if (source.Paused != shot.VoicePaused)
            {
                SetPaused(shot.Voice, source.Paused);
                shot = shot with { VoicePaused = source.Paused };
            }
            shots[i] = shot;
            voices++;
        }
        return voices;
    }

    /// <summary>
    /// A sound that played to its end on the game clock may still be sounding on the device, which
    /// started it a little later: let it finish, and free the voice a moment afterwards.
    /// </summary>
    private void RingOut(int voice)
    {
        if (backend is not null) ringing.Add((voice, Host.Time.UnscaledTimeDouble + RingOutSeconds));
    }

    private void StopRungOut(bool all)
    {
        double now = Host?.Time.UnscaledTimeDouble ?? double.MaxValue;
        for (int i = ringing.Count - 1; i >= 0; i--)
        {
            if (!all && ringing[i].At > now) continue;
            backend?.StopVoice(ringing[i].Voice);
            ringing.RemoveAt(i);
        }
    }

    private void SetPaused(int voice, bool paused)
    {
        if (paused) backend?.PauseVoice(voice);
        else backend?.ResumeVoice(voice);
    }

    private bool Nearest(Vector3 position, out AudioListener nearest, out float distance)
    {
        nearest = null!;
        distance = float.MaxValue;
        foreach (var listener in listeners)
        {
            float d = Vector3.Distance(listener.Transform.Position, position);
            if (d < distance)
            {
                distance = d;
                nearest = listener;
            }
        }
        return nearest is not null;
    }

    /// <summary>−1 fully to the listener's left .. +1 fully right.</summary>
    private static float Side(AudioListener listener, Vector3 position, float distance)
    {
        if (distance < 1e-4f) return 0f;
        var toSound = (position - listener.Transform.Position) / distance;
        return Math.Clamp(Vector3.Dot(toSound, listener.Transform.Right), -1f, 1f);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var source in sources)
            {
                if (source.Voice != 0) backend?.StopVoice(source.Voice);
                source.Voice = 0;
                foreach (var shot in source.OneShots)
                {
                    if (shot.Voice != 0) backend?.StopVoice(shot.Voice);
                }
                source.OneShots.Clear();
            }
            sources.Clear();
            StopRungOut(all: true);
            backend?.Dispose();
            backend = null;
        }
        base.Dispose(disposing);
    }
}

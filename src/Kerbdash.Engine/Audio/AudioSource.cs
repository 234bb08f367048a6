using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Audio;

/// <summary>
/// A sound on a scene object: a clip with volume, pitch, loop and mute, played, paused and
/// stopped from code, and as loud as its distance from the listener allows when it is
/// positional. Playback time is kept here on the game's unscaled clock, so
/// <see cref="IsPlaying"/> behaves the same with a sound device, without one, and in headless
/// runs that have no audio system at all.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private PlayState state;
    private double position;
    private double clockAt;
    private AudioSystem? system;
    private bool warnedNoClip;

    private enum PlayState { Stopped, Playing, Paused }

    /// <summary>The sound; changing it while it plays stops it, as a new clip starts from its beginning with <see cref="Play"/>.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (state != PlayState.Stopped) Stop();
            clip = value;
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(Finite(value, nameof(Volume)), 0f, 1f);
    }

    /// <summary>Playback rate: 1 as recorded, 0.5 an octave lower and half as fast. Clamped to 0.05..4.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            float clamped = Math.Clamp(Finite(value, nameof(Pitch)), MinPitch, MaxPitch);
            if (clamped == pitch) return;
            Advance(); // time played so far went at the old rate
            pitch = clamped;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Silent but still playing, so unmuting picks up where the sound is now.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays each time the component is enabled, as soon as its object is in a scene.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = heard the same everywhere, 1 = fully positional; in between mixes the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = Math.Clamp(Finite(value, nameof(SpatialBlend)), 0f, 1f);
    }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>Within this distance a positional sound is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the minimum distance must be above 0");
            minDistance = value;
            if (maxDistance < minDistance) maxDistance = minDistance;
        }
    }

    /// <summary>Past this distance a positional sound is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (!(value >= minDistance)) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the maximum distance must be at least the minimum ({minDistance})");
            maxDistance = value;
        }
    }

    /// <summary>Playing and not paused (a muted source still plays).</summary>
    public bool IsPlaying
    {
        get
        {
            Advance();
            return state == PlayState.Playing;
        }
    }

    public bool IsPaused
    {
        get
        {
            Advance();
            return state == PlayState.Paused;
        }
    }

    /// <summary>Seconds into the clip (at pitch 1); 0 when stopped.</summary>
    public double PlaybackTime
    {
        get
        {
            Advance();
            return position;
        }
    }

    // ---- what the audio system reads and keeps per source ------------------------------------

    internal bool Active => state != PlayState.Stopped;

    internal bool Paused => state == PlayState.Paused;

    /// <summary>Bumped by every <see cref="Play"/>: a new number means "start again from the beginning".</summary>
    internal int Generation { get; private set; }

    internal int Voice { get; set; }

    internal int VoiceGeneration { get; set; }

    internal bool VoiceLoop { get; set; }

    internal bool VoicePaused { get; set; }

    internal VoiceMix VoiceMix { get; set; }

    /// <summary>The clip played to its end by itself (rather than being stopped), so its voice may ring out.</summary>
    internal bool RanOut { get; private set; }

    internal List<OneShot> OneShots { get; } = [];

    // ---- operations --------------------------------------------------------------------------

    /// <summary>Starts the clip from its beginning (again, if it was already playing or paused).</summary>
    public void Play()
    {
        if (clip is null)
        {
            if (!warnedNoClip && GameObject?.Host is { } host) host.Log.Warning($"{this}: Play with no clip set; nothing plays");
            warnedNoClip = true;
            return;
        }
        Advance();
        state = PlayState.Playing;
        position = 0;
        RanOut = false;
        Generation++;
    }

    public void Stop()
    {
        Advance();
        state = PlayState.Stopped;
        position = 0;
        RanOut = false;
        for (int i = 0; i < OneShots.Count; i++) OneShots[i] = OneShots[i] with { Cancelled = true };
        if (system is null) OneShots.Clear();
    }

    /// <summary>Holds the sound where it is; <see cref="UnPause"/> goes on from there. Nothing happens when it is stopped.</summary>
    public void Pause()
    {
        Advance();
        if (state == PlayState.Playing) state = PlayState.Paused;
    }

    public void UnPause()
    {
        Advance();
        if (state == PlayState.Paused) state = PlayState.Playing;
    }

    /// <summary>
    /// Plays <paramref name="oneShot"/> once over whatever the source is playing, at this source's
    /// volume times <paramref name="volumeScale"/>, with its pitch and position. Stop and Pause
    /// affect it too.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        Advance();
        OneShots.Add(new OneShot(oneShot, Math.Clamp(Finite(volumeScale, nameof(volumeScale)), 0f, 1f)));
    }

    // ---- lifecycle ---------------------------------------------------------------------------

    protected override void OnEnable()
    {
        clockAt = Now();
        system = Host.GetSystem<AudioSystem>();
        system?.Register(this);
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        system?.Unregister(this);
        system = null;
        OneShots.Clear();
    }

    // ---- clock -------------------------------------------------------------------------------

    /// <summary>Moves playback on to the current unscaled time; ends sounds that ran out.</summary>
    internal void Advance()
    {
        double now = Now();
        double elapsed = now - clockAt;
        clockAt = now;
        if (elapsed <= 0) return;
        double played = elapsed * pitch;

        if (state == PlayState.Playing && clip is not null)
        {
            position += played;
            if (position >= clip.Length)
            {
                if (Loop) position %= clip.Length;
                else
                {
                    state = PlayState.Stopped;
                    position = 0;
                    RanOut = true;
                }
            }
        }

        bool running = state != PlayState.Paused;
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var shot = OneShots[i];
            if (shot.Finished || shot.Cancelled || !running) continue;
            double at = shot.Position + played;
            OneShots[i] = shot with { Position = at, Finished = at >= shot.Clip.Length };
        }
        if (system is null) OneShots.RemoveAll(static s => s.Finished || s.Cancelled);
    }

    private double Now() => GameObject?.Host?.Time.UnscaledTimeDouble ?? clockAt;

    private float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{this}: {name} must be a number");

    /// <summary>
    /// A clip fired over the source's own sound; the system gives it a voice of its own.
    /// Finished: it played to its end; Cancelled: the source was stopped.
    /// </summary>
    internal readonly record struct OneShot(AudioClip Clip, float VolumeScale)
    {
        public double Position { get; init; }

        public int Voice { get; init; }

        public VoiceMix Mix { get; init; }

        public bool VoicePaused { get; init; }

        public bool Finished { get; init; }

        public bool Cancelled { get; init; }
    }
}

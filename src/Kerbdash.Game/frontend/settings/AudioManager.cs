// Plain public fields on purpose: the settings pages wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Settings;

/// <summary>
/// The master volume, kept under "GlobalVolume": the slider sets it, the sound switch mutes it (0.0)
/// and turns it back on at half volume (0.5). Every change is heard at once.
/// </summary>
public sealed class AudioManager : Component
{
    public const float UnmutedVolume = 0.5f;

    public float volume;
    public Slider? tmpSliderVolume;
    public Toggle? tmpToggleEnebleAudio;

    protected override void Start()
    {
        if (!Prefs.HasKey(PrefsKeys.GlobalVolume))
        {
            volume = 1f;
            Prefs.SetFloat(PrefsKeys.GlobalVolume, 1f);
        }
        else
        {
            volume = Prefs.GetFloat(PrefsKeys.GlobalVolume, 1f);
            if (!float.IsFinite(volume) || volume is < 0f or > 1f)
            {
                // A damaged value must not leave the game deaf or throw in the mixer.
                float kept = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
                Log.Warning($"\"{PrefsKeys.GlobalVolume}\" holds {volume}, not a volume from 0 to 1; using {kept}");
                volume = kept;
            }
        }
        tmpSliderVolume?.SetValueWithoutNotify(volume);
        ApplyMaster(volume);
        if (tmpToggleEnebleAudio is not null && volume != 0f && !tmpToggleEnebleAudio.IsOn)
            SwitchToggle(true);
    }

    /// <summary>The slider's handler.</summary>
    public void ChangeGlobalVolume(float v)
    {
        volume = v;
        Prefs.SetFloat(PrefsKeys.GlobalVolume, v);
        ApplyMaster(v);
        if (tmpToggleEnebleAudio is not null && tmpToggleEnebleAudio.IsOn != (v != 0f))
            SwitchToggle(v != 0f);
    }

    /// <summary>The sound switch's handler: off stores 0.0, on stores 0.5 whatever the volume was before.</summary>
    public void MuteUnmuteAudio(bool on)
    {
        if (followingVolume)
            return;
        volume = on ? UnmutedVolume : 0f;
        Prefs.SetFloat(PrefsKeys.GlobalVolume, volume);
        tmpSliderVolume?.SetValueWithoutNotify(volume);
        ApplyMaster(volume);
    }

    // The switch follows the volume here; its listeners hear the change, but the switch's own handler
    // must not answer it with "unmuted means half volume", which would undo the slider (or the stored
    // volume at start) every time the switch comes on.
    private bool followingVolume;

    private void SwitchToggle(bool on)
    {
        followingVolume = true;
        try
        {
            tmpToggleEnebleAudio!.IsOn = on;
        }
        finally
        {
            followingVolume = false;
        }
    }

    private void ApplyMaster(float v)
    {
        if (Host.GetSystem<AudioSystem>() is { } audio)
            audio.MasterVolume = v;
    }
}

/// <summary>Flips the sound switch from a gamepad (the menu input calls it on the "Mute" widget).</summary>
public sealed class ToggleSoundManager : Component
{
    public AudioSource? clic;
    public AudioManager? audioListener;
    public Toggle? toggle;

    public void GamePadMuteUnMuteSound()
    {
        clic?.Play();
        if (audioListener is null || toggle is null)
            return;
        toggle.IsOn = !toggle.IsOn;
        audioListener.MuteUnmuteAudio(toggle.IsOn);
    }
}

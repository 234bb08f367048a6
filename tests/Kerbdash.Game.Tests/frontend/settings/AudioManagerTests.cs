/*
 * Checks that the volume slider, the mute switch, the stored GlobalVolume and the audio system's
 * master volume stay in step. Settings builds a bare host with these parts, wires both controls to
 * an AudioManager and runs one frame, so each test begins after start-up. The tests then set a
 * control and compare all the values at once, since a change to one control can come back through
 * the other's listener. MenuVolumeTests checks the same link through the real menu scene and its
 * sound page.
 */
using Kerbdash.Engine.Audio;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Settings;

namespace Kerbdash.Game.Tests.Frontend.Settings;

public class AudioManagerTests
{
    private sealed class Settings : IDisposable
    {
        /// <summary>
        /// A null leaves the preference unwritten, which stands for a first start. A value has to
        /// be stored before the manager is created and the first frame runs, or start-up would not
        /// find it.
        /// </summary>
        public Settings(float? stored = null)
        {
            // Console is set by its property initializer, which runs before this constructor body,
            // so the log can already use it.
            Host = new EngineHost(new Log(Console));
            Audio = Host.AddSystem(new AudioSystem());
            if (stored is { } v)
                Host.Prefs.SetFloat("GlobalVolume", v);
            var page = Host.CreateObject("SoundPage");
            Slider = Host.CreateObject("Slider", page.Transform).AddComponent(new Slider { MinValue = 0f, MaxValue = 1f });
            Toggle = Host.CreateObject("Mute", page.Transform).AddComponent<Toggle>();
            Manager = page.AddComponent(new AudioManager { tmpSliderVolume = Slider, tmpToggleEnebleAudio = Toggle });
            // Wired as the page wires them.
            Slider.OnValueChanged.AddListener(Manager.ChangeGlobalVolume);
            Toggle.OnValueChanged.AddListener(Manager.MuteUnmuteAudio);
            // The listeners are attached before this frame, so a control that changes during it
            // already calls back into the manager.
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();
        public EngineHost Host { get; }
        public AudioSystem Audio { get; }
        public Slider Slider { get; }
        public Toggle Toggle { get; }
        public AudioManager Manager { get; }

        /// <summary>
        /// The fallback of -1 tells a missing key from a stored volume of 0, which muting writes.
        /// </summary>
        public float Stored => Host.Prefs.GetFloat("GlobalVolume", -1f);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_start_stores_full_volume_and_switches_the_sound_on()
    {
        using var s = new Settings();
        Assert.Equal((1f, 1f, 1f, true), (s.Stored, s.Slider.Value, s.Audio.MasterVolume, s.Toggle.IsOn));
    }

    [Fact]
    public void A_stored_volume_is_kept_when_the_switch_comes_on_at_start()
    {
        using var s = new Settings(0.8f);
        Assert.Equal((0.8f, 0.8f, 0.8f, true), (s.Stored, s.Slider.Value, s.Audio.MasterVolume, s.Toggle.IsOn));
    }

    [Fact]
    public void Sliding_to_zero_switches_the_sound_off_and_up_again_on_without_jumping()
    {
        using var s = new Settings();
        // No frame runs between setting the slider and the check, so the switch, the preference
        // and the volume must all follow within the assignment.
        s.Slider.Value = 0f;
        Assert.Equal((false, 0f, 0f), (s.Toggle.IsOn, s.Stored, s.Audio.MasterVolume));
        s.Slider.Value = 0.2f;
        // Switching on by way of the slider keeps its 0.2; it must not bring in the 0.5 that
        // unmuting with the switch gives.
        Assert.Equal((true, 0.2f, 0.2f), (s.Toggle.IsOn, s.Stored, s.Audio.MasterVolume));
    }

    [Fact]
    public void Muting_then_unmuting_from_point_eight_leaves_half_volume()
    {
        using var s = new Settings(0.8f);
        s.Toggle.IsOn = false;
        Assert.Equal((0f, 0f, 0f), (s.Stored, s.Slider.Value, s.Audio.MasterVolume));
        s.Toggle.IsOn = true;
        // Muting has replaced the stored 0.8 with 0, and unmuting gives 0.5 instead of going back
        // to 0.8.
        Assert.Equal((0.5f, 0.5f, 0.5f), (s.Stored, s.Slider.Value, s.Audio.MasterVolume));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    public void A_damaged_stored_volume_is_reported_and_replaced_by_a_playable_one(float stored, float used)
    {
        using var s = new Settings(stored);
        Assert.Equal(used, s.Audio.MasterVolume);
        // Exactly one line may name the key, so a report repeated during start-up would fail here.
        Assert.Single(s.Console.Lines, l => l.Text.Contains("GlobalVolume", StringComparison.Ordinal));
    }
}

public class MenuVolumeTests
{
    [Fact]
    public void The_stored_volume_is_heard_from_the_menus_first_frame_and_the_sound_page_shows_it()
    {
        using var menu = new MenuHost(store: p => p.SetFloat("GlobalVolume", 0.3f));
        // The audio system is added before the scene opens, so it is there to receive the stored
        // volume when the menu starts.
        var audio = menu.Host.AddSystem(new AudioSystem());
        menu.Open("Menu");
        Assert.Equal(0.3f, audio.MasterVolume);
        menu.Pages!.GoToOtherPageWithHisNumber(MenuPages.Sound);
        menu.Frames(2);
        var slider = menu.Host.Find("Slider_GlobalVolume")!.GetComponent<Slider>()!;
        Assert.Equal(0.3f, slider.Value);
        slider.Value = 0.7f;
        Assert.Equal((0.7f, 0.7f), (audio.MasterVolume, menu.Host.Prefs.GetFloat("GlobalVolume")));
    }
}

/*
 * Tests the start countdown in a full race: the texts and their timing, the sound, pausing, and
 * the moment the lap timer is released. Most tests advance the race and read the text, the audio
 * source and the lap timer's startTimer flag. The rule behind them is that the race must start
 * exactly once, even when there is no text, no step, or a frame long enough to jump past the end.
 */
using Kerbdash.Engine.Audio;
using Kerbdash.Game.Content.Sounds;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Tests.Race;

public class CountdownTests
{
    /// <summary>Runs frames and notes the countdown text whenever it changes, with the frame it changed on.</summary>
    private static List<(int Frame, string Text)> Watch(RaceFixture race, float seconds, Action<int>? each = null)
    {
        var seen = new List<(int, string)>();
        // Starts from the text already on screen, so the first step is not reported as a change.
        string last = race.Countdown.txt_Countdown!.Value;
        int frames = (int)MathF.Round(seconds / RaceFixture.Step);
        for (int f = 1; f <= frames; f++)
        {
            race.Host.Frame(RaceFixture.Step);
            // Runs after the frame but before the text is read, so the callback sees the same
            // state the text belongs to.
            each?.Invoke(f);
            string now = race.Countdown.txt_Countdown.Value;
            if (now != last)
                seen.Add((f, now));
            last = now;
        }
        return seen;
    }

    [Fact]
    public void Four_steps_one_a_second_then_the_start_on_the_last_and_silence_a_second_later()
    {
        using var race = new RaceFixture();
        // The grid is built and the countdown armed on the first frame, which already shows the first step.
        Assert.Equal("3", race.Countdown.txt_Countdown!.Value);
        int starts = 0;
        bool started = false;
        var seen = Watch(race, 6f, f =>
        {
            // Counts the moments when the flag goes from off to on, so a timer that was stopped
            // and started again would count twice.
            if (race.Lap.startTimer && !started)
                starts++;
            started = race.Lap.startTimer;
        });

        Assert.Equal(["2", "1", "<color=#3DDC84>GO!</color>", ""], seen.Select(s => s.Text));
        // One second is about 50 frames; a frame either way allows for rounding.
        Assert.InRange(seen[0].Frame, 49, 51);
        for (int i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].Frame - seen[i - 1].Frame, 49, 51);
        Assert.Equal(1, starts);
        Assert.True(race.Countdown.RaceStarted);
        // The last change only blanks the text, so the start sound is still the clip that was set
        // last.
        Assert.Equal(ProceduralSounds.CountdownGo, race.Countdown._audio!.Clip);
    }

    [Fact]
    public void Pausing_stops_the_time_and_the_sound_and_resuming_goes_on_from_there()
    {
        using var race = new RaceFixture();
        race.Run(1.04f); // just into the second step, its beep sounding
        Assert.Equal("2", race.Countdown.txt_Countdown!.Value);
        var audio = race.Countdown._audio!;
        Assert.True(audio.IsPlaying);
        float left = race.Countdown.Timer;

        // Pause is a toggle for the time and the sound together; the second call below resumes
        // both.
        race.Countdown.Pause();
        Assert.True(audio.IsPaused);
        race.Run(10f);
        // The remaining time must be exactly equal after ten paused seconds; not even one frame
        // may be taken off it.
        Assert.Equal(left, race.Countdown.Timer);
        Assert.Equal("2", race.Countdown.txt_Countdown.Value);
        Assert.False(race.Lap.startTimer);

        race.Countdown.Pause();
        Assert.False(audio.IsPaused);
        var seen = Watch(race, 3f);
        // The list starts with "1", so the interrupted step was finished and not shown again.
        Assert.Equal(["1", "<color=#3DDC84>GO!</color>", ""], seen.Select(s => s.Text));
        Assert.True(race.Lap.startTimer);
    }

    [Fact]
    public void Without_a_text_the_race_still_starts()
    {
        using var race = new RaceFixture(new RaceSetup { Interface = false });
        Assert.Null(race.Countdown.txt_Countdown);
        // The fourth step begins after three seconds, so four seconds are enough to reach the
        // start.
        race.Run(4f);
        Assert.True(race.Lap.startTimer);
    }

    [Fact]
    public void A_frame_that_jumps_over_the_last_step_still_starts_the_race()
    {
        using var skip = new RaceFixture();
        skip.Run(1.5f);
        skip.Countdown.Timer = 1.05f;
        // Raises the frame time limit, so that the 1.5 second frame counts in full. It takes the
        // timer from 1.05 to below zero, past the step that normally starts the race.
        skip.Host.Time.MaximumFrameDelta = TimeSpan.FromSeconds(2);
        skip.Host.Frame(1.5); // from step 1 straight to below zero
        Assert.True(skip.Lap.startTimer);
        Assert.Equal("", skip.Countdown.txt_Countdown!.Value);
    }

    [Fact]
    public void A_countdown_with_no_steps_starts_the_race_at_once()
    {
        using var race = new RaceFixture(new RaceSetup { Manager = m => m.countdown!.list_Txt.Clear() });
        // Allows only a few frames, far less than the second a single step would last.
        race.Run(0.06f);
        Assert.True(race.Lap.startTimer);
    }

    [Fact]
    public void The_digits_hang_in_the_sky_under_the_clock_clear_of_the_cars_ahead_on_the_grid()
    {
        using var race = new RaceFixture();
        race.Run(0.1f);
        // The y of the box is its lower edge, counted up from the bottom of a canvas 1080 high. It
        // must lie at 734.4 or above, and the upper edge at 980 or below.
        var box = race.Countdown.txt_Countdown!.Rect.CanvasRect;
        // The chase camera shows the cars ahead across the middle of the picture; the sky is the top quarter.
        Assert.True(box.Y >= 1080f * 0.68f, $"the countdown reaches down to {box.Y} of 1080");
        Assert.True(box.Y + box.Height <= 1080f - 100f, "it stays under the race clock");
        Assert.InRange(box.X + box.Width / 2f, 959f, 961f);
    }
}

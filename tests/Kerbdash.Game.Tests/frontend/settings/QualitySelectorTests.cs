/*
 * Checks the graphics page's choice of screen resolution and quality level without a real window.
 * Page puts a QualitySelector on a host whose NullDisplay offers the given modes, adds one check
 * mark for each quality level and runs a frame so that the selector picks up the current state.
 * ChooseResolution is judged by the text and index it leaves, and ValidateResolution by the size
 * of the display. ChooseQualitySettings needs no such second call.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Settings;

namespace Kerbdash.Game.Tests.Frontend.Settings;

public class QualitySelectorTests
{
    private sealed class Page : IDisposable
    {
        public Page(IReadOnlyList<Resolution> modes, int width, int height)
        {
            Host = new EngineHost(new Log(new RecordingLogSink()));
            Display = new NullDisplay(width, height) { Resolutions = modes };
            Render = Host.AddSystem(new RenderSystem(null, Display));
            var obj = Host.CreateObject("Graphics");
            Text = Host.CreateObject("txt_Resolution", obj.Transform).AddComponent<Text>();
            Selector = obj.AddComponent(new QualitySelector { txt_Resolution = Text });
            // Marks are matched to levels by index, so there is one for each level, added in level
            // order before the first frame.
            for (int i = 0; i < Render.Quality.Levels.Count; i++)
                Selector.l_QualityCheckmarks.Add(Host.CreateObject("Check" + i, obj.Transform));
            Host.Frame(0.02);
        }

        public EngineHost Host { get; }
        public NullDisplay Display { get; }
        public RenderSystem Render { get; }
        public Text Text { get; }
        public QualitySelector Selector { get; }

        public bool[] Checks => [.. Selector.l_QualityCheckmarks.Select(c => c!.ActiveSelf)];

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The first two modes share the width 1280 and only the third differs from the first in both
    /// sizes, so a step from index 0 has one place to go.
    /// </summary>
    private static readonly Resolution[] Modes = [new(1280, 720), new(1280, 800), new(1920, 1080)];

    [Theory]
    [InlineData(1, "1920x1080", 2)]   // 1280×800 shares the width and is passed over
    [InlineData(-1, "1920x1080", 2)]  // wrapping back from the first mode
    public void A_step_skips_modes_that_share_a_width_or_a_height(int step, string shown, int index)
    {
        using var page = new Page(Modes, 1280, 720);
        Assert.Equal(("1280x720", 0), (page.Text.Value, page.Selector.currentResolution));
        // From index 0, a step of 1 meets 1280x800, passes it over for its equal width and stops
        // at index 2; a step of -1 wraps straight to index 2.
        page.Selector.ChooseResolution(step);
        Assert.Equal((shown, index), (page.Text.Value, page.Selector.currentResolution));
        page.Selector.ValidateResolution();
        Assert.Equal((1920, 1080, true), (page.Display.Width, page.Display.Height, page.Display.IsFullscreen));
    }

    [Fact]
    public void A_step_with_no_mode_different_in_both_sizes_stays_where_it_is()
    {
        // The only other mode shares the width, so the search has to end without a match and leave
        // both text and index alone.
        using var page = new Page([new(1280, 720), new(1280, 800)], 1280, 720);
        page.Selector.ChooseResolution(1);
        Assert.Equal(("1280x720", 0), (page.Text.Value, page.Selector.currentResolution));
    }

    [Fact]
    public void Choosing_a_level_applies_it_at_once_and_moves_the_check_mark()
    {
        using var page = new Page(Modes, 1280, 720);
        Assert.Equal([false, false, true, false], page.Checks);
        page.Selector.ChooseQualitySettings(0);
        Assert.Equal((0, "Low"), (page.Render.Quality.CurrentIndex, page.Render.Quality.Current.Name));
        Assert.Equal([true, false, false, false], page.Checks);
        // With four levels the last index is 3, so 9 is out of range and level 0 stays in force.
        page.Selector.ChooseQualitySettings(9);
        Assert.Equal(0, page.Render.Quality.CurrentIndex);
    }
}

/*
 * Drives Menu_Manager on a small set of pages and reads back which page objects are active, the
 * current number and, for bad requests, the logged errors. Pages builds the host, the canvas and
 * the page groups, and has run one frame by the time a test receives it. The tests check a switch
 * right after the call, with no further frame, so it has to be complete when the call returns.
 */
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;

namespace Kerbdash.Game.Tests.Frontend.Menu;

public class MenuManagerTests
{
    private sealed class Pages : IDisposable
    {
        /// <summary>
        /// The argument shown is the index of the page left active; one that matches no index, such
        /// as -1, leaves them all inactive.
        /// </summary>
        public Pages(int count, int shown)
        {
            Host = new EngineHost(new Log(Console));
            GameObject canvas = Host.CreateObject("Canvas_MainMenu");
            Switcher = canvas.AddComponent<Menu_Manager>();
            for (int i = 0; i < count; i++)
            {
                var page = Host.CreateObject("Page_" + i, canvas.Transform);
                var group = page.AddComponent<PageGroup>();
                page.SetActive(i == shown);
                Switcher.List_GroupCanvas.Add(group);
            }
            // Runs after the list is filled and the active flags are set, since the manager works
            // out its current page from them in its first frame.
            Host.Frame(0.02);
        }

        public RecordingLogSink Console { get; } = new();

        public EngineHost Host { get; }

        public Menu_Manager Switcher { get; }

        public PageGroup this[int page] => Switcher.List_GroupCanvas[page];

        /// <summary>
        /// Worked out anew on each read, in ascending order, so comparing with [3] proves both that
        /// page 3 is active and that no other listed page is.
        /// </summary>
        public int[] Shown => [.. Enumerable.Range(0, Switcher.List_GroupCanvas.Count).Where(i => this[i].GameObject.ActiveSelf)];

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_frame_takes_the_active_page_as_the_current_one()
    {
        using var pages = new Pages(6, shown: 4);
        Assert.Equal(4, pages.Switcher.CurrentPage);
        using var none = new Pages(3, shown: -1);
        Assert.Equal(0, none.Switcher.CurrentPage);
    }

    [Fact]
    public void A_switch_shows_exactly_the_requested_page_at_once()
    {
        using var pages = new Pages(6, shown: 0);
        pages.Switcher.GoToOtherPageWithHisNumber(3);

        Assert.Equal(3, pages.Switcher.CurrentPage);
        Assert.Equal([3], pages.Shown);
        Assert.Equal((1f, true, true), (pages[3].Alpha, pages[3].Interactable, pages[3].BlocksPointer));
        Assert.Equal((0f, false, false), (pages[0].Alpha, pages[0].Interactable, pages[0].BlocksPointer));
        Assert.False(pages.Switcher.b_Coutine);

        pages.Switcher.GoToOtherPage(pages[5]);
        Assert.Equal(5, pages.Switcher.CurrentPage);
        Assert.Equal([5], pages.Shown);
    }

    [Fact]
    public void Requesting_the_shown_page_shows_it_again()
    {
        using var pages = new Pages(3, shown: 1);
        // Page 1 is already active, so the lowered alpha is what tells a repeated show from a
        // request that was dropped.
        pages[1].Alpha = 0.3f;
        pages.Switcher.GoToOtherPageWithHisNumber(1);
        Assert.Equal([1], pages.Shown);
        Assert.Equal(1f, pages[1].Alpha);
    }

    [Fact]
    public void A_page_outside_the_set_is_reported_and_changes_nothing()
    {
        using var pages = new Pages(3, shown: 2);
        pages.Switcher.GoToOtherPageWithHisNumber(7);
        // With three pages the valid numbers are 0 to 2; 7 and -1 miss on either side and log one
        // error each, hence the count of 2.
        pages.Switcher.GoToOtherPageWithHisNumber(-1);
        Assert.Equal(2, pages.Switcher.CurrentPage);
        Assert.Equal([2], pages.Shown);
        Assert.Equal(2, pages.Console.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_request_during_a_switch_is_ignored()
    {
        using var pages = new Pages(4, shown: 0);
        // Set by hand, because a switch ends within its own call and leaves the flag false.
        pages.Switcher.b_Coutine = true;
        pages.Switcher.GoToOtherPageWithHisNumber(2);
        Assert.Equal([0], pages.Shown);
        Assert.Equal(0, pages.Switcher.CurrentPage);
    }

    [Fact]
    public void A_group_outside_the_list_is_shown_but_the_current_number_stays()
    {
        using var pages = new Pages(3, shown: 1);
        var loose = pages.Host.CreateObject("Loose").AddComponent<PageGroup>();
        loose.GameObject.SetActive(false);
        pages.Switcher.GoToOtherPage(loose);
        Assert.True(loose.GameObject.ActiveSelf);
        // Page 1 has been hidden although the number stays 1, so CurrentPage can name a page that
        // is not showing.
        Assert.Empty(pages.Shown);
        Assert.Equal(1, pages.Switcher.CurrentPage);
    }
}

/*
 * Checks how a PageGroup governs the widgets below it: who gets the pointer, whether they can be
 * used, and how opaque they are. Three tests share the Pages helper, which puts two buttons on the
 * same spot of two overlapping pages, so the click log tells which page took the pointer. The
 * opacity test builds its own small tree and involves no input.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class PageGroupTests
{
    // Two pages stacked: the pause page on top of the race page, a button on each at the same spot.
    private static (PageGroup Pause, Button Resume, Button Boost) Pages(UiFixture ui, List<string> log)
    {
        var race = UiBuild.Rect(ui.Root, "RacePage").Stretch().GameObject;
        race.AddComponent<PageGroup>();
        var boost = ui.Button("Boost", new Vector2(960f, 540f), race);
        boost.OnClick.AddListener(() => log.Add("boost"));

        // Added after the race page, so it lies on top. Its image covers the whole page, which
        // gives the pointer something to hit where there is no button.
        var pauseObj = UiBuild.Image(ui.Root, "PausePage", new Color(0f, 0f, 0f, 0.5f));
        pauseObj.Rect.Stretch();
        var pause = pauseObj.GameObject.AddComponent<PageGroup>();
        var resume = ui.Button("Resume", new Vector2(960f, 540f), pause.GameObject);
        resume.OnClick.AddListener(() => log.Add("resume"));
        return (pause, resume, boost);
    }

    [Fact]
    public void The_top_page_takes_the_pointer_even_where_it_has_no_button()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (_, _, boost) = Pages(ui, log);
        // The parent of Boost is the race page, so this button lies underneath the pause page's
        // image.
        var corner = ui.Button("Corner", new Vector2(100f, 100f), boost.Transform.Parent!.GameObject);
        corner.OnClick.AddListener(() => log.Add("corner"));

        ui.Click(new Vector2(960f, 540f));
        ui.Click(new Vector2(100f, 100f));   // covered by the pause page's dimmer

        Assert.Equal(["resume"], log);
    }

    [Fact]
    public void A_page_that_does_not_block_the_pointer_lets_clicks_through_to_the_page_below()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (pause, resume, _) = Pages(ui, log);

        // The setting reaches down to the image and to Resume, so the click falls through both to
        // Boost.
        pause.BlocksPointer = false;
        ui.Click(new Vector2(960f, 540f));
        Assert.Equal(["boost"], log);

        // A group further down that ignores its parents takes the pointer again.
        resume.GameObject.AddComponent(new PageGroup { IgnoreParentGroups = true });
        // The new group blocks the pointer by default and no longer takes its parent's setting, so
        // Resume is hit before Boost.
        ui.Click(new Vector2(960f, 540f));
        Assert.Equal(["boost", "resume"], log);
    }

    [Fact]
    public void A_page_that_is_not_interactable_blocks_its_widgets_from_every_device()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        var (pause, resume, _) = Pages(ui, log);
        var other = ui.Button("Quit", new Vector2(960f, 300f), pause.GameObject);
        ui.Events.SetSelectedGameObject(resume.GameObject);

        pause.Interactable = false;
        ui.Frame("Submit");
        ui.Click(new Vector2(960f, 540f));   // still blocks: the pointer does not reach the race page either
        ui.Hold("Vertical", -1f, 1.0 / 60.0);

        Assert.Empty(log);
        Assert.Equal(SelectionState.Disabled, resume.State);
        // Switching the page off keeps the selection where it was, unlike hiding the widget, so
        // keys work again from the same place once the page is back on.
        Assert.Same(resume.GameObject, ui.Events.CurrentSelectedGameObject);
        Assert.Null(resume.FindNavigationTarget(MoveDirection.Down));

        pause.Interactable = true;
        ui.Hold("Vertical", -1f, 1.0 / 60.0);
        Assert.Same(other.GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Opacity_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var outer = UiBuild.Rect(ui.Root, "outer").GameObject;
        outer.AddComponent(new PageGroup { Alpha = 0.5f });
        var inner = UiBuild.Rect(outer, "inner").GameObject;
        var innerGroup = inner.AddComponent(new PageGroup { Alpha = 0.5f });
        var leaf = UiBuild.Rect(inner, "leaf").GameObject;

        // The leaf has no group of its own, so it gets the product of those above: 0.5 x 0.5.
        // Ignoring the parents leaves the inner 0.5.
        Assert.Equal(0.25f, PageGroup.EffectiveAlpha(leaf));
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.5f, PageGroup.EffectiveAlpha(leaf));
        // NaN is stored as 0; multiplied down the tree it would turn the alpha of everything below
        // into NaN.
        innerGroup.Alpha = float.NaN;
        Assert.Equal(0f, innerGroup.Alpha);
    }
}

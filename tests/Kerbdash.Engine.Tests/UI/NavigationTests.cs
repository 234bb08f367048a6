/*
 * Checks where the selection goes when a direction is pressed, and when a press counts at all. A
 * test lays out buttons, selects one through ui.Events, drives an axis with ui.Hold and reads
 * CurrentSelectedGameObject. Hold lets go of the axis when its time is up, so two Holds in a row
 * are two separate presses. The later tests cover repeat timing, directions already held, and
 * selection by hover.
 */
using System.Numerics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class NavigationTests
{
    // A 3×3 grid of buttons, 300 apart, centred on the reference canvas: row 0 at the top.
    private static Button[,] Grid(UiFixture ui)
    {
        var grid = new Button[3, 3];
        for (int row = 0; row < 3; row++)
        {
            // Columns sit at x = 660, 960 and 1260, rows at y = 840, 540 and 240. The name gives
            // row then column, so b12 is the right end of the middle row.
            for (int col = 0; col < 3; col++)
                grid[row, col] = ui.Button($"b{row}{col}", new Vector2(660f + col * 300f, 840f - row * 300f));
        }
        return grid;
    }

    [Theory]
    [InlineData("Horizontal", 1f, 1, 2)]
    [InlineData("Horizontal", -1f, 1, 0)]
    [InlineData("Vertical", 1f, 0, 1)]   // up on the stick is up on the screen
    [InlineData("Vertical", -1f, 2, 1)]
    public void Automatic_navigation_picks_the_nearest_widget_in_the_direction(string axis, float value, int row, int col)
    {
        using var ui = new UiFixture(1280, 720);
        var grid = Grid(ui);
        ui.Events.SetSelectedGameObject(grid[1, 1].GameObject);

        // One frame is enough for a fresh press to move one step.
        ui.Hold(axis, value, 1.0 / 60.0);

        Assert.Same(grid[row, col].GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("hidden")]
    [InlineData("locked page")]
    public void Widgets_that_cannot_take_the_selection_are_skipped(string how)
    {
        using var ui = new UiFixture();
        var grid = Grid(ui);
        var middle = grid[1, 1];
        switch (how)
        {
            case "disabled": middle.Interactable = false; break;
            case "hidden": middle.GameObject.SetActive(false); break;
            default:
                // The page fills the root, so moving the button under it without keeping its world
                // position leaves it at the same spot in the grid. What changes is the group above
                // it, which switches it off.
                var page = UiBuild.Rect(ui.Root, "page").Stretch().GameObject;
                middle.Transform.SetParent(page.Transform, worldPositionStays: false);
                page.AddComponent(new PageGroup { Interactable = false });
                break;
        }
        ui.Events.SetSelectedGameObject(grid[1, 0].GameObject);

        // From b10 the nearest button to the right is b11, which is out of play, so the search
        // goes on to b12.
        ui.Hold("Horizontal", 1f, 1.0 / 60.0);
        Assert.Same(grid[1, 2].GameObject, ui.Events.CurrentSelectedGameObject);

        // Explicit links through it are followed on to the next one as well.
        grid[1, 0].Navigation = Navigation.Explicit(right: middle);
        middle.Navigation = Navigation.Explicit(right: grid[0, 2]);
        ui.Events.SetSelectedGameObject(grid[1, 0].GameObject);
        // The link from b10 leads to b11, which cannot be selected, so its own right link is
        // followed to b02. Geometry would have given b12, which shows that the links decide.
        ui.Hold("Horizontal", 1f, 1.0 / 60.0);
        Assert.Same(grid[0, 2].GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Explicit_navigation_goes_only_where_it_is_told_and_rewiring_keeps_the_rest()
    {
        using var ui = new UiFixture();
        var grid = Grid(ui);
        var back = grid[1, 1];
        // The left link points at b22, which lies to the right and below, so a search by position
        // could not give the expected result.
        back.Navigation = Navigation.Explicit(up: grid[0, 0], left: grid[2, 2]);
        ui.Events.SetSelectedGameObject(back.GameObject);

        ui.Hold("Horizontal", -1f, 1.0 / 60.0);
        Assert.Same(grid[2, 2].GameObject, ui.Events.CurrentSelectedGameObject);

        ui.Events.SetSelectedGameObject(back.GameObject);
        ui.Hold("Horizontal", 1f, 1.0 / 60.0);   // no right neighbour: stays
        Assert.Same(back.GameObject, ui.Events.CurrentSelectedGameObject);

        // WithNeighbour returns the changed navigation, so it has to be assigned back. The mode
        // and the up and left links must survive the change.
        back.Navigation = back.Navigation.WithNeighbour(MoveDirection.Down, grid[2, 0]);
        Assert.Equal(NavigationMode.Explicit, back.Navigation.Mode);
        Assert.Same(grid[0, 0], back.Navigation.SelectOnUp);
        Assert.Same(grid[2, 2], back.Navigation.SelectOnLeft);
        ui.Hold("Vertical", -1f, 1.0 / 60.0);
        Assert.Same(grid[2, 0].GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Theory]
    [InlineData(false, "b12")]
    [InlineData(true, "b10")]
    public void At_the_end_of_a_row_horizontal_navigation_stops_unless_it_wraps(bool wrap, string expected)
    {
        using var ui = new UiFixture();
        var grid = Grid(ui);
        // Wrapping from b12 goes to the far end of the same row, b10, and not on to the next row.
        foreach (var b in grid) b.Navigation = new Navigation { Mode = NavigationMode.Horizontal, WrapAround = wrap };
        ui.Events.SetSelectedGameObject(grid[1, 2].GameObject);

        ui.Hold("Horizontal", 1f, 1.0 / 60.0);
        Assert.Equal(expected, ui.Events.CurrentSelectedGameObject!.Name);

        ui.Hold("Vertical", 1f, 1.0 / 60.0);   // horizontal mode never moves up
        Assert.Equal(expected, ui.Events.CurrentSelectedGameObject!.Name);
    }

    [Fact]
    public void A_held_direction_moves_once_then_repeats_after_a_delay()
    {
        using var ui = new UiFixture();
        var column = new List<Button>();
        // Twelve rows leave room below row6, so the end of the column cannot hide a repeat too
        // many.
        for (int i = 0; i < 12; i++) column.Add(ui.Button($"row{i}", new Vector2(960f, 1040f - i * 90f)));
        ui.Events.SetSelectedGameObject(column[0].GameObject);

        ui.Hold("Vertical", -1f, 0.45);            // less than the repeat delay: one step
        Assert.Equal("row1", ui.Events.CurrentSelectedGameObject!.Name);

        // From row1 the new press gives row2 at once, then the repeats at 0.5, 0.6, 0.7 and 0.8 s
        // give rows 3 to 6. The next would come at 0.9 s, after the 0.85 s hold has ended.
        ui.Hold("Vertical", -1f, 0.5 + 0.35);       // released and held again: one step, then 0.5 s, then every 0.1 s
        Assert.Equal("row6", ui.Events.CurrentSelectedGameObject!.Name);

        ui.Hold("Vertical", -0.3f, 0.5);            // a resting stick does nothing
        Assert.Equal("row6", ui.Events.CurrentSelectedGameObject!.Name);
    }

    [Theory]
    [InlineData("asked")]
    [InlineData("navigation switched back on")]
    public void A_direction_held_from_before_moves_nothing_until_it_is_let_go(string how)
    {
        using var ui = new UiFixture();
        var column = new List<Button>();
        for (int i = 0; i < 4; i++) column.Add(ui.Button($"row{i}", new Vector2(960f, 1040f - i * 200f)));
        ui.Events.SetSelectedGameObject(column[0].GameObject);
        if (how == "asked")
        {
            ui.Input.Axes["Vertical"] = -1f;
            ui.Frame();
            // The frame with the axis down can already step off row0, so row0 is selected again
            // before the wait is asked for.
            ui.Events.SetSelectedGameObject(column[0].GameObject);
            ui.Module.WaitForRelease();
        }
        else
        {
            // Here nobody calls WaitForRelease: a direction pressed while navigation was off must
            // not count as a new press once it is back on.
            ui.Events.SendNavigationEvents = false;
            ui.Input.Axes["Vertical"] = -1f;
            ui.Frame();
            ui.Events.SendNavigationEvents = true;
        }

        // The axis is already at -1, so this continues the old press. At 1.5 s it lasts well past
        // the repeat delay, so neither a first step nor a repeat may slip through.
        ui.Hold("Vertical", -1f, 1.5);
        Assert.Equal("row0", ui.Events.CurrentSelectedGameObject!.Name);
        ui.Hold("Vertical", -1f, 1.0 / 60.0);   // a fresh press
        Assert.Equal("row1", ui.Events.CurrentSelectedGameObject!.Name);
    }

    [Fact]
    public void A_selected_widget_that_is_hidden_is_deselected_and_hover_selects()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", new Vector2(400f, 500f));
        var b = ui.Button("b", new Vector2(1400f, 500f));
        var log = new List<string>();
        a.GameObject.AddComponent(new SelectionProbe(log, "a"));

        ui.MoveMouse(new Vector2(400f, 500f));
        Assert.Same(a.GameObject, ui.Events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, a.State);

        // The probe sits on the hidden object itself, yet it still has to hear OnDeselect, so that
        // a widget can undo what it did when selected.
        a.GameObject.SetActive(false);
        ui.Frame();
        Assert.Null(ui.Events.CurrentSelectedGameObject);
        Assert.Equal(["a selected", "a deselected"], log);

        ui.MoveMouse(new Vector2(1400f, 510f));
        Assert.Same(b.GameObject, ui.Events.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Shares the button's GameObject and so receives its selection events; the shared list keeps
    /// their order.
    /// </summary>
    private sealed class SelectionProbe(List<string> log, string name) : Kerbdash.Engine.Core.Component, ISelectHandler, IDeselectHandler
    {
        public void OnSelect() => log.Add($"{name} selected");

        public void OnDeselect() => log.Add($"{name} deselected");
    }
}

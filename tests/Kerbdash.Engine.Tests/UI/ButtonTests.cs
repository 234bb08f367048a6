/*
 * Checks buttons, toggles and sliders, both through direct calls and through input as a player
 * gives it. UiFixture supplies the canvas root and the event system: Frame and Hold send named
 * actions to the selected object, while Click presses and releases at a layout position, where y
 * counts upwards. Listeners write to a log or a counter, and the tests compare that with the
 * expected order. An object has to be selected before Submit or an axis can reach it.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Press_runs_the_handlers_in_order_and_a_press_sees_the_list_as_it_began()
    {
        using var ui = new UiFixture();
        var button = ui.Button("btn_NextPage", new Vector2(960f, 540f));
        var log = new List<string>();
        // Kept in variables because RemoveListener needs the same delegate that was added.
        Action second = () => log.Add("second");
        Action third = () => log.Add("third");
        button.OnClick.AddListener(() => log.Add("first"));
        button.OnClick.AddListener(() =>
        {
            log.Add("remover");
            button.OnClick.RemoveListener(third);
            button.OnClick.AddListener(() => log.Add("late"));
        });
        button.OnClick.AddListener(second);
        button.OnClick.AddListener(third);

        button.Press();
        // third still runs although it was removed during the press, and late does not run yet:
        // changes to the list count from the next press on.
        Assert.Equal(["first", "remover", "second", "third"], log);

        log.Clear();
        button.OnClick.RemoveListener(second);
        button.Press();
        // This press adds another late, which again has to wait, and removing third a second time
        // does no harm.
        Assert.Equal(["first", "remover", "late"], log);
    }

    [Fact]
    public void A_failing_handler_does_not_stop_the_others_and_its_error_is_not_lost()
    {
        var click = new UiEvent();
        var log = new List<string>();
        click.AddListener(() => log.Add("a"));
        click.AddListener(() => throw new InvalidOperationException("broken handler"));
        click.AddListener(() => log.Add("c"));

        // Invoke runs the remaining handlers before it lets the exception out, so c is in the log
        // although b threw.
        var error = Assert.Throws<InvalidOperationException>(click.Invoke);
        Assert.Equal("broken handler", error.Message);
        Assert.Equal(["a", "c"], log);
    }

    [Fact]
    public void Code_presses_whatever_the_state_but_players_only_press_what_they_can_use()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Resume", new Vector2(960f, 540f));
        int presses = 0;
        button.OnClick.AddListener(() => presses++);
        ui.Events.SetSelectedGameObject(button.GameObject);

        ui.Frame("Submit");
        ui.Click(new Vector2(960f, 540f));
        // One press from Submit on the selected button and one from the click.
        Assert.Equal(2, presses);

        button.Interactable = false;
        ui.Frame("Submit");
        ui.Click(new Vector2(960f, 540f));
        Assert.Equal(2, presses);

        // Press skips the Interactable check that the player's input goes through.
        button.Press();
        Assert.Equal(3, presses);
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_button_it_started_on()
    {
        using var ui = new UiFixture();
        var a = ui.Button("a", new Vector2(500f, 540f));
        var b = ui.Button("b", new Vector2(1400f, 540f));
        var log = new List<string>();
        a.OnClick.AddListener(() => log.Add("a"));
        b.OnClick.AddListener(() => log.Add("b"));

        // Pressed on a but released on b, so neither button gets a click.
        ui.Click(new Vector2(500f, 540f), new Vector2(1400f, 540f));
        ui.Click(new Vector2(520f, 560f), new Vector2(480f, 530f));   // slid, but still on a

        Assert.Equal(["a"], log);
        Assert.Same(a.GameObject, ui.Events.CurrentSelectedGameObject);   // the press selected it
    }

    [Fact]
    public void Toggles_flip_on_submit_and_a_group_keeps_one_on()
    {
        using var ui = new UiFixture();
        var group = new ToggleGroup();
        var toggles = new List<Toggle>();
        var changes = new List<string>();
        foreach (var (name, x) in new[] { ("easy", 500f), ("hard", 1400f) })
        {
            var image = UiBuild.Image(ui.Root, name, Color.White);
            image.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, 540f), new Vector2(100f, 100f));
            var toggle = image.GameObject.AddComponent<Toggle>();
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{name} {on}"));
            toggles.Add(toggle);
        }
        // Setting IsOn from code notifies, which puts "easy True" first in the list of changes.
        toggles[0].IsOn = true;
        ui.Events.SetSelectedGameObject(toggles[1].GameObject);

        ui.Frame("Submit");
        Assert.Equal(["easy True", "easy False", "hard True"], changes);   // the old choice goes off first
        ui.Frame("Submit");                                            // the one that is on stays on
        Assert.True(toggles[1].IsOn);

        toggles[1].SetIsOnWithoutNotify(false);
        // Still three changes: neither the second Submit nor the silent setter reported one.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void A_slider_steps_with_left_and_right_drags_with_the_pointer_and_places_its_fill()
    {
        using var ui = new UiFixture();
        var back = UiBuild.Image(ui.Root, "Volume", Color.White);
        // Anchor and pivot are both zero, so the slider's lower left corner is at (460, 500) and x
        // from 460 to 1460 covers values 0 to 1.
        back.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(460f, 500f), new Vector2(1000f, 40f));
        var fill = UiBuild.Rect(back.GameObject, "Fill").Stretch();
        var slider = back.GameObject.AddComponent(new Slider { FillRect = fill, Step = 0.25f });
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var below = ui.Button("below", new Vector2(960f, 300f));
        ui.Events.SetSelectedGameObject(slider.GameObject);

        // Each Hold is a single step of 0.25, so two of them take the value from 0 to 0.5.
        ui.Hold("Horizontal", 1f, 1.0 / 60.0);
        ui.Hold("Horizontal", 1f, 1.0 / 60.0);
        Assert.Equal([0.25f, 0.5f], values);
        // The fill follows through its anchors, so it keeps the right share of the slider at
        // whatever size.
        Assert.Equal(new Vector2(0.5f, 1f), fill.AnchorMax);

        ui.Hold("Vertical", -1f, 1.0 / 60.0);                          // up and down still navigate
        Assert.Same(below.GameObject, ui.Events.CurrentSelectedGameObject);

        // 900 of 1000 along gives 0.9. Step applies to the axis only; rounding to it would have
        // given 1 or 0.75.
        ui.Click(new Vector2(460f + 900f, 520f));
        Assert.Equal(0.9f, slider.Value, 3);
    }

    // The window's pointer counts y down, the layout up: a press a quarter of the way up a rising
    // slider must read a quarter, not three quarters.
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void The_pointer_sets_a_slider_from_where_it_presses_along_its_direction(SliderDirection direction, float expected)
    {
        using var ui = new UiFixture(1280f, 720f);
        var back = UiBuild.Image(ui.Root, "Gauge", Color.White);
        back.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(760f, 340f), new Vector2(400f, 400f));
        var fill = UiBuild.Rect(back.GameObject, "Fill").Stretch();
        var slider = back.GameObject.AddComponent(new Slider { FillRect = fill, Direction = direction });

        // The press is 100 of 400 from both the left and the bottom edge, so one point serves all
        // four directions: 0.25 for those starting at these edges, 0.75 for the reversed ones.
        ui.Click(new Vector2(760f + 100f, 340f + 100f));

        Assert.Equal(expected, slider.Value, 3);
    }
}

/*
 * Checks two UI helpers on a fixture canvas: a StackLayout that places rows inside a rect and
 * resizes it to fit, and an EventTrigger that passes presses and releases on to callbacks.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class ThemeAndLayoutHelpersTests
{
    [Fact]
    public void Result_rows_stack_top_down_and_the_list_grows_to_hold_them()
    {
        using var ui = new UiFixture();
        var content = UiBuild.Rect(ui.Root, "objScoreContent");
        content.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600f, 10f));
        var stack = content.GameObject.AddComponent(new StackLayout { Spacing = 4f, Padding = new Vector4(10f, 6f, 10f, 6f), FitContent = true });
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var row = UiBuild.Rect(content.GameObject, $"{i + 1}");
            row.SizeDelta = new Vector2(0f, 40f);
            rows.Add(row);
        }
        rows[1].GameObject.SetActive(false);
        stack.Arrange();

        // The inactive row takes neither height nor spacing, so two rows of 40, one gap of 4 and 6
        // of padding at each end give 96, replacing the starting height of 10.
        Assert.Equal(6f + 40f + 4f + 40f + 6f, content.Size.Y);
        var top = content.CanvasRect.YMax;
        // The content spans 600 around x = 960, and 10 of padding on each side leaves 580,
        // starting at 670. The rect's Y is its lower edge, 6 + 40 below the top.
        Assert.Equal(new UiRect(960f - 290f, top - 46f, 580f, 40f), rows[0].CanvasRect);
        Assert.Equal(top - 6f - 40f - 4f - 40f, rows[2].CanvasRect.Y);
    }

    [Fact]
    public void An_event_trigger_hands_pointer_events_to_code()
    {
        using var ui = new UiFixture();
        var pad = UiBuild.Image(ui.Root, "btn_Accelerate", Color.White);
        var trigger = pad.GameObject.AddComponent<EventTrigger>();
        var log = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => log.Add("down"));
        trigger.Add(EventTriggerType.PointerUp, _ => log.Add("up"));

        ui.Click(new Vector2(960f, 540f));

        Assert.Equal(["down", "up"], log);
    }
}

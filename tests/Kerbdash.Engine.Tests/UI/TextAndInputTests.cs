/*
 * Checks text layout, the submit and cancel inputs, touch pointers, and the cost of changing a
 * label's text. The layout tests measure with the shared Measure painter, whose fixed character
 * width makes positions easy to work out by hand. The input tests feed the fixture one frame at a
 * time and count what the widgets or small probe components receive. The allocation tests run
 * their loop once to warm up, then measure a second run and finally check that the text on show is
 * the latest.
 */
using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class TextAndInputTests
{
    private static readonly RecordingPainter Measure = new();   // 0.5 em a character, 1.2 em a line

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f, 38f)]
    [InlineData(TextAnchor.LowerRight, 200f, 76f)]
    public void Text_is_aligned_in_its_rectangle(TextAnchor alignment, float x, float y)
    {
        var layout = new TextLayout();
        // Ten characters at size 20 are 100 wide and 24 high, which leaves 200 by 76 free in the
        // rectangle. The middle anchor takes half of that as its offset and the lower right takes
        // the whole.
        layout.Build(RichText.Parse("ABCDEFGHIJ"), Measure, new TextLayoutSettings("body", 20f, new Vector2(300f, 100f), alignment));
        var seg = Assert.Single(layout.Segments);
        Assert.Equal(new Vector2(x, y), seg.Offset);
    }

    [Fact]
    public void Coloured_runs_sit_side_by_side_and_lines_break_at_line_feeds_and_spaces()
    {
        var layout = new TextLayout();
        layout.Build(RichText.Parse("1 <color=#FF0000>P1</color> gold\nCPU  3"), Measure,
            new TextLayoutSettings("body", 10f, new Vector2(35f, 200f), TextAnchor.UpperLeft, Wrap: true));

        Assert.Equal(
            ["1 @0,0", "P1@10,0", "gold@0,12", "CPU  3@0,24"],
            layout.Segments.Select(s => $"{s.Text}@{s.Offset.X},{s.Offset.Y}"));
        Assert.Equal(Color.Hex("#FF0000"), layout.Segments[1].Color);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_label_but_not_below_its_minimum()
    {
        var layout = new TextLayout();
        // Twelve characters are 6 em wide, so a width of 120 allows size 20. A width of 30 would
        // need size 5, and the minimum of 12 holds even though the text then overflows.
        layout.Build(RichText.Parse("CHAMPIONSHIP"), Measure, new TextLayoutSettings("display", 40f, new Vector2(120f, 60f), BestFit: true, MinSize: 12f));
        Assert.Equal(20f, layout.Size);
        layout.Build(RichText.Parse("CHAMPIONSHIP"), Measure, new TextLayoutSettings("display", 40f, new Vector2(30f, 60f), BestFit: true, MinSize: 12f));
        Assert.Equal(12f, layout.Size);
    }

    [Fact]
    public void The_submit_input_can_be_renamed_at_run_time_and_set_back()
    {
        using var ui = new UiFixture();
        var button = ui.Button("btn_Sound", new Vector2(960f, 540f));
        int presses = 0;
        button.OnClick.AddListener(() => presses++);
        ui.Events.SetSelectedGameObject(button.GameObject);
        // Makes the name one the fake input recognises; a name left out of Known is reported, as
        // the NoSuchButton step shows.
        ui.Input.Known.Add("Jump");

        ui.Module.SubmitAxisName = "Jump";
        ui.Frame("Submit");
        Assert.Equal(0, presses);
        ui.Frame("Jump");
        Assert.Equal(1, presses);

        ui.Module.SubmitAxisName = "";          // off, quietly
        ui.Frame("Submit", "Jump");
        ui.Module.SubmitAxisName = "NoSuchButton";
        // Two frames with the unknown name, yet one console line is expected: the warning must not
        // come back each frame.
        ui.Frame("Submit");
        ui.Frame("Submit");
        Assert.Equal(1, presses);
        Assert.Single(ui.Console.Lines, l => l.Text.Contains("'NoSuchButton'", StringComparison.Ordinal));

        ui.Module.SubmitAxisName = "Submit";
        ui.Frame("Submit");
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Navigation_events_off_stops_keys_but_not_the_pointer_and_cancel_reaches_the_selection()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Btn_DefaultValue", new Vector2(960f, 540f));
        var other = ui.Button("other", new Vector2(960f, 300f));
        int presses = 0, cancels = 0;
        button.OnClick.AddListener(() => presses++);
        button.GameObject.AddComponent(new CancelProbe(() => cancels++));
        ui.Events.SetSelectedGameObject(button.GameObject);

        ui.Events.SendNavigationEvents = false;
        // Submit, cancel and the move all arrive while navigation events are off, so the counts
        // stay at zero and the selection stays put.
        ui.Frame("Submit", "Cancel");
        ui.Hold("Vertical", -1f, 1.0 / 60.0);
        Assert.Equal((0, 0), (presses, cancels));
        Assert.Same(button.GameObject, ui.Events.CurrentSelectedGameObject);
        ui.Click(new Vector2(960f, 540f));
        Assert.Equal(1, presses);

        ui.Events.SendNavigationEvents = true;
        ui.Frame("Cancel");
        Assert.Equal(1, cancels);
        // The earlier hold ended while events were still off, so this is a fresh press and moves
        // at once.
        ui.Hold("Vertical", -1f, 1.0 / 60.0);
        Assert.Same(other.GameObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Two_fingers_hold_two_buttons_at_once()
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        foreach (var (name, x) in new[] { ("btn_Left", 200f), ("btn_Accelerate", 1700f) })
        {
            // Plain images without a Button: a probe on the object is enough to receive pointer
            // events.
            var image = UiBuild.Image(ui.Root, name, Color.White);
            image.Rect.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(x, 200f), new Vector2(200f, 200f));
            image.GameObject.AddComponent(new HoldProbe(log, name));
        }
        // Pointers are given in window coordinates while the buttons were placed in canvas units,
        // hence the conversion.
        var left = ui.Canvas.CanvasToWindow(new Vector2(200f, 200f));
        var gas = ui.Canvas.CanvasToWindow(new Vector2(1700f, 200f));

        // The number identifies the finger from frame to frame. Of the flags, the first is true
        // while it is down, the second in the frame it lands and the third in the frame it lifts.
        ui.Input.Pointers.Add(new UiPointer(7, left, true, true, false, true));
        ui.Frame();
        ui.Input.Pointers[0] = new UiPointer(7, left, true, false, false, true);
        ui.Input.Pointers.Add(new UiPointer(8, gas, true, true, false, true));
        ui.Frame();
        // The left finger lifts while the other stays down; mixing up the two would release the
        // wrong button here.
        ui.Input.Pointers[0] = new UiPointer(7, left, false, false, true, true);
        ui.Input.Pointers[1] = new UiPointer(8, gas, true, false, false, true);
        ui.Frame();
        ui.Input.Pointers.RemoveAt(0);
        ui.Input.Pointers.Clear();              // the second finger vanishes without a release: it still lets go
        ui.Frame();

        Assert.Equal(["btn_Left down", "btn_Accelerate down", "btn_Left up", "btn_Accelerate up"], log);
    }

    /// <summary>
    /// Sits beside the button, because cancel goes to the selected GameObject.
    /// </summary>
    private sealed class CancelProbe(Action onCancel) : Kerbdash.Engine.Core.Component, ICancelHandler
    {
        public void OnCancel() => onCancel();
    }

    /// <summary>
    /// Logs by name into a list shared by both buttons, so the order across fingers can be checked.
    /// </summary>
    private sealed class HoldProbe(List<string> log, string name) : Kerbdash.Engine.Core.Component, IPointerDownHandler, IPointerUpHandler
    {
        public void OnPointerDown(PointerEventData eventData) => log.Add($"{name} down");

        public void OnPointerUp(PointerEventData eventData) => log.Add($"{name} up");
    }

    [Theory]
    [InlineData("12:345", false, true)]
    [InlineData("lap 2\nof 3", true, true)]
    [InlineData("1 <color=#FF0000>P1</color> gold", false, true)]
    [InlineData("1 <color=#FF0000>P1</color>", true, false)]
    [InlineData("", false, true)]
    public void Text_set_from_characters_lays_out_as_the_same_string_would(string shown, bool upperCase, bool rich)
    {
        using var ui = new UiFixture();
        Text Label()
        {
            var t = UiBuild.Text(ui.Root, "label", "old text", 20f);
            (t.UpperCase, t.RichText, t.Wrap) = (upperCase, rich, true);
            t.Rect.SizeDelta = new Vector2(90f, 100f);
            // Lays out the old text first, so both ways of setting the new text must also replace
            // a layout that already exists.
            t.GetLayout(Measure);
            return t;
        }
        var fromString = Label();
        var fromChars = Label();

        fromString.Value = shown;
        fromChars.SetText(shown.AsSpan());

        // Puts text, offset, width and colour into one string, so a difference in any of them
        // fails the comparison.
        static string[] Laid(TextLayout l) => [.. l.Segments.Select(s => $"{s.Text}@{s.Offset}/{s.Width}/{s.Color}")];
        Assert.Equal(Laid(fromString.GetLayout(Measure)), Laid(fromChars.GetLayout(Measure)));
        Assert.Equal(fromString.PreferredWidth(Measure), fromChars.PreferredWidth(Measure));
        // Value gives back the text as it was set; upper case affects what is laid out and not
        // what is stored.
        Assert.Equal(shown, fromChars.Value);
    }

    [Fact]
    public void A_clock_rewritten_from_characters_every_frame_allocates_nothing_and_shows_the_latest_value()
    {
        using var ui = new UiFixture();
        var clock = UiBuild.Text(ui.Root, "Txt_Timer", "00:000", 60f);
        clock.UpperCase = true;
        var chars = new char[8];
        RunClock(clock, chars, 99_999);   // the buffers grow and the loop is compiled once

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Nothing but the loop may stand between the two readings, since an assertion or a query
        // could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunClock(clock, chars, 500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The loop steps by 17 and stops below 500, so the last value is 17 x 29 = 493.
        Assert.Equal("00493", Assert.Single(clock.GetLayout(Measure).Segments).Text);
        // Going from characters to a string and back must drop the earlier content. Upper case
        // changes the visible letters while the colour tag is still understood.
        clock.Value = "<color=#FF0000>late</color>";
        Assert.Equal("LATE", Assert.Single(clock.GetLayout(Measure).Segments).Text);
        clock.SetText("<color=#00FF00>go</color>");
        Assert.Equal(("GO", Color.Hex("#00FF00")), (clock.GetLayout(Measure).Segments[0].Text, clock.GetLayout(Measure).Segments[0].Color));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_label_switched_between_strings_it_keeps_allocates_nothing_and_shows_the_latest(bool upperCase)
    {
        using var ui = new UiFixture();
        var place = UiBuild.Text(ui.Root, "Txt_P1", "1/8", 40f);
        place.UpperCase = upperCase;
        // The strings are created once and reused, so an allocation in the loop would have to come
        // from the label.
        string[] kept = ["3/8", "4/8", "lap 2/3"];
        void Switch(int times)
        {
            for (int i = 0; i < times; i++)
            {
                place.Value = kept[i % kept.Length];
                place.GetLayout(Measure);
            }
        }
        // Shows each string once, so first-time work is done before measuring.
        Switch(kept.Length);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Switch(301);   // ends on the first
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The last index is 300, and 300 % 3 = 0 picks the first string.
        Assert.Equal("3/8", Assert.Single(place.GetLayout(Measure).Segments).Text);
        place.Value = "lap 2/3";
        Assert.Equal(upperCase ? "LAP 2/3" : "lap 2/3", Assert.Single(place.GetLayout(Measure).Segments).Text);
    }

    private static void RunClock(Text clock, char[] chars, int upTo)
    {
        for (int ms = 0; ms < upTo; ms += 17)
        {
            // Values stay below 99,999, so five digits are enough and the eight-character buffer
            // has room. Writing into it avoids making a string for each tick.
            ms.TryFormat(chars, out int n, "00000");
            clock.SetText(chars.AsSpan(0, n));
            clock.GetLayout(Measure);
            clock.SetText(chars.AsSpan(0, n));   // the same characters again: nothing to redo
            clock.GetLayout(Measure);
        }
    }
}

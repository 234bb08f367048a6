/*
 * Turns pointer positions, navigation steps and direct assignments into one number held between
 * two bounds, and shows it through anchors. All of these end in the same private Set, which
 * limits, rounds and stores the number, moves the parts and then notifies. Pointer input first
 * becomes a fraction from 0 to 1 along the track, while navigation steps are added to the value
 * itself.
 */
using System.Numerics;

namespace Kerbdash.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>: dragged with the pointer, or
/// stepped with left and right while selected (up and down still navigate). It keeps its fill
/// and handle rectangles at the value by setting their anchors.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Anchored at the value; its parent is the area the pointer slides over.</summary>
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public bool WholeNumbers { get; set; }

    /// <summary>The change per key or pad step; zero means a tenth of the range, or 1 for whole numbers.</summary>
    public float Step { get; set; }

    public float MinValue
    {
        get => minValue;
        // Setting a bound pushes the current value back into range and may notify. From the
        // defaults, MinValue = 10 moves the value from 0 to 1, as the bounds are then 10 and 1;
        // MaxValue = 20 then moves it to 10.
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they count as the start.
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        base.OnPointerDown(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (IsInteractable()) SetFromPointer(eventData.Position);
    }

    public override void OnMove(MoveEventData move)
    {
        ArgumentNullException.ThrowIfNull(move);
        // Only steps along the slider's own axis change the value, so a vertical slider takes up
        // and down and leaves left and right to navigation.
        bool along = Horizontal ? move.Direction is MoveDirection.Left or MoveDirection.Right : move.Direction is MoveDirection.Up or MoveDirection.Down;
        if (along && IsInteractable())
        {
            bool increase = move.Direction is MoveDirection.Right or MoveDirection.Up;
            if (Reversed) increase = !increase;
            float step = Step > 0f ? Step : WholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
            float before = value;
            Value = value + (increase ? step : -step);
            // At either end the step does nothing, and the press goes on to navigation.
            if (value != before)
            {
                move.Used = true;
                return;
            }
        }
        base.OnMove(move);
    }

    /// <summary>
    /// Set returns early when the value is unchanged, so a new direction, bound or part rectangle
    /// is picked up by this placement each frame.
    /// </summary>
    protected override void OnUpdateVisuals() => PlaceParts();

    private void SetFromPointer(Vector2 windowPoint)
    {
        // The handle's parent is measured rather than the handle, which itself moves with the
        // value.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? GetRectTransform();
        var area = track.CanvasRect;
        var point = track.FindRootCanvas() is { } canvas ? canvas.WindowToCanvas(windowPoint) : windowPoint;
        float t = Horizontal
            ? (area.Width > 0f ? (point.X - area.X) / area.Width : 0f)
            : (area.Height > 0f ? (point.Y - area.Y) / area.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        // With an area starting at 100 and 200 wide, a point at 150 gives 0.25, or 0.75 when
        // reversed.
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float newValue, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        // NaN and infinities become the lower bound, since Clamp would let NaN through.
        if (!float.IsFinite(newValue)) newValue = lo;
        newValue = Math.Clamp(newValue, lo, hi);
        if (WholeNumbers) newValue = MathF.Round(newValue);
        if (newValue == value) return;
        value = newValue;
        PlaceParts();
        // Runs last, so listeners read the new value and see the parts already moved.
        if (notify) OnValueChanged.Invoke(value);
    }

    private void PlaceParts()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        int axis = Horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed.
            if (Reversed) min = Set(min, axis, 1f - n);
            else max = Set(max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            float at = Reversed ? 1f - n : n;
            // Both anchors share one point along the axis and span the whole parent across it.
            handle.AnchorMin = Set(Vector2.Zero, axis, at);
            handle.AnchorMax = Set(Vector2.One, axis, at);
        }
    }

    private static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };
}

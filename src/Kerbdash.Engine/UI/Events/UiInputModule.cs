using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>
/// Turns the player's devices into user-interface events for the event system on the same
/// object: the horizontal and vertical axes navigate (a held direction repeats after a delay),
/// the submit button presses the selected widget, the cancel button cancels it, and pointers
/// point (hovering with the mouse selects), press, click and drag. The names of the virtual
/// inputs can be changed at any time; an empty name switches that input off.
/// </summary>
public sealed class UiInputModule : Component
{
    private readonly List<PointerEventData> pointers = [];
    private readonly List<GameObject> chainScratch = [];
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly MoveEventData move = new();
    private UiSystem? system;
    private MoveDirection lastDirection;
    private double nextMoveTime;
    private int repeats;
    private bool waitForRelease;

    public string HorizontalAxisName { get; set; } = "Horizontal";

    public string VerticalAxisName { get; set; } = "Vertical";

    public string SubmitAxisName { get; set; } = "Submit";

    public string CancelAxisName { get; set; } = "Cancel";

    /// <summary>How often a held direction repeats once it has started repeating.</summary>
    public float RepeatsPerSecond { get; set; } = 10f;

    /// <summary>How long a direction is held before it starts repeating.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>How far a stick must lean before it navigates, so a resting stick never does.</summary>
    public float MoveThreshold { get; set; } = 0.5f;

    /// <summary>Moving the mouse over a widget selects it.</summary>
    public bool HoverSelects { get; set; } = true;

    /// <summary>Where input comes from; the interface system's source when not set.</summary>
    public IUiInputSource? Source { get; set; }

    /// <summary>Raised when the cancel button goes down, after the selected widget's own cancel handlers.</summary>
    public event Action? Cancelled;

    protected override void Awake() => system = UiSystem.Of(Host);

    /// <summary>
    /// A direction held now (the accelerator still down as the pause opens, the key a prompt just took)
    /// does not navigate until every direction has been let go.
    /// </summary>
    public void WaitForRelease() => waitForRelease = true;

    internal void Process(EventSystem events)
    {
        var source = Source ?? system?.Input;
        if (source is null || system is null) return;
        if (events.SendNavigationEvents && !ProcessMove(source, events)) ProcessSubmitAndCancel(source, events);
        ProcessPointers(source, events);
    }

    private bool ProcessMove(IUiInputSource source, EventSystem events)
    {
        float h = Axis(source, HorizontalAxisName), v = Axis(source, VerticalAxisName);
        var direction = MoveDirection.None;
        if (MathF.Max(MathF.Abs(h), MathF.Abs(v)) >= MoveThreshold)
        {
            direction = MathF.Abs(h) >= MathF.Abs(v)
                ? (h > 0f ? MoveDirection.Right : MoveDirection.Left)
                : (v > 0f ? MoveDirection.Up : MoveDirection.Down);
        }
        if (direction == MoveDirection.None)
        {
            lastDirection = MoveDirection.None;
            repeats = 0;
            waitForRelease = false;
            return false;
        }
        if (waitForRelease) return false;
        double now = Time.UnscaledTimeDouble;
        if (direction == lastDirection && now < nextMoveTime) return false;
        if (direction != lastDirection) repeats = 0;
        nextMoveTime = now + (repeats == 0 ? RepeatDelay : 1f / MathF.Max(0.01f, RepeatsPerSecond));
        lastDirection = direction;
        repeats++;

        var selection = events.CurrentSelectedGameObject;
        if (selection is null) return SelectFirst(events);
        move.Direction = direction;
        move.Used = false;
        UiDispatch.Execute(selection, move, UiDispatch.Move, Log);
        return move.Used;
    }

    private void ProcessSubmitAndCancel(IUiInputSource source, EventSystem events)
    {
        var selection = events.CurrentSelectedGameObject;
        if (Button(source, SubmitAxisName))
        {
            if (selection is null) SelectFirst(events);
            else UiDispatch.Execute(selection, null, UiDispatch.Submit, Log);
        }
        if (Button(source, CancelAxisName))
        {
            UiDispatch.Execute(events.CurrentSelectedGameObject, null, UiDispatch.Cancel, Log);
            Cancelled?.Invoke();
        }
    }

    /// <summary>With nothing selected, the first key or pad press picks up the event system's first selection rather than acting.</summary>
    private static bool SelectFirst(EventSystem events)
    {
        var first = events.FirstSelectedGameObject;
        if (first is null || !first.ActiveInHierarchy) return false;
        events.SetSelectedGameObject(first);
        return true;
    }

    private void ProcessPointers(IUiInputSource source, EventSystem events)
    {
        foreach (var data in pointers) data.Seen = false;
        int count = source.PointerCount;
        for (int i = 0; i < count; i++)
        {
            var p = source.GetPointer(i);
            var data = PointerFor(p);
            data.Seen = true;
            data.Delta = p.Position - data.Position;
            data.Position = p.Position;
            data.IsTouch = p.IsTouch;
            var hit = system!.Raycast(p.Position);
            data.Hovered = hit;
            UpdateHover(data, hit);

            if (HoverSelects && events.SendNavigationEvents && !p.IsTouch && !p.Held && data.Delta != System.Numerics.Vector2.Zero)
            {
                var widget = hit?.GetComponentInParent<Selectable>();
                if (widget is not null && widget.IsInteractable() && events.CurrentSelectedGameObject != widget.GameObject)
                    events.SetSelectedGameObject(widget.GameObject);
            }

            if (p.PressedThisFrame)
            {
                data.PressPosition = p.Position;
                var down = UiDispatch.ExecuteUp(hit, data, UiDispatch.Down, Log);
                data.ClickTarget = UiDispatch.FindHandler<IPointerClickHandler>(hit);
                data.PointerPress = down ?? data.ClickTarget;
                data.DragTarget = UiDispatch.FindHandler<IDragHandler>(hit);
            }
            else if (p.Held && data.DragTarget is not null && data.Delta != System.Numerics.Vector2.Zero)
            {
                UiDispatch.Execute(data.DragTarget, data, UiDispatch.Drag, Log);
            }

            if (p.ReleasedThisFrame) Release(data, hit);
            if (p.IsTouch && !p.Held) UpdateHover(data, null);
        }

        for (int i = pointers.Count - 1; i >= 0; i--)
        {
            var gone = pointers[i];
            if (gone.Seen) continue;
            // A finger or mouse that vanished without a release (window lost focus): let go cleanly.
            if (gone.PointerPress is not null) Release(gone, null);
            UpdateHover(gone, null);
            pointers.RemoveAt(i);
        }
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        UiDispatch.Execute(data.PointerPress, data, UiDispatch.Up, Log);
        var clickNow = UiDispatch.FindHandler<IPointerClickHandler>(hit);
        var clickTarget = data.ClickTarget;
        data.PointerPress = null;
        data.ClickTarget = null;
        data.DragTarget = null;
        if (clickTarget is not null && clickNow == clickTarget) UiDispatch.Execute(clickTarget, data, UiDispatch.Click, Log);
    }

    /// <summary>Sends exits to the objects the pointer left and enters to those it reached, parents included.</summary>
    private void UpdateHover(PointerEventData data, GameObject? hit)
    {
        var old = data.HoverChain;
        if (old.Count > 0 ? old[0] == hit : hit is null) return;
        chainScratch.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) chainScratch.Add(t.GameObject);
        foreach (var obj in old)
        {
            if (!chainScratch.Contains(obj)) UiDispatch.Execute(obj, data, UiDispatch.Exit, Log);
        }
        foreach (var obj in chainScratch)
        {
            if (!old.Contains(obj)) UiDispatch.Execute(obj, data, UiDispatch.Enter, Log);
        }
        old.Clear();
        old.AddRange(chainScratch);
    }

    private PointerEventData PointerFor(UiPointer p)
    {
        foreach (var data in pointers)
        {
            if (data.PointerId == p.Id) return data;
        }
        var created = new PointerEventData { PointerId = p.Id, Position = p.Position, IsTouch = p.IsTouch };
        pointers.Add(created);
        return created;
    }

    private float Axis(IUiInputSource source, string name)
    {
        if (string.IsNullOrEmpty(name) || !Known(source, name)) return 0f;
        return source.GetAxisRaw(name);
    }

    private bool Button(IUiInputSource source, string name) =>
        !string.IsNullOrEmpty(name) && Known(source, name) && source.GetButtonDown(name);

    private bool Known(IUiInputSource source, string name)
    {
        if (source.HasInput(name)) return true;
        if (warned.Add(name)) Log.Warning($"menu input '{name}' is not a known axis or button; it does nothing");
        return false;
    }
}

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;

namespace Kerbdash.Engine.UI;

/// <summary>
/// The user interface of a host: its canvases in drawing order, its widgets for navigation, the
/// current event system, the screen size the window reports and the devices the menus read.
/// Made on first use by any canvas, widget or event system (<see cref="Of"/>).
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly List<Canvas> canvases = [];
    private readonly List<Selectable> selectables = [];
    private readonly List<EventSystem> eventSystems = [];
    private long nextOrder;
    private bool canvasesSorted = true;
    private Vector2 screenSize = Canvas.DefaultReference;
    private InputField? textEntry;
    private long textEntryEndedFrame = -1;

    /// <summary>The window's drawable size in pixels; the 1920×1080 reference until a window says otherwise.</summary>
    public Vector2 ScreenSize
    {
        get => screenSize;
        set => screenSize = value.X >= 1f && value.Y >= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the screen must be at least 1×1 pixels");
    }

    /// <summary>
    /// The devices the menus read: the host's input system unless something else is set; with
    /// neither the menus only respond to code.
    /// </summary>
    public IUiInputSource? Input { get; set; }

    /// <summary>Follows the host's input system, when there is one: its devices and its window size.</summary>
    public override void BeginFrame()
    {
        if (Input is null && Host.GetSystem<InputSystem>() is { } input) Input = new InputSystemUiSource(input);
        if (Input is InputSystemUiSource { Input.WindowSize: { X: >= 1f, Y: >= 1f } size }) screenSize = size;
    }

    /// <summary>
    /// A text field has the keyboard: one is being edited, or editing ended this frame. Keys that
    /// mean something else elsewhere (Escape going back a page) leave them to the field then, so the
    /// Escape that ends the typing does not also leave the page.
    /// </summary>
    public bool IsTextEntryActive => textEntry is { IsDestroyed: false, IsEditing: true } || textEntryEndedFrame == Host.Time.FrameCount;

    internal void BeginTextEntry(InputField field)
    {
        if (textEntry is { IsEditing: true } other && other != field) other.IsEditing = false;
        textEntry = field;
    }

    internal void EndTextEntry(InputField field, long frame)
    {
        textEntryEndedFrame = frame;
        if (textEntry == field) textEntry = null;
    }

    /// <summary>The event system in charge: the first one enabled of those still enabled.</summary>
    public EventSystem? EventSystem => eventSystems.Count > 0 ? eventSystems[0] : null;

    /// <summary>Canvases bottom first: by sort order, then the order they were enabled in.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (!canvasesSorted)
            {
                canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
                canvasesSorted = true;
            }
            return canvases;
        }
    }

    /// <summary>Every enabled widget on an active object.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>The interface of <paramref name="host"/>, made and attached the first time it is asked for.</summary>
    public static UiSystem Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<UiSystem>() ?? host.AddSystem(new UiSystem());
    }

    /// <summary>
    /// The object whose graphic the pointer hits at <paramref name="windowPoint"/> (window pixels, y
    /// down, as the devices report it): the top-most
    /// graphic that takes the pointer, on an active object, under no page group that lets the
    /// pointer through, inside every mask above it and accepted by the object's hit filters.
    /// </summary>
    public GameObject? Raycast(Vector2 windowPoint) => Raycast(windowPoint, out _);

    public GameObject? Raycast(Vector2 windowPoint, out Graphic? graphic)
    {
        graphic = null;
        var screenPoint = new Vector2(windowPoint.X, ScreenSize.Y - windowPoint.Y);
        var ordered = Canvases;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var canvas = ordered[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            var root = canvas.Rect;
            root.Resolve(out var origin, out var scale);
            var hit = RaycastTree(canvas, root, origin, scale, screenPoint, windowPoint, ref graphic);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static GameObject? RaycastTree(Canvas canvas, RectTransform rect, Vector2 origin, Vector2 scale, Vector2 point, Vector2 windowPoint, ref Graphic? graphic)
    {
        var obj = rect.GameObject;
        if (!obj.ActiveSelf) return null;
        var canvasRect = RectTransform.ToCanvas(rect.Rect, origin, scale);
        var screenRect = canvas.CanvasToScreen(canvasRect);
        if (HasActiveMask(obj) && !screenRect.Contains(point)) return null;

        var size = rect.Size;
        var pivot = rect.DrivenSize is null ? rect.Pivot : new Vector2(0.5f, 0.5f);
        var children = rect.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject.GetComponent<RectTransform>();
            if (child is null) continue;
            child.Place(size, pivot, origin, scale, out var childOrigin, out var childScale);
            var hit = RaycastTree(canvas, child, childOrigin, childScale, point, windowPoint, ref graphic);
            if (hit is not null) return hit;
        }

        // Each graphic checks its own chain of groups: one further down may ignore its parents.
        if (!screenRect.Contains(point) || !PageGroup.AllowsPointer(obj)) return null;
        var components = obj.Components;
        Graphic? found = null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { PointerTarget: true } g && g.IsActiveAndEnabled) { found = g; break; }
        }
        if (found is null) return null;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IPointerHitFilter filter && components[i].Enabled && !filter.IsHitValid(windowPoint)) return null;
        }
        graphic = found;
        return obj;
    }

    private static bool HasActiveMask(GameObject obj) => obj.GetComponent<RectMask>() is { Enabled: true };

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvas.Order = nextOrder++;
        canvases.Add(canvas);
        canvasesSorted = false;
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Sort orders may change at any time; drawing and hit tests re-sort before use.</summary>
    internal void MarkCanvasOrderChanged() => canvasesSorted = false;

    internal void Register(Selectable selectable)
    {
        if (!selectables.Contains(selectable)) selectables.Add(selectable);
    }

    internal void Unregister(Selectable selectable) => selectables.Remove(selectable);

    internal void Register(EventSystem events)
    {
        if (!eventSystems.Contains(events)) eventSystems.Add(events);
    }

    internal void Unregister(EventSystem events) => eventSystems.Remove(events);
}

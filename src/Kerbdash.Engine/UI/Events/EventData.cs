using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>What a pointer (the mouse or one finger) is doing, handed to pointer handlers. One instance per pointer, reused.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, otherwise the touch's id.</summary>
    public int PointerId { get; internal set; }

    public bool IsTouch { get; internal set; }

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the pointer is over (the graphic hit), if any.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object that received the press, while the pointer is held.</summary>
    public GameObject? PointerPress { get; internal set; }

    internal GameObject? ClickTarget { get; set; }

    internal GameObject? DragTarget { get; set; }

    internal bool Seen { get; set; }

    internal List<GameObject> HoverChain { get; } = [];
}

/// <summary>A navigation step handed to the selected widget.</summary>
public sealed class MoveEventData
{
    public MoveDirection Direction { get; internal set; }

    /// <summary>Set by a handler that used the step itself (a slider moving its value), so no navigation follows.</summary>
    public bool Used { get; set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface ISelectHandler { void OnSelect(); }

public interface IDeselectHandler { void OnDeselect(); }

public interface ISubmitHandler { void OnSubmit(); }

public interface ICancelHandler { void OnCancel(); }

public interface IMoveHandler { void OnMove(MoveEventData move); }

/// <summary>
/// Lets a component on a graphic refuse pointer hits, e.g. while its object is hidden. Every
/// filter on the hit object must accept for the hit to count.
/// </summary>
public interface IPointerHitFilter { bool IsHitValid(Vector2 screenPoint); }

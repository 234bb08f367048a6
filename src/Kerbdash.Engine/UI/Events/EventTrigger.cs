using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, Drag }

/// <summary>
/// Pointer events of an object handed to handlers added in code, for things that are not
/// widgets: the on-screen driving buttons react to a finger going down and coming up.
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    private readonly UiEvent<PointerEventData>[] events = [new(), new(), new(), new(), new(), new()];

    /// <summary>The handlers of one kind of event, in the order they were added.</summary>
    public UiEvent<PointerEventData> this[EventTriggerType type] => events[(int)type];

    public void Add(EventTriggerType type, Action<PointerEventData> handler) => events[(int)type].AddListener(handler);

    public void OnPointerEnter(PointerEventData eventData) => events[(int)EventTriggerType.PointerEnter].Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => events[(int)EventTriggerType.PointerExit].Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => events[(int)EventTriggerType.PointerDown].Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => events[(int)EventTriggerType.PointerUp].Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => events[(int)EventTriggerType.PointerClick].Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => events[(int)EventTriggerType.Drag].Invoke(eventData);
}

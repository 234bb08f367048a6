using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;

namespace Kerbdash.Engine.UI;

/// <summary>
/// Sends an event to the components of an object that handle it, as the usual engines do: every
/// enabled handler on that object, in component order; a handler that throws is logged and the
/// rest still run.
/// </summary>
internal static class UiDispatch
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<ISelectHandler, object?> Select = static (h, _) => h.OnSelect();
    public static readonly Action<IDeselectHandler, object?> Deselect = static (h, _) => h.OnDeselect();
    public static readonly Action<ISubmitHandler, object?> Submit = static (h, _) => h.OnSubmit();
    public static readonly Action<ICancelHandler, object?> Cancel = static (h, _) => h.OnCancel();
    public static readonly Action<IMoveHandler, MoveEventData> Move = static (h, e) => h.OnMove(e);

    /// <summary>Runs the handlers on <paramref name="target"/> itself; true when there was at least one.</summary>
    public static bool Execute<THandler, TArg>(GameObject? target, TArg arg, Action<THandler, TArg> call, Log? log)
        where THandler : class
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not THandler handler || !components[i].IsActiveAndEnabled) continue;
            any = true;
            try
            {
                call(handler, arg);
            }
#pragma warning disable CA1031 // one broken handler must not stop the menu
            catch (Exception e)
#pragma warning restore CA1031
            {
                log?.Error($"{components[i]}: {typeof(THandler).Name} failed: {e}");
            }
        }
        return any;
    }

    /// <summary>The nearest object, <paramref name="start"/> or one of its parents, with an enabled handler of the kind.</summary>
    public static GameObject? FindHandler<THandler>(GameObject? start) where THandler : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is THandler && components[i].IsActiveAndEnabled) return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Runs the event on the nearest object up the tree that handles it; returns that object.</summary>
    public static GameObject? ExecuteUp<THandler, TArg>(GameObject? start, TArg arg, Action<THandler, TArg> call, Log? log)
        where THandler : class
    {
        var target = FindHandler<THandler>(start);
        if (target is not null) Execute(target, arg, call, log);
        return target;
    }
}

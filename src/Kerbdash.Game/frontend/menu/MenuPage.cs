// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>
/// On each page group: the widget that gets the selection whenever the page opens, so keyboard
/// and pad players always have something to press.
/// </summary>
public sealed class MenuPage : Component
{
    /// <summary>Selected when the page opens; the page's first button by default.</summary>
    public GameObject? FirstSelected;

    /// <summary>The widget selected when the page last closed: coming back, the player finds it again.</summary>
    public GameObject? LastSelected;

    protected override void OnEnable() => SelectFirst();

    protected override void OnDisable()
    {
        var now = Events()?.CurrentSelectedGameObject;
        if (now is not null && IsUnder(now, GameObject))
            LastSelected = now;
    }

    /// <summary>Gives the page's widget the selection, when the page and the widget are showing.</summary>
    public void SelectFirst()
    {
        if (!GameObject.ActiveInHierarchy || Events() is not { } events)
            return;
        if (events.CurrentSelectedGameObject is { } now && now.ActiveInHierarchy && IsUnder(now, GameObject))
            return;
        GameObject? target = Usable(LastSelected) ? LastSelected : Usable(FirstSelected) ? FirstSelected : null;
        if (target is not null)
            events.SetSelectedGameObject(target);
    }

    private EventSystem? Events() => GameObject.Scene is { IsLoaded: true } ? Host.Find(RaceNames.EventSystem)?.GetComponent<EventSystem>() : null;

    private static bool Usable(GameObject? widget) =>
        widget is { IsDestroyed: false, ActiveInHierarchy: true } && (widget.GetComponent<Selectable>()?.Interactable ?? true);

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var t = child.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == parent)
                return true;
        }
        return false;
    }
}

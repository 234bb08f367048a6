// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;

namespace Kerbdash.Game.Frontend;

/// <summary>
/// On each page group: the widget that gets the selection whenever the page opens, so keyboard
/// and pad players always have something to press.
/// </summary>
public sealed class MenuPage : Component
{
    /// <summary>Selected when the page opens; the page's first button by default.</summary>
    public GameObject? FirstSelected;

    protected override void OnEnable() => SelectFirst();

    /// <summary>Gives <see cref="FirstSelected"/> the selection, when the page and the widget are showing.</summary>
    public void SelectFirst()
    {
        if (FirstSelected is not { IsDestroyed: false } first || !GameObject.ActiveInHierarchy)
            return;
        var events = Host.Find(RaceNames.EventSystem)?.GetComponent<EventSystem>();
        if (events is null || !first.ActiveInHierarchy)
            return;
        if (events.CurrentSelectedGameObject is { } now && now.ActiveInHierarchy && IsUnder(now, GameObject))
            return;
        events.SetSelectedGameObject(first);
    }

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

// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>Arrow markers beside a button: the slot's arrow shows while the button is pointed at or selected.</summary>
public sealed class Kavo_ButtonTasks : Component, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public GameObject? objArrow_01;
    public GameObject? objArrow_02;
    public GameObject? objArrow_03;

    /// <summary>Which arrow this button shows: 0, 1 or 2.</summary>
    public int slotNumber;

    public void OnPointerEnter(PointerEventData eventData) => Show();

    public void OnPointerExit(PointerEventData eventData) => Hide();

    public void OnSelect() => Show();

    public void OnDeselect() => Hide();

    private void Show()
    {
        if (slotNumber is < 0 or > 2)
            return;
        objArrow_01?.SetActive(slotNumber == 0);
        objArrow_02?.SetActive(slotNumber == 1);
        objArrow_03?.SetActive(slotNumber == 2);
    }

    private void Hide()
    {
        objArrow_01?.SetActive(false);
        objArrow_02?.SetActive(false);
        objArrow_03?.SetActive(false);
    }
}

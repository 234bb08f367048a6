namespace Kerbdash.Engine.UI;

/// <summary>
/// A button: clicking it, or submitting it while it is selected, runs its <see cref="OnClick"/>
/// handlers in order. Code presses it with <see cref="Press"/>, which runs the handlers whatever
/// state the button is in, as other components of the game do to drive a screen.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>How long a press by key or pad shows the pressed look.</summary>
    public const float PressedLookDuration = 0.12f;

    public UiEvent OnClick { get; } = new();

    /// <summary>Runs the click handlers now, in order, as a click would, but without checking that the button can be used.</summary>
    public void Press() => OnClick.Invoke();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) Press();
    }

    public virtual void OnSubmit()
    {
        if (!IsInteractable()) return;
        PressedLookSeconds = PressedLookDuration;
        Press();
    }
}

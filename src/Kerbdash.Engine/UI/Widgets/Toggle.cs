namespace Kerbdash.Engine.UI;

/// <summary>An on/off switch: a click or a submit flips it; its check mark shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool isOn;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>At most one toggle of a group is on.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without running the change handlers, for restoring saved settings.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) Flip();
    }

    public void OnSubmit()
    {
        if (!IsInteractable()) return;
        PressedLookSeconds = Button.PressedLookDuration;
        Flip();
    }

    protected override void OnUpdateVisuals()
    {
        if (Checkmark is { IsDestroyed: false } mark) mark.PartAlpha = isOn ? 1f : 0f;
    }

    private void Flip()
    {
        // A group that must keep one toggle on ignores a click on the one that is on.
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (value) group?.NotifyOn(this);
        OnUpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }
}

/// <summary>A set of toggles of which at most one is on (a choice of difficulty, say).</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether the toggle that is on can be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle => toggles.Find(t => t.IsOn);

    internal void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => toggles.Remove(toggle);

    internal void NotifyOn(Toggle on)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other != on) other.IsOn = false;
        }
    }
}

using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>
/// The dispatcher of a scene's user interface: it holds the one selected widget, tells widgets
/// when they gain and lose the selection, and each frame lets the input module on its object turn
/// devices into navigation, submit, cancel and pointer events. A selection whose object is hidden
/// or destroyed is dropped.
/// </summary>
public sealed class EventSystem : Component
{
    private UiSystem? system;
    private GameObject? selected;
    private bool sendNavigationEvents = true;

    /// <summary>Selected when the event system starts.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    public GameObject? CurrentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    /// <summary>The selected widget, when the selection is one.</summary>
    public Selectable? CurrentSelectable => CurrentSelectedGameObject?.GetComponent<Selectable>();

    /// <summary>
    /// Off: keys and pads neither navigate nor submit nor cancel (pointers still work). Switched back
    /// on, a direction still held from while it was off waits to be let go: it was meant for whoever
    /// switched it off.
    /// </summary>
    public bool SendNavigationEvents
    {
        get => sendNavigationEvents;
        set
        {
            if (value && !sendNavigationEvents) InputModule?.WaitForRelease();
            sendNavigationEvents = value;
        }
    }

    /// <summary>True while a selection change is telling the widgets; a change asked for then is refused.</summary>
    public bool AlreadySelecting { get; private set; }

    public UiInputModule? InputModule => GetComponent<UiInputModule>();

    /// <summary>Selects <paramref name="target"/> (null for nothing). The old selection gets its deselect, the new one its select.</summary>
    public void SetSelectedGameObject(GameObject? target)
    {
        if (AlreadySelecting)
        {
            Host.Log.Warning($"'{target?.Name ?? "nothing"}' cannot be selected while the selection is changing");
            return;
        }
        if (target is { IsDestroyed: true }) target = null;
        if (target == CurrentSelectedGameObject) return;
        AlreadySelecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            selected = target;
            UiDispatch.Execute(old, null, UiDispatch.Deselect, Host.Log);
            UiDispatch.Execute(target, null, UiDispatch.Select, Host.Log);
        }
        finally
        {
            AlreadySelecting = false;
        }
    }

    protected override void Awake() => system = UiSystem.Of(Host);

    protected override void OnEnable() => system?.Register(this);

    protected override void OnDisable() => system?.Unregister(this);

    protected override void Start()
    {
        if (FirstSelectedGameObject is not null && CurrentSelectedGameObject is null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    protected override void Update()
    {
        if (system?.EventSystem != this) return;
        DropHiddenSelection();
        var module = InputModule;
        if (module is { IsActiveAndEnabled: true }) module.Process(this);
        DropHiddenSelection();
    }

    private void DropHiddenSelection()
    {
        if (selected is null) return;
        if (selected.IsDestroyed) selected = null;
        else if (!selected.ActiveInHierarchy) SetSelectedGameObject(null);
    }
}

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A widget that can hold the selection: it is reached by navigation, it shows its state
/// (normal, pointed at, pressed, selected, disabled) by tinting its target graphic, and it takes
/// part only while it is enabled, active, <see cref="Interactable"/> and in page groups that allow it.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IMoveHandler
{
    private const int MaxSkips = 64;
    private UiSystem? system;
    private Color tint = Color.White;
    private bool tintStarted;

    public bool Interactable { get; set; } = true;

    public Navigation Navigation { get; set; } = Navigation.Automatic;

    /// <summary>The graphic tinted by state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the current event system holds this widget's object as its selection.</summary>
    public bool IsSelected => system?.EventSystem?.CurrentSelectedGameObject == GameObject && GameObject is not null;

    /// <summary>The state it shows now.</summary>
    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown || PressedLookSeconds > 0f) return SelectionState.Pressed;
            if (IsSelected) return SelectionState.Selected;
            return IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Keeps the pressed look briefly after a press by key or pad, so it shows.</summary>
    internal float PressedLookSeconds { get; set; }

    internal UiSystem? System => system;

    /// <summary>Whether the widget can be selected and used now.</summary>
    public bool IsInteractable() =>
        Interactable && !IsDestroyed && IsActiveAndEnabled && PageGroup.AllowsInteraction(GameObject);

    /// <summary>Makes this widget the selection of the event system.</summary>
    public void Select()
    {
        var events = system?.EventSystem;
        if (events is null || events.AlreadySelecting) return;
        events.SetSelectedGameObject(GameObject);
    }

    /// <summary>The widget navigation in <paramref name="direction"/> leads to, stepping over any that cannot take the selection.</summary>
    public Selectable? FindNavigationTarget(MoveDirection direction)
    {
        Selectable current = this;
        for (int i = 0; i < MaxSkips; i++)
        {
            var next = current.FindSelectableOn(direction);
            if (next is null || next == this) return null;
            if (next.IsInteractable()) return next;
            current = next;
        }
        return null;
    }

    /// <summary>The neighbour its navigation mode names or finds in <paramref name="direction"/>, usable or not.</summary>
    public Selectable? FindSelectableOn(MoveDirection direction)
    {
        var nav = Navigation;
        switch (nav.Mode)
        {
            case NavigationMode.Explicit:
                return nav.Neighbour(direction);
            case NavigationMode.Horizontal when direction is MoveDirection.Left or MoveDirection.Right:
            case NavigationMode.Vertical when direction is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Automatic:
                return FindSelectable(direction, nav.WrapAround && nav.Mode != NavigationMode.Automatic);
            default:
                return null;
        }
    }

    /// <summary>
    /// The usable widget nearest in <paramref name="direction"/>, measured on the screen from the
    /// edge of this one to the centre of each candidate: further off the line scores lower. With
    /// <paramref name="wrap"/>, when none lies that way, the search starts again from the opposite
    /// edge of the screen, level with this widget, so it lands on the first one of the same row or column.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection direction, bool wrap = false)
    {
        if (system is null) return null;
        var dir = ScreenDirection(direction);
        if (dir == Vector2.Zero) return null;
        var mine = GetRectTransform().ScreenRect;
        var found = Nearest(EdgePoint(mine, dir), dir);
        if (found is not null || !wrap) return found;
        var screen = system.ScreenSize;
        var from = mine.Center;
        if (dir.X > 0f) from.X = -1f;
        else if (dir.X < 0f) from.X = screen.X + 1f;
        else if (dir.Y > 0f) from.Y = -1f;
        else from.Y = screen.Y + 1f;
        return Nearest(from, dir);
    }

    private Selectable? Nearest(Vector2 from, Vector2 dir)
    {
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        var all = system!.Selectables;
        for (int i = 0; i < all.Count; i++)
        {
            var candidate = all[i];
            if (candidate == this || candidate.Navigation.Mode == NavigationMode.None || !candidate.IsInteractable()) continue;
            var toward = candidate.GetRectTransform().ScreenRect.Center - from;
            float dot = Vector2.Dot(dir, toward);
            if (dot <= 0f) continue;
            float score = dot / toward.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    protected override void Awake()
    {
        system = UiSystem.Of(Host);
        TargetGraphic ??= GetComponent<Graphic>();
        _ = GetRectTransform();
    }

    protected override void OnEnable() => system?.Register(this);

    protected override void OnDisable()
    {
        system?.Unregister(this);
        IsPointerInside = false;
        IsPointerDown = false;
        PressedLookSeconds = 0f;
        var events = system?.EventSystem;
        if (events is not null && events.CurrentSelectedGameObject == GameObject) events.SetSelectedGameObject(null);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (PressedLookSeconds > 0f) PressedLookSeconds = MathF.Max(0f, PressedLookSeconds - dt);
        var target = Colors.For(State);
        if (!tintStarted || Colors.FadeDuration <= 0f)
        {
            tint = target;
            tintStarted = true;
        }
        else
        {
            float step = dt / Colors.FadeDuration;
            tint = new Color(Toward(tint.R, target.R, step), Toward(tint.G, target.G, step), Toward(tint.B, target.B, step), Toward(tint.A, target.A, step));
        }
        if (TargetGraphic is { IsDestroyed: false } graphic) graphic.Tint = tint;
        OnUpdateVisuals();
    }

    /// <summary>Whether the selection's slow pulse shows on this widget while it is selected.</summary>
    internal virtual bool PulsesWhenSelected => true;

    /// <summary>Per frame, after the tint: widgets with moving parts place them here.</summary>
    protected virtual void OnUpdateVisuals() { }

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPointerDown = true;
        Select();
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    /// <summary>A navigation step while selected: moves the selection unless a widget uses the step itself.</summary>
    public virtual void OnMove(MoveEventData move)
    {
        ArgumentNullException.ThrowIfNull(move);
        if (move.Used) return;
        var target = FindNavigationTarget(move.Direction);
        if (target is not null)
        {
            move.Used = true;
            target.Select();
        }
    }

    internal RectTransform GetRectTransform() => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private static float Toward(float current, float target, float step) =>
        current < target ? MathF.Min(target, current + step) : MathF.Max(target, current - step);

    /// <summary>Directions on the screen, where y grows upwards.</summary>
    internal static Vector2 ScreenDirection(MoveDirection direction) => direction switch
    {
        MoveDirection.Left => new Vector2(-1f, 0f),
        MoveDirection.Right => new Vector2(1f, 0f),
        MoveDirection.Up => new Vector2(0f, 1f),
        MoveDirection.Down => new Vector2(0f, -1f),
        _ => Vector2.Zero,
    };

    private static Vector2 EdgePoint(UiRect rect, Vector2 dir) => rect.Center + rect.Size * dir * 0.5f;
}

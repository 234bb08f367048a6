using Kerbdash.Engine.Rendering;
namespace Kerbdash.Engine.UI;

public enum NavigationMode
{
    /// <summary>Never reached or left by navigation.</summary>
    None,

    /// <summary>Automatic, left and right only.</summary>
    Horizontal,

    /// <summary>Automatic, up and down only.</summary>
    Vertical,

    /// <summary>The nearest widget in the pressed direction, by position.</summary>
    Automatic,

    /// <summary>Only the neighbours named here.</summary>
    Explicit,
}

/// <summary>
/// How a widget hands the selection on. Explicit neighbours that cannot take it (hidden,
/// disabled, in a locked page) are stepped over along their own neighbours in the same direction.
/// </summary>
public readonly record struct Navigation
{
    public static readonly Navigation Automatic = new() { Mode = NavigationMode.Automatic };
    public static readonly Navigation None = new() { Mode = NavigationMode.None };

    public NavigationMode Mode { get; init; }

    /// <summary>For horizontal and vertical modes: past the last widget, continue with the first.</summary>
    public bool WrapAround { get; init; }

    public Selectable? SelectOnUp { get; init; }

    public Selectable? SelectOnDown { get; init; }

    public Selectable? SelectOnLeft { get; init; }

    public Selectable? SelectOnRight { get; init; }

    public static Navigation Explicit(Selectable? up = null, Selectable? down = null, Selectable? left = null, Selectable? right = null) =>
        new() { Mode = NavigationMode.Explicit, SelectOnUp = up, SelectOnDown = down, SelectOnLeft = left, SelectOnRight = right };

    /// <summary>This navigation with one neighbour replaced, mode and the other three kept.</summary>
    public Navigation WithNeighbour(MoveDirection direction, Selectable? target) => direction switch
    {
        MoveDirection.Up => this with { SelectOnUp = target },
        MoveDirection.Down => this with { SelectOnDown = target },
        MoveDirection.Left => this with { SelectOnLeft = target },
        MoveDirection.Right => this with { SelectOnRight = target },
        _ => this,
    };

    public Selectable? Neighbour(MoveDirection direction) => direction switch
    {
        MoveDirection.Up => SelectOnUp,
        MoveDirection.Down => SelectOnDown,
        MoveDirection.Left => SelectOnLeft,
        MoveDirection.Right => SelectOnRight,
        _ => null,
    };
}

/// <summary>The tints of a widget's graphic in each of its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float FadeDuration = 0.08f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

// Plain public fields on purpose: the theme wires them.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Theme;

/// <summary>
/// The rim of a themed text field: the panel's edge at rest, orange when selected and a brighter
/// orange while the player types in it. Editing is not one of a widget's tint states, so the rim
/// follows the field itself.
/// </summary>
public sealed class InputFieldLook : Component
{
    public InputField? field;
    public Image? outline;

    protected override void Update()
    {
        if (field is null || outline is null)
            return;
        outline.Color = field.IsEditing ? UiPalette.AccentBright
            : field.State switch
            {
                SelectionState.Selected or SelectionState.Pressed => UiPalette.Accent,
                SelectionState.Highlighted => Color.Lerp(UiPalette.PanelEdge, UiPalette.TextMuted, 0.5f),
                SelectionState.Disabled => UiPalette.PanelEdge.WithAlpha(0.5f),
                _ => UiPalette.PanelEdge,
            };
    }
}

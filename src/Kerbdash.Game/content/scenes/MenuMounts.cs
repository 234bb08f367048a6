using Kerbdash.Game.Frontend.Cars;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Settings;

namespace Kerbdash.Game.Content.Scenes;

/// <summary>
/// The pages other parts of the game build into the main menu, by page number
/// (<see cref="MenuPages"/>): car selection on <see cref="MenuPages.CarSelection"/>, settings on
/// <see cref="MenuPages.Settings"/>, <see cref="MenuPages.Sound"/>, <see cref="MenuPages.Graphics"/>,
/// remapping on <see cref="MenuPages.Remap"/>, advertising pop-ups on <see cref="MenuPages.Ads"/>.
/// Add one line per page here. A mounted page replaces the menu's own placeholder for that number;
/// the menu then routes to it (after the mode page, the car page when it is mounted).
/// </summary>
public static class MenuMounts
{
    public static IReadOnlyList<MenuPageMount> All { get; } =
    [
        new(MenuPages.CarSelection, m => CarSelectionPage.Build(m)),
        new(MenuPages.Settings, SettingsPages.BuildHub),
        new(MenuPages.Sound, m => SettingsPages.BuildSound(m)),
        new(MenuPages.Graphics, m => SettingsPages.BuildGraphics(m)),
        new(MenuPages.Remap, m => RemapPage.Build(m)),
    ];
}

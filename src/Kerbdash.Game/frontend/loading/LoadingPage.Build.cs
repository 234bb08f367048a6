using System.Numerics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Content.Scenes;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Frontend.Loading;

/// <summary>The loading page's widgets, built into the main menu.</summary>
public sealed partial class LoadingPage
{
    public static void Build(MenuContext menu)
    {
        var page = menu.PageObject(MenuPages.Loading);
        var holder = UiBuild.Rect(page, ObjectName);
        holder.Stretch();
        MenuLook.Logo(page, 110f);
        var title = UiTheme.CreateTitle(holder.GameObject, "Title", "Get Ready", 120f, TextAnchor.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(1200f, 140f));
        var what = UiTheme.CreateLabel(holder.GameObject, "What", "", 40f, TextAnchor.MiddleCenter, UiPalette.AccentBright);
        what.Font = UiFonts.Display;
        what.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(1200f, 56f));
        // A solid groove: the slider's track is drawn for its own height and goes hollow when stretched taller.
        var track = UiBuild.Image(holder.GameObject, "BarTrack", Color.Hex("#0B1026"), UiTheme.Default.Tab, ImageType.Sliced);
        track.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1000f, 28f));
        // The fill grows inside the track's rim from nothing: its insets live on the area, so at 0 % it has no width
        // rather than a negative one that would still draw.
        var barArea = UiBuild.Rect(track.GameObject, "BarArea");
        barArea.Stretch(6f, 6f, 6f, 6f);
        var bar = UiBuild.Image(barArea.GameObject, "Bar", UiPalette.Accent);
        bar.Rect.Stretch();
        bar.Rect.AnchorMax = new Vector2(0f, 1f);
        var text = UiTheme.CreateLabel(holder.GameObject, "LoadingText", "Loading 0%", 32f, TextAnchor.MiddleCenter, UiPalette.TextMuted);
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(800f, 50f));
        var table = menu.Data.MainMenu;
        holder.GameObject.AddComponent(new LoadingPage
        {
            bar = bar,
            text = text,
            what = what,
            describe = scene => scene == LobbyScene.SceneName ? "ONLINE LOBBY"
                : table.SceneName.IndexOf(scene) is int i and >= 0 ? table.TableName[i].ToUpperInvariant() : "",
        });
        menu.Buttons.LoadingText = text;
        menu.Buttons.Loading_Screen = holder.GameObject;
    }
}

/*
 * Builds the touch canvas and hands its root to the race manager, the pause links and the
 * component run after a pause, so they share one object. Build adds a single InitMobileInputs to
 * that root, and Drive passes it to the MobileButtons of each driving button. The pause button
 * hangs directly on the root while the driving buttons sit under a child of their own, so hiding
 * that child leaves pause on screen.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Menu;
using Kerbdash.Game.Frontend.Pause;
using Kerbdash.Game.Frontend.Theme;
using Kerbdash.Game.Input;

namespace Kerbdash.Game.Race.Hud;

/// <summary>The race's touch overlay: the pause button, always there, and the driving buttons that come up at the first touch.</summary>
public static class MobileOverlay
{
    public static void Build(Scene scene, Game_Manager manager, Menu_Manager pages, PauseLinks links, BackButtonGame back)
    {
        var canvas = UiBuild.Canvas(scene, PauseMenu.MobileOverlayName, sortOrder: 5);
        var root = canvas.GameObject;
        var grp = root.AddComponent<InitMobileInputs>();
        manager.canvasMobileInputs = root;
        links.mobileOverlay = root;
        links.afterPause = root.AddComponent(new MobileInitAfterPause { MobileInputCanvas = root });

        // The pause button stays on every screen, so a mouse player can always stop the race.
        var pause = UiTheme.Default.CreateIconButton(root, PauseMenu.PauseButtonName, UiIcons.Pause(), 44f);
        pause.GameObject.Tag = "btn_Pause";
        // Below the height of player 2's block, which stands in that corner on a side-by-side split.
        pause.GetComponent<RectTransform>()!.Place(Vector2.One, Vector2.One, new Vector2(-40f, -392f), new Vector2(96f, 96f));
        var pauser = pause.GameObject.AddComponent(new PauseMobile { canvas_MainMenu = pages });
        pause.OnClick.AddListener(pauser.DisplayUIPauseMenu);
        back.Pause = pause.GameObject;

        var driving = UiBuild.Rect(root, "DrivingButtons");
        driving.Stretch();
        // Steering is anchored left, pedals right with negative offsets. Buttons 200 wide placed
        // 230 apart (60 and 290) leave a gap of 30.
        Drive(driving.GameObject, grp, "btn_Left", UiIcons.Chevron(IconArrow.Left), new Vector2(0f, 0f), new Vector2(60f, 60f), b => b.btn_Left = true);
        Drive(driving.GameObject, grp, "btn_Right", UiIcons.Chevron(IconArrow.Right), new Vector2(0f, 0f), new Vector2(290f, 60f), b => b.btn_Right = true);
        Drive(driving.GameObject, grp, "btn_Accelerate", UiIcons.Arrow(IconArrow.Up), new Vector2(1f, 0f), new Vector2(-60f, 60f), b => b.btn_Accelerate = true);
        Drive(driving.GameObject, grp, "btn_Break", UiIcons.Arrow(IconArrow.Down), new Vector2(1f, 0f), new Vector2(-290f, 60f), b => b.btn_Break = true);
        Drive(driving.GameObject, grp, "btn_Respawn", UiIcons.Flag(), new Vector2(1f, 0f), new Vector2(-60f, 290f), b => b.btn_Respawn = true, 150f);
        root.AddComponent(new MobileButtonsDisplay { overlay = root, drivingButtons = driving.GameObject });
        // Only the child is switched off. MobileButtonsDisplay sits on the still active root and
        // holds a reference to it.
        driving.GameObject.SetActive(false);
    }

    /// <summary>
    /// The flags callback sets the one bool that gives this MobileButtons its role.
    /// </summary>
    private static void Drive(GameObject parent, InitMobileInputs grp, string name, Texture icon, Vector2 anchor, Vector2 position, Action<MobileButtons> flags, float size = 200f)
    {
        var face = UiBuild.Image(parent, name, UiPalette.Panel.WithAlpha(0.62f), UiTheme.Default.Button, ImageType.Sliced);
        face.Rect.Place(anchor, anchor, position, new Vector2(size, size));
        // The icon scales with its button: 90 on a 200 button, 67.5 on the 150 respawn button.
        var glyph = UiTheme.CreateIcon(face.GameObject, "Icon", icon, size * 0.45f, Color.White.WithAlpha(0.9f));
        // Presses must land on the face, which carries the EventTrigger, and not on the icon drawn
        // over it.
        glyph.PointerTarget = false;
        face.GameObject.AddComponent<EventTrigger>();
        var buttons = face.GameObject.AddComponent(new MobileButtons { grpInputs = grp });
        flags(buttons);
    }
}

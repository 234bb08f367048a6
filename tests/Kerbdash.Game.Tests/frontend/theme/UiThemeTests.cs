/*
 * Builds a tab row, a slider and a switch from the default theme on one canvas, then works all
 * three with scripted keys alone. Keys pass from the scripted devices through the input system to
 * the UI, and each is read when the host runs a frame. The controls stand one below another, so
 * the arrow keys can walk from the tabs to the slider and on to the switch.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Frontend.Theme;

namespace Kerbdash.Game.Tests.Frontend.Theme;

public class UiThemeTests
{
    [Fact]
    public void Themed_controls_work_with_keys_and_show_their_values()
    {
        using var host = new EngineHost(new Log(new RecordingLogSink()));
        var devices = new ScriptedInputBackend();
        var input = host.AddSystem(new InputSystem(devices));
        var ui = UiSystem.Of(host);
        // Without this link the UI would not receive the keys pressed on the scripted devices.
        ui.Input = new InputSystemUiSource(input);
        ui.ScreenSize = new Vector2(1920f, 1080f);
        var root = UiBuild.Canvas(host.Scenes.ActiveScene).GameObject;
        var events = UiBuild.EventSystem(host.Scenes.ActiveScene).GetComponent<EventSystem>()!;
        var theme = UiTheme.Default;
        var tabs = theme.CreateTabs(root, "difficulty", ["Easy", "Normal", "Hard"], 0);
        tabs[0].Transform.Parent!.GameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(600f, 64f));
        var laps = theme.CreateSlider(root, "Laps", "LAPS", 1f, 9f, 3f, wholeNumbers: true);
        laps.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 80f));
        var ghost = theme.CreateSwitch(root, "Ghost", "GHOST CAR", isOn: false);
        ghost.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(600f, 60f));
        // Arrow keys move on from the selected control, so the walk needs a starting point.
        events.SetSelectedGameObject(tabs[0].GameObject);

        void Frame() => host.Frame(1.0 / 60.0);
        // The key is held for one frame and released for another, so each call is a separate
        // press.
        void Press(KeyCode key)
        {
            devices.Press(key);
            Frame();
            devices.Release(key);
            Frame();
        }
        // Right and Return pick the second tab. Down reaches the slider, where Right takes it one
        // whole step from 3 to 4. Down again reaches the switch, and Return turns it on.
        Press(KeyCode.RightArrow);
        Press(KeyCode.Return);
        Press(KeyCode.DownArrow);
        Press(KeyCode.RightArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);

        Assert.Equal([false, true, false], tabs.Select(t => t.IsOn));
        Assert.Equal(4f, laps.Value);
        Assert.Equal("4", laps.Transform.Find("Value")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(ghost.IsOn);
    }
}

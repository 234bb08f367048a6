/*
 * Runs two menu buttons against an InputSystem fed by a scripted backend, so keys, mouse and
 * window size reach the UI through the host's own frames. Each step changes the backend's state
 * first, then host.Frame lets the UI react, and the assertions read the selection and the click
 * log.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

public class InputSystemWiringTests
{
    [Fact]
    public void The_menus_follow_the_hosts_input_system_keys_mouse_and_window_size()
    {
        using var host = TestHost.Create();
        var backend = new ScriptedInputBackend { WindowSize = new Vector2(1280f, 720f) };
        host.AddSystem(new InputSystem(backend));
        var canvas = UiBuild.Canvas(host.Scenes.ActiveScene);
        var events = UiBuild.EventSystem(host.Scenes.ActiveScene);
        var play = UiBuild.Button(canvas.GameObject, "Play", "PLAY", Color.White);
        play.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(300f, 80f));
        var quit = UiBuild.Button(canvas.GameObject, "Quit", "QUIT", Color.White);
        quit.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(300f, 80f));
        var log = new List<string>();
        play.OnClick.AddListener(() => log.Add("play"));
        quit.OnClick.AddListener(() => log.Add("quit"));
        events.SetSelectedGameObject(play.GameObject);

        // The press and the release get a frame apiece, so the UI sees the key go down and then
        // up, and the next tap counts as a new press.
        void Tap(KeyCode key)
        {
            backend.Press(key);
            host.Frame(1.0 / 60.0);
            backend.Release(key);
            host.Frame(1.0 / 60.0);
        }

        host.Frame(1.0 / 60.0);
        Assert.Equal(new Vector2(1280f, 720f), UiSystem.Of(host).ScreenSize);
        Tap(KeyCode.DownArrow);
        Tap(KeyCode.Return);
        Assert.Equal(["quit"], log);

        // The play button sits 100 units above the centre: 66.7 pixels at this size.
        backend.MousePosition = new Vector2(640f, 360f - 66.7f);
        // Window Y grows downwards, so above the centre is a smaller Y: 360 - 66.7 = 293.3. This
        // frame selects by hover alone; the tap after it makes the click.
        host.Frame(1.0 / 60.0);
        Assert.Same(play.GameObject, events.CurrentSelectedGameObject);
        Tap(KeyCode.Mouse0);
        Assert.Equal(["quit", "play"], log);
    }
}

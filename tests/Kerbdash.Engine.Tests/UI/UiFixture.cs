using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Logging;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.Tests.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Tests.UI;

/// <summary>Devices scripted by a test: axes and buttons by name, pointers by hand.</summary>
internal sealed class FakeUiInput : IUiInputSource
{
    public Dictionary<string, float> Axes { get; } = new(StringComparer.Ordinal) { ["Horizontal"] = 0f, ["Vertical"] = 0f };

    public HashSet<string> Known { get; } = new(StringComparer.Ordinal) { "Horizontal", "Vertical", "Submit", "Cancel" };

    public HashSet<string> Down { get; } = new(StringComparer.Ordinal);

    public List<UiPointer> Pointers { get; } = [];

    public bool HasInput(string name) => Known.Contains(name) || Axes.ContainsKey(name);

    public float GetAxisRaw(string name) => Axes.GetValueOrDefault(name);

    public bool GetButtonDown(string name) => Down.Contains(name);

    public int PointerCount => Pointers.Count;

    public UiPointer GetPointer(int index) => Pointers[index];
}

/// <summary>A host with a canvas, an event system and scripted devices, for driving menus frame by frame.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 1920f, float height = 1080f)
    {
        Host = TestHost.Create(out var console);
        Console = console;
        Ui = UiSystem.Of(Host);
        Ui.ScreenSize = new Vector2(width, height);
        Ui.Input = Input;
        Canvas = UiBuild.Canvas(Host.Scenes.ActiveScene);
        Events = UiBuild.EventSystem(Host.Scenes.ActiveScene);
        Module = Events.GetComponent<UiInputModule>()!;
    }

    public EngineHost Host { get; }

    public RecordingLogSink Console { get; }

    public UiSystem Ui { get; }

    public FakeUiInput Input { get; } = new();

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public UiInputModule Module { get; }

    public GameObject Root => Canvas.GameObject;

    /// <summary>A button of 200×80 centred at <paramref name="center"/> (canvas units, y up from the bottom-left corner).</summary>
    public Button Button(string name, Vector2 center, GameObject? parent = null)
    {
        var button = UiBuild.Button(parent ?? Root, name, name, Color.White);
        button.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), center, new Vector2(200f, 80f));
        return button;
    }

    /// <summary>One frame of 1/60 s with <paramref name="buttons"/> pressed this frame.</summary>
    public void Frame(params string[] buttons)
    {
        Input.Down.Clear();
        Input.Down.UnionWith(buttons);
        Host.Frame(1.0 / 60.0);
        Input.Down.Clear();
    }

    /// <summary>Holds a direction for <paramref name="seconds"/> of 1/60 s frames, then lets go for a frame.</summary>
    public void Hold(string axis, float value, double seconds)
    {
        Input.Axes[axis] = value;
        for (double t = 0; t < seconds - 1e-9; t += 1.0 / 60.0) Host.Frame(1.0 / 60.0);
        Input.Axes[axis] = 0f;
        Host.Frame(1.0 / 60.0);
    }

    /// <summary>A mouse click (press one frame, release the next) at a canvas point.</summary>
    public void Click(Vector2 canvasPoint) => Click(canvasPoint, canvasPoint);

    public void Click(Vector2 downAt, Vector2 upAt)
    {
        var down = Canvas.CanvasToWindow(downAt);
        var up = Canvas.CanvasToWindow(upAt);
        Input.Pointers.Clear();
        Input.Pointers.Add(new UiPointer(UiPointer.MouseId, down, Held: true, PressedThisFrame: true, ReleasedThisFrame: false, IsTouch: false));
        Host.Frame(1.0 / 60.0);
        Input.Pointers[0] = new UiPointer(UiPointer.MouseId, up, Held: false, PressedThisFrame: false, ReleasedThisFrame: true, IsTouch: false);
        Host.Frame(1.0 / 60.0);
        Input.Pointers[0] = new UiPointer(UiPointer.MouseId, up, false, false, false, false);
    }

    /// <summary>Moves the mouse, unpressed, to a canvas point and runs a frame (the mouse appears first if it was not there).</summary>
    public void MoveMouse(Vector2 canvasPoint)
    {
        if (Input.Pointers.Count == 0)
        {
            Input.Pointers.Add(new UiPointer(UiPointer.MouseId, Vector2.Zero, false, false, false, false));
            Host.Frame(1.0 / 60.0);
        }
        Input.Pointers.Clear();
        Input.Pointers.Add(new UiPointer(UiPointer.MouseId, Canvas.CanvasToWindow(canvasPoint), false, false, false, false));
        Host.Frame(1.0 / 60.0);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A painter that writes down what it is asked to draw; text is 0.5 em a character and 1.2 em a line.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public List<string> Calls { get; } = [];

    public List<(string What, UiRect Rect, Color Color)> Draws { get; } = [];

    public float MeasureWidth(string font, ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;

    public float LineHeight(string font, float size) => size * 1.2f;

    public void FillRect(UiRect rect, Color color) => Draws.Add(("fill", rect, color));

    public void DrawSprite(Texture sprite, UiRect rect, UiRect source, Color tint) => Draws.Add(($"sprite {sprite.Name}", rect, tint));

    public void DrawSliced(Texture sprite, UiRect rect, float borderScale, bool fillCenter, Color tint) => Draws.Add(($"sliced {sprite.Name}", rect, tint));


    public void DrawText(string font, ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, float outlineWidth, Color outlineColor) =>
        Draws.Add(($"text {text}", new UiRect(topLeft.X, topLeft.Y, MeasureWidth(font, text, size), size), color));

    public void PushClip(UiRect rect) => Draws.Add(("clip", rect, Color.Clear));

    public void PopClip() => Draws.Add(("unclip", default, Color.Clear));
}

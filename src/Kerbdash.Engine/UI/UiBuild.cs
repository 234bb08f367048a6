using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Engine.UI;

/// <summary>Short ways to make interface objects in scene builders, demos and tests.</summary>
public static class UiBuild
{
    /// <summary>A canvas covering the screen, at the top of the scene.</summary>
    public static Canvas Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The scene's "EventSystem" object: the dispatcher and its input module.</summary>
    public static EventSystem EventSystem(Scene scene, string name = "EventSystem")
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        var events = obj.AddComponent<EventSystem>();
        obj.AddComponent<UiInputModule>();
        return events;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Rect(GameObject parent, string name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = new GameObject(name);
        var rect = obj.AddComponent<RectTransform>();
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return rect;
    }

    public static RectTransform Rect(Component parent, string name) => Rect(Of(parent), name);

    /// <summary>A rectangle placed at one anchor point with a size.</summary>
    public static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Rect(parent, name).Place(anchor, pivot ?? anchor, position, size);

    public static Image Image(GameObject parent, string name, Color color, Texture? sprite = null, ImageType type = ImageType.Simple)
    {
        var rect = Rect(parent, name);
        var image = rect.GameObject.AddComponent(new Image { Color = color, Sprite = sprite, Type = type });
        return image;
    }

    public static Text Text(GameObject parent, string name, string value, float size = 32f, TextAnchor alignment = TextAnchor.MiddleCenter, string font = UI.Text.DefaultFont)
    {
        var rect = Rect(parent, name);
        return rect.GameObject.AddComponent(new Text { Value = value, FontSize = size, Alignment = alignment, Font = font });
    }

    /// <summary>A button with its background image (the tinted target) and a label child named "Text" stretched over it.</summary>
    public static Button Button(GameObject parent, string name, string label, Color background, Texture? sprite = null)
    {
        var image = Image(parent, name, background, sprite, sprite is { Border.IsZero: false } ? ImageType.Sliced : ImageType.Simple);
        var button = image.GameObject.AddComponent<Button>();
        var text = Text(image.GameObject, "Text", label);
        text.Rect.Stretch();
        return button;
    }

    private static GameObject Of(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.GameObject;
    }
}

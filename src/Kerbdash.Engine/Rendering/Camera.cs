using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Engine.Rendering;

/// <summary>What a camera does to its rectangle before drawing.</summary>
public enum CameraClear
{
    /// <summary>Clear depth and paint the scene's sky gradient.</summary>
    Sky,

    /// <summary>Clear depth and fill with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Clear depth only: draw over what earlier cameras left, as an overlay.</summary>
    DepthOnly,

    /// <summary>Leave colour and depth as they are.</summary>
    Nothing,
}

/// <summary>A ray from a camera through a point of its picture.</summary>
public readonly record struct ViewRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective view of the scene from its object, looking along the object's forward (+Z)
/// axis. Several cameras draw in the order of their <see cref="Depth"/> (lowest first), each in
/// its <see cref="Rect"/> of the screen or into its <see cref="TargetTexture"/>; a two-player
/// split screen is two cameras with half rectangles.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Full vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Where on the screen the camera draws, in fractions with y from the bottom; clipped to the screen.</summary>
    public UiRect Rect { get; set; } = UiRect.Full;

    /// <summary>Lower depths draw first; later cameras draw over them.</summary>
    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.Sky;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit i set draws objects on layer i.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Draw into this render target instead of the screen (a car shown in a menu); <see cref="Rect"/> then
    /// applies to the texture. Give the camera a lower <see cref="Depth"/> than the screen's cameras so the
    /// picture is ready before the interface shows it.
    /// </summary>
    public Texture? TargetTexture
    {
        get;
        set
        {
            if (value is { IsRenderTarget: false })
                throw new ArgumentException($"texture '{value.Name}' is a picture; a camera can only draw into a render target", nameof(value));
            field = value;
        }
    }

    /// <summary>
    /// Moves the picture, not the object: an offset in the camera's own axes (+Z ahead) that
    /// drawing and picking use, while the object's transform stays where the game put it. Shake
    /// and speed pull-back live here so whatever steers the camera never reads them back.
    /// </summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>Where the picture is taken from: the object's position moved by <see cref="ViewOffset"/>.</summary>
    public Vector3 ViewPosition => ViewOffset == Vector3.Zero ? Transform.Position : Transform.Position + Vector3.Transform(ViewOffset, Transform.Rotation);

    /// <summary>The order cameras were enabled in, to keep equal depths stable.</summary>
    internal long Order { get; set; }

    /// <summary>The pixels the camera covers on a screen (or its target texture) of this size.</summary>
    public PixelRect GetPixelRect(int screenWidth, int screenHeight)
    {
        if (TargetTexture is { } target) return Rect.ToPixels(target.Width, target.Height);
        return Rect.ToPixels(screenWidth, screenHeight);
    }

    /// <summary>Width over height of what the camera shows on a screen of this size.</summary>
    public float GetAspect(int screenWidth, int screenHeight) => GetPixelRect(screenWidth, screenHeight).Aspect;

    /// <summary>World to camera space: +X right, +Y up, +Z ahead, left-handed like the world.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rotation = Quaternion.Conjugate(Transform.Rotation);
            return Matrix4x4.CreateTranslation(-ViewPosition) * Matrix4x4.CreateFromQuaternion(rotation);
        }
    }

    public Frustum GetFrustum(float aspect, float? farClip = null) =>
        Frustum.FromCamera(ViewPosition, Transform.Rotation, FieldOfView, aspect, NearClip, farClip ?? FarClip);

    /// <summary>
    /// Where a world point falls in the camera's picture: x and y 0..1 from the bottom-left of its
    /// rectangle, z the distance ahead of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        float z = local.Z;
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float ndcX = local.X / (z * tanY * aspect);
        float ndcY = local.Y / (z * tanY);
        return new Vector3(ndcX * 0.5f + 0.5f, ndcY * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Where a world point falls on the screen in pixels, top-left origin; z the distance ahead.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var rect = GetPixelRect(screenWidth, screenHeight);
        var v = WorldToViewportPoint(world, rect.Aspect);
        return new Vector3(rect.X + v.X * rect.Width, rect.Y + (1f - v.Y) * rect.Height, v.Z);
    }

    /// <summary>The ray from the camera through a point of its rectangle, x and y 0..1 from the bottom-left.</summary>
    public ViewRay ViewportPointToRay(Vector2 viewport, float aspect)
    {
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var local = new Vector3((viewport.X * 2f - 1f) * tanY * aspect, (viewport.Y * 2f - 1f) * tanY, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new ViewRay(ViewPosition + direction * NearClip, direction);
    }

    /// <summary>The ray through a pixel of the screen (top-left origin), for picking with the mouse or a touch.</summary>
    public ViewRay ScreenPointToRay(Vector2 pixel, int screenWidth, int screenHeight)
    {
        var rect = GetPixelRect(screenWidth, screenHeight);
        var viewport = new Vector2((pixel.X - rect.X) / Math.Max(1, rect.Width), 1f - (pixel.Y - rect.Y) / Math.Max(1, rect.Height));
        return ViewportPointToRay(viewport, rect.Aspect);
    }

    protected override void OnEnable()
    {
        RenderSystem.Of(this)?.Register(this);
    }

    protected override void OnDisable()
    {
        RenderSystem.Of(this)?.Unregister(this);
    }
}

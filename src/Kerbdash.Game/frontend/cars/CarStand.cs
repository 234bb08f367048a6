using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Frontend.Cars;

/// <summary>
/// A lit, turning stand far from everything, with its own camera drawing into a picture: how a menu shows a car
/// (the car page's preview, the lobby's roster entries).
/// </summary>
internal static class CarStand
{
    /// <summary>
    /// Builds a stand named <paramref name="standName"/> at <paramref name="position"/> whose camera, named
    /// <paramref name="cameraName"/> and <paramref name="cameraBack"/> metres behind the car, draws into
    /// <paramref name="target"/>; returns the turning pivot, named <paramref name="pivotName"/>, the car goes on.
    /// </summary>
    public static GameObject Build(Scene scene, string standName, Vector3 position, string meshName, string pivotName,
        string cameraName, Texture target, float depth, float cameraBack)
    {
        var stand = scene.CreateObject(standName);
        stand.Transform.Position = position;
        var floor = new MeshBuilder { Color = new Color(0.16f, 0.2f, 0.36f) };
        floor.AddCylinder(new Vector3(0f, -0.06f, 0f), 0.95f, 0.06f, segments: 48, smooth: true);
        var floorObj = scene.CreateObject("Stand", stand.Transform);
        floorObj.Transform.LocalPosition = Vector3.Zero;
        MeshRenderer.AddTo(floorObj, floor.Build(meshName), Material.Lit(meshName, Color.White));
        var ring = new MeshBuilder { Color = new Color(1f, 0.35f, 0.12f) };
        ring.AddCylinder(new Vector3(0f, -0.07f, 0f), 1.0f, 0.05f, segments: 48, smooth: true);
        var ringObj = scene.CreateObject("Ring", stand.Transform);
        ringObj.Transform.LocalPosition = Vector3.Zero;
        MeshRenderer.AddTo(ringObj, ring.Build(meshName + "-ring"), Material.Emitting(meshName + "-ring", new Color(1f, 0.35f, 0.12f), 0.6f));

        var pivot = scene.CreateObject(pivotName, stand.Transform);
        pivot.Transform.LocalPosition = Vector3.Zero;
        pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(MathX.Up, 0.6f);
        pivot.AddComponent<Turntable>();

        var camObj = scene.CreateObject(cameraName, stand.Transform);
        camObj.Transform.LocalPosition = new Vector3(0f, 0.9f, -cameraBack);
        camObj.Transform.LookAt(stand.Transform.Position + new Vector3(0f, 0.05f, 0f));
        camObj.AddComponent(new Camera
        {
            TargetTexture = target,
            Depth = depth,
            FieldOfView = 34f,
            NearClip = 0.05f,
            FarClip = 30f,
            ClearFlags = CameraClear.SolidColor,
            BackgroundColor = new Color(0.07f, 0.1f, 0.2f),
        });
        var key = scene.CreateObject("KeyLight", stand.Transform);
        key.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.9f, 0f);
        key.AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f, Color = new Color(1f, 0.96f, 0.9f) });
        return pivot;
    }
}

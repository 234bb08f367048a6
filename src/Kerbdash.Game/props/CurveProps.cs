// Plain public fields on purpose: the track builder sets them.
#pragma warning disable CA1051

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Mathematics;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Props;

/// <summary>Pulses its object's width and height along a curve, one cycle every 1 / <see cref="speed"/> seconds; the depth stays 1.</summary>
public sealed class objGrow : Component
{
    /// <summary>Scale factor over one cycle (input 0 to 1).</summary>
    public Curve curve = Curve.Constant(1f);

    /// <summary>Cycle time.</summary>
    public float t;

    /// <summary>Cycles per second.</summary>
    public float speed = 0.5f;

    /// <summary>The object's local scale on its first frame.</summary>
    public Vector3 startScale;

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(startScale.X, startScale.Y, 1f);
    }

    protected override void Update()
    {
        t += Time.DeltaTime * speed;
        float f = curve.Evaluate(Cycle(t));
        Transform.LocalScale = new Vector3(startScale.X * f, startScale.Y * f, 1f);
    }

    internal static float Cycle(float t) => t - MathF.Floor(t);
}

/// <summary>Slides its object along a curve: each chosen local coordinate is its starting value times the curve.</summary>
public sealed class objTranslate : Component
{
    /// <summary>Position factor over one cycle (input 0 to 1).</summary>
    public Curve curve = Curve.Constant(1f);

    public float t;

    /// <summary>Cycles per second.</summary>
    public float speed = 0.5f;

    /// <summary>The object's local position on its first frame.</summary>
    public Vector3 startPosition;

    /// <summary>Which local coordinates follow the curve.</summary>
    public bool AxisX, AxisY, AxisZ;

    protected override void Start() => startPosition = Transform.LocalPosition;

    protected override void Update()
    {
        t += Time.DeltaTime * speed;
        float f = curve.Evaluate(objGrow.Cycle(t));
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(
            AxisX ? startPosition.X * f : p.X,
            AxisY ? startPosition.Y * f : p.Y,
            AxisZ ? startPosition.Z * f : p.Z);
    }
}

/// <summary>Spins its object about the world axes: <see cref="dir"/> degrees per second, times <see cref="speed"/>.</summary>
public sealed class SimpleRotation : Component
{
    public int speed = 10;

    /// <summary>Rotation axis and weight, Euler degrees per second before <see cref="speed"/>.</summary>
    public Vector3 dir = MathX.Up;

    protected override void Update() => Transform.Rotate(dir * (Time.DeltaTime * speed), worldSpace: true);
}

/// <summary>Plays a widget's scale animation once, when <see cref="startAnimation"/> is set; it lasts 1 / <see cref="speed"/> seconds.</summary>
public sealed class SimpleScale : Component
{
    public int speed = 2;

    /// <summary>Not read.</summary>
    public Vector3 dir = MathX.Up;

    /// <summary>Horizontal and vertical scale over the animation (input 0 to 1).</summary>
    public Curve curveX = Curve.Constant(1f);
    public Curve curveY = Curve.Constant(1f);

    /// <summary>Animation time, 0 to 1.</summary>
    public float tmpTime;

    /// <summary>The widget that is scaled.</summary>
    public RectTransform? rectTransform;

    /// <summary>Set by a button or an animation event to run the animation once.</summary>
    public bool startAnimation;

    protected override void Update()
    {
        if (!startAnimation)
            return;
        tmpTime = MathX.MoveTowards(tmpTime, 1f, speed * Time.DeltaTime);
        if (rectTransform is { } rect)
            rect.Transform.LocalScale = new Vector3(curveX.Evaluate(tmpTime), curveY.Evaluate(tmpTime), 1f);
        if (tmpTime == 1f)
            startAnimation = false;
    }
}

/// <summary>Drifts its object forward along its own nose: a balloon, a boat, a cloud.</summary>
public sealed class HabMove : Component
{
    /// <summary>Forward speed, units per second.</summary>
    public float movementSpeed = 1f;

    protected override void FixedUpdate() => Transform.Position += Transform.Forward * (movementSpeed * Time.DeltaTime);
}

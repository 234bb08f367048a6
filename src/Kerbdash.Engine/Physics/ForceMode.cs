namespace Kerbdash.Engine.Physics;

/// <summary>How a force or torque given to a rigid body is applied at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons (mass × units/s²), spread over the step.</summary>
    Force,

    /// <summary>A continuous acceleration that ignores mass (units/s²).</summary>
    Acceleration,

    /// <summary>An instant impulse (mass × units/s).</summary>
    Impulse,

    /// <summary>An instant change of velocity that ignores mass (units/s).</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseWorldDefault,

    /// <summary>Never report triggers.</summary>
    Ignore,

    /// <summary>Report triggers like solid colliders.</summary>
    Collide,
}

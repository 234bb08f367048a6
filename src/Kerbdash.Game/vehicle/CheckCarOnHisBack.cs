// Plain public fields on purpose: this is the designers' data model, set by the templates and read
// and written in place every physics step (struct members such as a vector's y included).
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// Roof sensor of a car: it sits on the roof trigger and notices a car that lies on its back. This
/// file holds its two references; the timer that respawns a car left on its roof for two seconds is
/// added with the respawn code, so for now the sensor only marks where the roof is.
/// </summary>
public sealed class CheckCarOnHisBack : Component
{
    /// <summary>The car's controller (template).</summary>
    public CarController? carController;

    /// <summary>The roof trigger's box (template; taken from this object on the first frame); also the controller's <see cref="CarController.ColliderCarOnBack"/>.</summary>
    public BoxCollider? boxCollider;
}

// Plain public fields on purpose: the scene wires the table directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;
using Kerbdash.Game.Content.Data;

namespace Kerbdash.Game.Vehicle;

/// <summary>On "Surface_Manager": the track's surface grip table, which every car takes when it starts.</summary>
public sealed class SurfaceManager : Component
{
    public grip_Datas? grip;
}

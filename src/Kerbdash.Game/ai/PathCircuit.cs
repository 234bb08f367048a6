using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Ai;

/// <summary>Marks a scene object as holding a track path; it has no data and no behaviour of its own.</summary>
public sealed class PathCircuit : Component;

using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.UI;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>A widget that takes pointer hits only while its object is showing.</summary>
public sealed class IgnoreUiRaycastWhenInactive : Component, IPointerHitFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint) => GameObject.ActiveInHierarchy;

    public bool IsHitValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint);
}

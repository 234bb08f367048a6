// Plain public fields on purpose: the scene builders wire these directly.
#pragma warning disable CA1051

using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Frontend.Menu;

/// <summary>On "ObjectsReference": the car-selection panels the mode and track pages show and hide.</summary>
public sealed class objRef_MainMenu : Component
{
    public const string ObjectName = "ObjectsReference";

    public GameObject? carSelection_J1;
    public GameObject? carSelection_J2;
    public GameObject? carSelection_J3;
    public GameObject? carSelection_J4;
    public GameObject? carSelection_J4Plus;
    public GameObject? J4Plus_J2_Camera3D;
    public bool showOnlyP1andP2;
    public bool showMoreThan4Cars = true;
}

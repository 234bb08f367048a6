using Kerbdash.Engine.Core;

namespace Kerbdash.Game.Vehicle;

/// <summary>
/// The network state of one car, as the car sees it: the component on the car's "Net" child that
/// streams its pose online. Offline cars have none and are always their own client's.
/// </summary>
public interface ICarNetworkState
{
    /// <summary>This client owns the car: only the owner moves it, respawns it or plays it as its own.</summary>
    bool returnIsMine();

    /// <summary>The nick name of the member who owns the car.</summary>
    string returnOwnerNickName();
}

/// <summary>The on-screen driving buttons on "Canvas_MobileButtons", as a car hands itself to them.</summary>
public interface ICarMobileButtons
{
    /// <summary>Binds the buttons to the driving operations of <paramref name="car"/>.</summary>
    void F_InitMobileButtons(GameObject car);
}

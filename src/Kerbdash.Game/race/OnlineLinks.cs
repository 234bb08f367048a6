using Kerbdash.Engine.Core;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Race;

/// <summary>The room's shared start countdown on "GM_Net", as the race's own countdown follows it.</summary>
public interface INetCountdown
{
    /// <summary>The room's start time has arrived: <see cref="returnNetCountdown"/> counts from it.</summary>
    bool b_InitStartTime { get; }

    /// <summary>The master client shares the start time with the room; on the others nothing happens.</summary>
    void F_InitStartTime();

    /// <summary>The seconds left, rounded to whole ones, as text; "100" until the start time is known.</summary>
    string returnNetCountdown();
}

/// <summary>The online race manager on "GM_Net", as the lap counter hands it the finishes.</summary>
public interface IOnlineRace
{
    /// <summary>Whether <paramref name="car"/> is the car this member drives.</summary>
    bool IsOwnCar(CarController car);

    /// <summary>Whether a member of the room drives <paramref name="car"/> (the autopilot may be at its wheel), not the computer.</summary>
    bool IsHumanCar(CarController car);

    /// <summary>The number of cars of the room's race (the humans' and the computer's).</summary>
    int CarsInRace { get; }

    /// <summary>A car crossed the line with every lap done, in <paramref name="milliseconds"/> of race time.</summary>
    void WinProcessOnlineMultiplayer(GameObject car, int milliseconds);
}

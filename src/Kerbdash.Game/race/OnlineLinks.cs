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

    /// <summary>Goes up whenever <see cref="TryGetDriver"/> may answer otherwise: a member shared a new round trip, or left.</summary>
    int DriversVersion => 0;

    /// <summary>The member at <paramref name="car"/>'s wheel; false for a computer car, or one whose member has gone.</summary>
    bool TryGetDriver(CarController car, out RaceDriver driver)
    {
        driver = default;
        return false;
    }

    /// <summary>The car model <paramref name="car"/> was made from: online a car takes its race number as its name.</summary>
    string ModelOf(CarController car) => car.GameObject.Name;
}

/// <summary>A member of the room as the race shows it: the nick name, the member's number in the room (its colour) and the round trip to the server it last shared, null before it has.</summary>
public readonly record struct RaceDriver(string Name, int Number, int? RoundTripMs);

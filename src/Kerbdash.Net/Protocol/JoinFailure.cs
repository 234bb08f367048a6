/*
 * Numbers the reasons a create or join is turned down and puts each into words, with "refused" for
 * a value outside the list, so that Describe does not throw on one.
 */
namespace Kerbdash.Net.Protocol;

/// <summary>Why a room could not be created or joined.</summary>
public enum JoinFailure : byte
{
    NameTaken = 1,
    Full = 2,
    Closed = 3,
    NotFound = 4,
    InvalidName = 5,
    NickNameTaken = 6,
    TooManyRooms = 7,
    AlreadyInRoom = 8,
    InvalidSize = 9,
}

public static class JoinFailureText
{
    /// <summary>
    /// The 8 in the InvalidSize text is typed out, so it must change together with
    /// NetLimits.MaxPlayersPerRoom.
    /// </summary>
    public static string Describe(JoinFailure failure) => failure switch
    {
        JoinFailure.NameTaken => "a room of that name exists",
        JoinFailure.Full => "the room is full",
        JoinFailure.Closed => "the room is closed",
        JoinFailure.NotFound => "no room of that name",
        JoinFailure.InvalidName => "the room name is not allowed",
        JoinFailure.NickNameTaken => "a member of the room has that nick name",
        JoinFailure.TooManyRooms => "the server has no room for another room",
        JoinFailure.AlreadyInRoom => "already in a room",
        JoinFailure.InvalidSize => "a room holds 1 to 8 players",
        _ => "refused",
    };
}

namespace Kerbdash.Net.Protocol;

/// <summary>The bounds both ends keep, so that a client never sends what the server will drop.</summary>
public static class NetLimits
{
    public const int MaxNickNameLength = 20;
    public const int MaxRoomNameLength = 32;
    public const int MaxPlayersPerRoom = 8;

    /// <summary>
    /// Property keys, method names, template and scene names; long enough for remote calls named after what they
    /// do ("RPCTrackSelectionAllClientExceptMaster" is 38 characters).
    /// </summary>
    public const int MaxNameLength = 48;

    /// <summary>A string property value or remote-call argument.</summary>
    public const int MaxStringLength = 128;

    public const int MaxArguments = 8;

    /// <summary>Keys in one property change, and keys one player or one room may hold.</summary>
    public const int MaxProperties = 16;

    /// <summary>Values in one stream record (Part of a car's state is 13 floats).</summary>
    public const int MaxStreamValues = 32;

    /// <summary>Room list entries in one message; a longer list goes in several.</summary>
    public const int RoomListEntriesPerMessage = 16;

    /// <summary>
    /// View ids of a player's own objects are actor × this + 1 … actor × this + (this − 1); room objects take
    /// 1 … this − 1. The block is the member's, so the creator knows the id at once and the server can check it.
    /// </summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>A nick name as the server keeps it (trimmed), or null when it breaks the rules.</summary>
    public static string? CleanNickName(string? name) => Clean(name, MaxNickNameLength);

    /// <summary>A room name as the server keeps it (trimmed), or null when it breaks the rules.</summary>
    public static string? CleanRoomName(string? name) => Clean(name, MaxRoomNameLength);

    /// <summary>Keys, method, template and scene names: 1 … <see cref="MaxNameLength"/> characters, no control characters.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= MaxNameLength && !HasControl(name);

    public static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }

    private static string? Clean(string? name, int max)
    {
        if (name is null)
            return null;
        string trimmed = name.Trim();
        return trimmed.Length is > 0 && trimmed.Length <= max && !HasControl(trimmed) ? trimmed : null;
    }
}

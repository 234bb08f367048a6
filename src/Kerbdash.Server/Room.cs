using System.Numerics;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Server;

/// <summary>One connection as the server knows it.</summary>
internal sealed class Session(ConnectionId id, double now)
{
    public ConnectionId Id { get; } = id;

    /// <summary>Null until the hello has been accepted.</summary>
    public string? Nick { get; set; }

    public ulong Token { get; set; }

    public bool InLobby { get; set; }

    /// <summary>Between asking the room directory where a room is or goes and hearing back.</summary>
    public bool Placing { get; set; }

    public Room? Room { get; set; }

    public Member? Member { get; set; }

    /// <summary>The account this connection signed in to; 0 until it has.</summary>
    public long Account { get; set; }

    /// <summary>Between posting a sign-in to the stores and sending their answer.</summary>
    public bool SigningIn { get; set; }

    /// <summary>Awards for this member that came while its sign-in was on its way, with the master's connection.</summary>
    public List<(ConnectionId Master, int Actor, int Points)>? HeldAwards { get; set; }

    public double LastHeard { get; set; } = now;

    public double WindowStart { get; set; } = now;

    public int WindowMessages { get; set; }

    public int WindowBytes { get; set; }

    /// <summary>One bit per <see cref="Refusal"/> already logged for this connection.</summary>
    public ulong LoggedRefusals { get; set; }

    public override string ToString() => Nick is null ? Id.ToString() : Id + " " + Nick;
}

/// <summary>A member of a room; it outlives its connection while inactive.</summary>
internal sealed class Member(int actor, string nick, ulong token, int number)
{
    public int Actor { get; } = actor;

    public string Nick { get; } = nick;

    public ulong Token { get; } = token;

    /// <summary>Null while the member is inactive.</summary>
    public Session? Session { get; set; }

    public double InactiveSince { get; set; }

    public int Number { get; } = number;

    public Dictionary<string, NetValue> Properties { get; set; } = new(StringComparer.Ordinal);

    public bool Active => Session is not null;
}

/// <summary>An object created over the network; owner 0 is the room (the master streams it).</summary>
internal sealed record NetworkObject(int ViewId, int Owner, string Template, Vector3 Position, Quaternion Rotation);

internal sealed class Room(string name, int maxPlayers)
{
    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool Open { get; set; } = true;

    public bool Visible { get; set; } = true;

    /// <summary>In join order; a member who comes back keeps its place.</summary>
    public List<Member> Members { get; } = [];

    public int NextActor { get; set; } = 1;

    /// <summary>0 while no member is active.</summary>
    public int Master { get; set; }

    public Dictionary<string, NetValue> Properties { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<int, NetworkObject> Objects { get; } = [];

    public string Scene { get; set; } = "";

    /// <summary>Whether the lobby has been told of this room and not yet of its removal.</summary>
    public bool Listed { get; set; }

    public bool Removed { get; set; }

    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var member in Members)
            {
                if (member.Active)
                    count++;
            }
            return count;
        }
    }

    public bool Listable => !Removed && Open && Visible && ActiveCount > 0;

    public Member? Find(int actor)
    {
        foreach (var member in Members)
        {
            if (member.Actor == actor)
                return member;
        }
        return null;
    }

    public int FreeNumber()
    {
        for (int n = 0; ; n++)
        {
            bool used = false;
            foreach (var member in Members)
                used |= member.Number == n;
            if (!used)
                return n;
        }
    }
}

namespace Kerbdash.Net.Transport;

/// <summary>One connection to a server, unique for the server's lifetime (a reconnect gets a new one).</summary>
public readonly record struct ConnectionId(int Value)
{
    public override string ToString() => "#" + Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;

namespace Kerbdash.Net.Client;

public sealed partial class MultiplayerClient : IAccountClient
{
    private int signedInConnection;
    private int connectionCount;

    // Kept so that a redirect to the room's server can sign in there too: the game signed in once, to "the server".
    private byte[]? signInMessage;
    private bool quietSignIn;
    // Sent and not yet answered: a redirect meanwhile takes the client away from the server that would answer it.
    private bool signInAsked;

    public event Action<AccountSignIn>? SignedIn;

    public event Action<SignInFailure, string>? SignInFailed;

    public event Action<PointsReport>? PointsReported;

    public event Action<BoardPage>? BoardReceived;

    public event Action<BoardStanding>? StandingReceived;

    public bool IsSignedIn => signedInConnection != 0 && signedInConnection == connectionCount && State is not (ClientState.Disconnected or ClientState.Connecting or ClientState.Disconnecting);

    public bool SignIn(ReadOnlySpan<byte> handle, ReadOnlySpan<byte> secret)
    {
        if (handle.Length != AccountProtocol.HandleBytes || secret.Length != AccountProtocol.SecretBytes)
            return false;
        var writer = Start(MessageId.SignIn);
        writer.WriteUInt16(AccountProtocol.Version);
        writer.WriteFixed(handle);
        writer.WriteFixed(secret);
        signInMessage = writer.Written.ToArray();
        signInAsked = Send(writer);
        return signInAsked;
    }

    public bool ReportPoints(int total)
    {
        if (!IsSignedIn || total < 0)
            return false;
        var writer = Start(MessageId.ReportPoints);
        writer.WriteInt32(total);
        return Send(writer);
    }

    public bool RequestBoard(int firstRank, int count)
    {
        if (firstRank < 1 || count is < 1 or > AccountProtocol.MaxPageRows)
            return false;
        var writer = Start(MessageId.BoardPage);
        writer.WriteInt32(firstRank);
        writer.WriteByte((byte)count);
        return Send(writer);
    }

    public bool RequestStanding() => IsSignedIn && Send(Start(MessageId.OwnRank));

    public bool AwardPoints(int actor, int points)
    {
        if (!IsMasterClient || points is < 0 or > AccountProtocol.MaxAward)
            return false;
        var writer = Start(MessageId.AwardPoints);
        writer.WriteInt32(actor);
        writer.WriteInt32(points);
        return Send(writer);
    }

    /// <summary>A new connection is signed out until it signs in again; one that is not a redirect's has asked nothing yet.</summary>
    private void OnAccountConnection(bool moving)
    {
        connectionCount++;
        if (!moving)
            signInAsked = false;
    }

    /// <summary>
    /// On the server a redirect brought the client to, the account it was signed in with on the last one, before the
    /// request that brought it: the game hears nothing of it unless it fails.
    /// </summary>
    private void SignInAgain(bool wasSignedIn)
    {
        if (signInMessage is null || !(wasSignedIn || signInAsked))
            return;
        // Still unanswered where it was sent, the sign-in is the new server's to answer, and the game hears that answer.
        quietSignIn = wasSignedIn;
        transport.Send(signInMessage, Delivery.ReliableOrdered);
    }

    private bool OnAccountMessage(MessageId kind, ref NetReader reader)
    {
        switch (kind)
        {
            case MessageId.SignedIn:
            {
                bool created = reader.ReadBool();
                string name = reader.ReadString(NetLimits.MaxStringLength);
                int rank = reader.ReadInt32();
                int points = reader.ReadInt32();
                if (!reader.Ok)
                    return true;
                signedInConnection = connectionCount;
                signInAsked = false;
                if (quietSignIn)
                    quietSignIn = false;
                else
                    SignedIn?.Invoke(new AccountSignIn(created, name, rank, points));
                return true;
            }
            case MessageId.SignInFailed:
            {
                var why = (SignInFailure)reader.ReadByte();
                string words = reader.ReadString(NetLimits.MaxStringLength);
                quietSignIn = false;
                signInAsked = false;
                if (reader.Ok)
                    SignInFailed?.Invoke(why, words);
                return true;
            }
            case MessageId.PointsReported:
            {
                var report = new PointsReport(reader.ReadInt32(), reader.ReadInt32(), reader.ReadBool());
                if (reader.Ok)
                    PointsReported?.Invoke(report);
                return true;
            }
            case MessageId.BoardRows: OnBoardRows(ref reader); return true;
            case MessageId.Rank:
            {
                var standing = new BoardStanding(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
                if (reader.Ok)
                    StandingReceived?.Invoke(standing);
                return true;
            }
            default: return false;
        }
    }

    private void OnBoardRows(ref NetReader reader)
    {
        int accounts = reader.ReadInt32();
        int count = reader.ReadByte();
        if (count > AccountProtocol.MaxPageRows)
            return;
        var rows = new BoardRow[count];
        for (int i = 0; i < count; i++)
            rows[i] = new BoardRow(reader.ReadInt32(), reader.ReadString(NetLimits.MaxStringLength), reader.ReadInt32(), reader.ReadBool());
        if (reader.Ok)
            BoardReceived?.Invoke(new BoardPage(accounts, rows));
    }
}

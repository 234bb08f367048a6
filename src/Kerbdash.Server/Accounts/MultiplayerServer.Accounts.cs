using Kerbdash.Net.Protocol;
using Kerbdash.Server.Accounts;

namespace Kerbdash.Server;

/// <summary>
/// Accounts and the points board. A connection signs in with its device's handle and secret; then it may report
/// its total, read the board and its own rank. The points the board will believe come only from the master of a
/// room this server hosts, crediting a member of that room: a report is capped to what was credited so.
/// </summary>
public sealed partial class MultiplayerServer
{
    // A race's results credit each member once; more than this waiting on one sign-in is no master of ours.
    private const int MaxHeldAwards = 16;

    private AccountWorker? accountWorker;

    /// <summary>Whether <see cref="UseAccounts"/> has been called: without it, every account message is refused.</summary>
    public bool KeepsAccounts => accountWorker is not null;

    /// <summary>Serves sign-in and the board from these stores (called once, before <see cref="Start"/>).</summary>
    public void UseAccounts(IAccountStore accounts, IBoardStore board)
    {
        ArgumentNullException.ThrowIfNull(accounts);
        ArgumentNullException.ThrowIfNull(board);
        if (accountWorker is not null)
            throw new InvalidOperationException("the server already keeps accounts");
        accountWorker = new AccountWorker(accounts, board, log);
    }

    /// <summary>The server's part of the account messages: what it can check without the stores.</summary>
    private void OnAccountMessage(Session session, MessageId kind, ref NetReader reader)
    {
        switch (kind)
        {
            case MessageId.SignIn: OnSignIn(session, ref reader); break;
            case MessageId.ReportPoints: OnReportPoints(session, ref reader); break;
            case MessageId.BoardPage: OnBoardPage(session, ref reader); break;
            case MessageId.OwnRank: OnOwnRank(session, ref reader); break;
            case MessageId.AwardPoints: OnAwardPoints(session, ref reader); break;
            default: Refuse(session, Refusal.UnknownMessage); break;
        }
    }

    private void OnSignIn(Session session, ref NetReader reader)
    {
        ushort version = reader.ReadUInt16();
        byte[] handle = new byte[AccountProtocol.HandleBytes];
        byte[] secret = new byte[AccountProtocol.SecretBytes];
        reader.ReadFixed(handle);
        reader.ReadFixed(secret);
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            TellSignInFailed(session, SignInFailure.Malformed, "the sign-in could not be read");
        }
        else if (version != AccountProtocol.Version)
            TellSignInFailed(session, SignInFailure.OldVersion, $"accounts version {version} is not this server's ({AccountProtocol.Version}): update the game");
        else if (session.Account != 0)
            TellSignInFailed(session, SignInFailure.AlreadySignedIn, "already signed in");
        else if (accountWorker is null)
            TellSignInFailed(session, SignInFailure.Unavailable, "this server keeps no accounts");
        else if (accountWorker.Post(new Job(MessageId.SignIn, session.Id, Name: session.Nick, Handle: handle, Secret: secret)))
            session.SigningIn = true;
        else
            TellSignInFailed(session, SignInFailure.Unavailable, "the server is too busy to sign in; try again later");
    }

    private void OnReportPoints(Session session, ref NetReader reader)
    {
        int total = reader.ReadInt32();
        if (!reader.Ok)
            Refuse(session, Refusal.Malformed);
        else if (total < 0)
            Refuse(session, Refusal.BadValue, MessageId.ReportPoints);
        else if (Signed(session, MessageId.ReportPoints))
            PostOrDeny(session, new Job(MessageId.ReportPoints, session.Id, session.Account, total));
    }

    private void OnBoardPage(Session session, ref NetReader reader)
    {
        int first = reader.ReadInt32();
        byte count = reader.ReadByte();
        if (!reader.Ok)
            Refuse(session, Refusal.Malformed);
        else if (first < 1 || count is 0 or > AccountProtocol.MaxPageRows)
            Refuse(session, Refusal.BadValue, MessageId.BoardPage);
        else if (accountWorker is null)
            Refuse(session, Refusal.NoAccounts, MessageId.BoardPage);
        else
            // Anyone connected may read the board; only a signed-in reader has a row of its own to see highlighted.
            PostOrDeny(session, new Job(MessageId.BoardPage, session.Id, session.Account, first, count));
    }

    private void OnOwnRank(Session session, ref NetReader reader)
    {
        if (!reader.Ok)
            Refuse(session, Refusal.Malformed);
        else if (Signed(session, MessageId.OwnRank))
            PostOrDeny(session, new Job(MessageId.OwnRank, session.Id, session.Account));
    }

    private void OnAwardPoints(Session session, ref NetReader reader)
    {
        int actor = reader.ReadInt32();
        int points = reader.ReadInt32();
        if (!reader.Ok)
        {
            Refuse(session, Refusal.Malformed);
            return;
        }
        if (session.Room is not { } room || session.Member is not { } me)
        {
            Refuse(session, Refusal.NotInRoom, MessageId.AwardPoints);
            return;
        }
        if (room.Master != me.Actor)
        {
            Refuse(session, Refusal.NotMaster, MessageId.AwardPoints);
            return;
        }
        if (points is < 0 or > AccountProtocol.MaxAward || room.Find(actor) is not { } member)
        {
            Refuse(session, Refusal.BadValue, MessageId.AwardPoints, actor);
            return;
        }
        // A member sent here from another server of a cluster signs in again before it joins, so the master may
        // credit it while that sign-in is still with the stores: the award waits for their answer.
        if (member.Session is { Account: 0, SigningIn: true } arriving && accountWorker is not null
            && (arriving.HeldAwards ??= []).Count < MaxHeldAwards)
        {
            arriving.HeldAwards.Add((session.Id, actor, points));
            return;
        }
        // A member who is away or never signed in has no account here to credit; its points stay on its device.
        if (member.Session is not { Account: not 0 } credited)
        {
            Refuse(session, Refusal.NotSignedIn, MessageId.AwardPoints, actor);
            return;
        }
        if (accountWorker is null)
            Refuse(session, Refusal.NoAccounts, MessageId.AwardPoints, actor);
        else if (points > 0)
            PostOrDeny(session, new Job(MessageId.AwardPoints, session.Id, credited.Account, points));
    }

    private bool Signed(Session session, MessageId operation)
    {
        if (accountWorker is null)
        {
            Refuse(session, Refusal.NoAccounts, operation);
            return false;
        }
        if (session.Account == 0)
        {
            Refuse(session, Refusal.NotSignedIn, operation);
            return false;
        }
        return true;
    }

    private void PostOrDeny(Session session, Job job)
    {
        if (!accountWorker!.Post(job))
            Refuse(session, Refusal.NoAccounts, job.Kind);
    }

    /// <summary>Not logged: a peer could fill the log with these, and the malformed ones are counted and logged once by the refusal.</summary>
    private void TellSignInFailed(Session session, SignInFailure why, string words)
    {
        var writer = Start(MessageId.SignInFailed);
        writer.WriteByte((byte)why);
        writer.WriteString(words);
        Send(session, writer);
    }

    /// <summary>Sends what the stores have answered, on the server's own thread; a connection gone since is skipped.</summary>
    private void DeliverAccountAnswers()
    {
        if (accountWorker is null)
            return;
        while (accountWorker.TryTake(out var answer))
        {
            if (!sessions.TryGetValue(answer.Connection, out var session) || answer.Message.Length == 0)
                continue;
            if (answer.SignedInAs != 0)
                session.Account = answer.SignedInAs;
            transport.Send(session.Id, answer.Message, Net.Transport.Delivery.ReliableOrdered);
            if ((MessageId)answer.Message[0] is MessageId.SignedIn or MessageId.SignInFailed)
                SettleHeldAwards(session);
        }
    }

    /// <summary>The sign-in the awards waited for is answered: credit them to its account, or tell each master why not.</summary>
    private void SettleHeldAwards(Session member)
    {
        member.SigningIn = false;
        if (member.HeldAwards is not { Count: > 0 } held)
            return;
        foreach (var (master, actor, points) in held)
        {
            sessions.TryGetValue(master, out var giver);
            if (member.Account == 0)
            {
                if (giver is not null)
                    Refuse(giver, Refusal.NotSignedIn, MessageId.AwardPoints, actor);
            }
            else if (points > 0 && !accountWorker!.Post(new Job(MessageId.AwardPoints, master, member.Account, points)) && giver is not null)
                Refuse(giver, Refusal.NoAccounts, MessageId.AwardPoints, actor);
        }
        held.Clear();
    }

    /// <summary>Lets the stores finish what they were asked, so every acknowledged report is on disk.</summary>
    private void StopAccounts()
    {
        accountWorker?.Dispose();
    }
}

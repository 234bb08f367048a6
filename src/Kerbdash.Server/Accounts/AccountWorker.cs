using System.Collections.Concurrent;
using Kerbdash.Net.Protocol;
using Kerbdash.Net.Transport;
using Microsoft.Data.Sqlite;

namespace Kerbdash.Server.Accounts;

/// <summary>
/// Runs the stores' calls on a thread of their own, in the order they were asked: a durable commit waits for the
/// disk, and the rooms' relay must not wait with it. Each job writes its answer as a finished message, which the
/// server's own thread takes with <see cref="TryTake"/> and sends; a report is answered only once committed.
/// </summary>
internal sealed class AccountWorker : IDisposable
{
    // Far more than a server's players could ask for at once; past it a client is told the board is busy.
    private const int MaxQueued = 10_000;

    private readonly IAccountStore accounts;
    private readonly IBoardStore board;
    private readonly Action<string> log;
    private readonly BlockingCollection<Job> jobs = new(MaxQueued);
    private readonly ConcurrentQueue<Answer> answers = new();
    private readonly Thread thread;

    public AccountWorker(IAccountStore accounts, IBoardStore board, Action<string> log)
    {
        this.accounts = accounts;
        this.board = board;
        this.log = log;
        thread = new Thread(Loop) { IsBackground = true, Name = "kerbdash accounts" };
        thread.Start();
    }

    /// <summary>False when the queue is full (or closed).</summary>
    public bool Post(Job job) => !jobs.IsAddingCompleted && jobs.TryAdd(job);

    public bool TryTake(out Answer answer) => answers.TryDequeue(out answer);

    /// <summary>Finishes the jobs already asked for, so that nothing acknowledged is left undone, then stops.</summary>
    public void Dispose()
    {
        if (jobs.IsAddingCompleted)
            return;
        jobs.CompleteAdding();
        thread.Join();
        jobs.Dispose();
    }

    private void Loop()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                Run(job);
            }
            catch (Exception e) when (e is StoreException or SqliteException or IOException or InvalidOperationException)
            {
                log("accounts: " + job.Kind + " for " + job.Connection + " failed: " + e.Message);
                if (job.Kind == MessageId.SignIn)
                    answers.Enqueue(Answer.SignInFailed(job.Connection, SignInFailure.Unavailable, "the server could not reach its accounts"));
                else if (job.Kind != MessageId.AwardPoints)
                    answers.Enqueue(Answer.Denied(job.Connection, Refusal.NoAccounts, job.Kind));
            }
        }
    }

    private void Run(Job job)
    {
        switch (job.Kind)
        {
            case MessageId.SignIn: SignIn(job); break;
            case MessageId.ReportPoints: Report(job); break;
            case MessageId.BoardPage: Page(job); break;
            case MessageId.OwnRank: Rank(job); break;
            case MessageId.AwardPoints: board.Award(job.Account, job.Number); break;
            default: break;
        }
    }

    private void SignIn(Job job)
    {
        string handle = Convert.ToHexStringLower(job.Handle!);
        var account = accounts.Find(handle);
        bool created = false;
        if (account is null)
        {
            byte[] salt = AccountKeys.NewSalt();
            account = accounts.Create(handle, job.Name!, salt, AccountKeys.Hash(salt, job.Secret!));
            created = account is not null;
            // Two first sign-ins of one device raced each other: the second proves the secret like any later one.
            account ??= accounts.Find(handle);
        }
        if (account is null || !(created || AccountKeys.Verify(account, job.Secret!)))
        {
            log("accounts: refused a sign-in for " + job.Connection + ": the device's secret does not match");
            answers.Enqueue(Answer.SignInFailed(job.Connection, SignInFailure.WrongSecret, "this device's key does not match its account"));
            return;
        }
        if (!created && account.Name != job.Name)
            accounts.Rename(account.Id, job.Name!);
        log("accounts: " + job.Connection + " signed in as account " + account.Id + (created ? " (new)" : ""));
        var row = board.RankOf(account.Id);
        var writer = Answer.Writer(MessageId.SignedIn, out byte[] buffer);
        writer.WriteBool(created);
        writer.WriteString(job.Name!);
        writer.WriteInt32(row is { } r ? r.Rank : 0);
        writer.WriteInt32(row is { } p ? (int)Math.Min(p.Points, int.MaxValue) : 0);
        answers.Enqueue(new Answer(job.Connection, Answer.Cut(writer, buffer), account.Id));
    }

    private void Report(Job job)
    {
        var outcome = board.Report(job.Account, job.Number);
        if (outcome.Capped)
            log($"accounts: account {job.Account} reported {job.Number} points, more than the {outcome.Awarded} this server saw awarded; capped");
        var writer = Answer.Writer(MessageId.PointsReported, out byte[] buffer);
        writer.WriteInt32(job.Number > int.MaxValue ? int.MaxValue : (int)job.Number);
        writer.WriteInt32((int)Math.Min(outcome.Kept, int.MaxValue));
        writer.WriteBool(outcome.Capped);
        answers.Enqueue(new Answer(job.Connection, Answer.Cut(writer, buffer)));
    }

    private void Page(Job job)
    {
        var rows = board.Page((int)job.Number, job.Count);
        var writer = Answer.Writer(MessageId.BoardRows, out byte[] buffer);
        writer.WriteInt32(board.Count);
        writer.WriteByte((byte)rows.Count);
        foreach (var row in rows)
            WriteRow(ref writer, row, job.Account);
        answers.Enqueue(new Answer(job.Connection, Answer.Cut(writer, buffer)));
    }

    private void Rank(Job job)
    {
        var row = board.RankOf(job.Account);
        var writer = Answer.Writer(MessageId.Rank, out byte[] buffer);
        writer.WriteInt32(board.Count);
        writer.WriteInt32(row is { } r ? r.Rank : 0);
        writer.WriteInt32(row is { } p ? (int)Math.Min(p.Points, int.MaxValue) : 0);
        answers.Enqueue(new Answer(job.Connection, Answer.Cut(writer, buffer)));
    }

    private static void WriteRow(ref NetWriter writer, BoardEntry row, long own)
    {
        writer.WriteInt32(row.Rank);
        writer.WriteString(row.Name);
        writer.WriteInt32((int)Math.Min(row.Points, int.MaxValue));
        writer.WriteBool(row.Account == own);
    }
}

/// <summary>One thing asked of the stores, with what the server's thread already checked.</summary>
internal readonly record struct Job(MessageId Kind, ConnectionId Connection, long Account = 0, long Number = 0, int Count = 0,
    string? Name = null, byte[]? Handle = null, byte[]? Secret = null);

/// <summary>A finished message for one connection; <see cref="SignedInAs"/> is the account a sign-in proved.</summary>
internal readonly record struct Answer(ConnectionId Connection, byte[] Message, long SignedInAs = 0)
{
    public static NetWriter Writer(MessageId id, out byte[] buffer)
    {
        buffer = new byte[TransportLimits.MaxMessageBytes];
        var writer = new NetWriter(buffer);
        writer.WriteId(id);
        return writer;
    }

    public static byte[] Cut(NetWriter writer, byte[] buffer) => writer.Ok ? buffer[..writer.Length] : [];

    public static Answer SignInFailed(ConnectionId connection, SignInFailure why, string words)
    {
        var writer = Writer(MessageId.SignInFailed, out byte[] buffer);
        writer.WriteByte((byte)why);
        writer.WriteString(words);
        return new Answer(connection, Cut(writer, buffer));
    }

    public static Answer Denied(ConnectionId connection, Refusal kind, MessageId operation)
    {
        var writer = Writer(MessageId.Denied, out byte[] buffer);
        writer.WriteByte((byte)kind);
        writer.WriteByte((byte)operation);
        writer.WriteInt32(0);
        return new Answer(connection, Cut(writer, buffer));
    }
}

using System.Globalization;
using Kerbdash.Server.Accounts;
using StackExchange.Redis;

namespace Kerbdash.Server.Cluster;

/// <summary>
/// Accounts and the board for every node of a cluster. Accounts and the points seen awarded to them live in grains
/// (their state on Redis); the board is a Redis sorted set, so a rank or a page costs a logarithmic lookup on
/// Redis whichever node asks. The set orders by points, then by a member that begins with a counter of reports
/// (fixed width, so Redis's order of equal scores is the order points were reached): the account that reached a
/// total first ranks higher, as on a single server. Redis runs with its file synced on every write, and replies
/// only once written, so a call that returns is durable. Called from one thread at a time, like every store.
/// </summary>
public sealed class ClusterStore : IAccountStore, IBoardStore
{
    // A score is a double: past this, equal totals could no longer be told apart.
    private const long MaxPoints = 1L << 52;

    // The best total stays unless the new one beats it; a new best is placed behind everyone already on it.
    private const string ReportScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        local points = tonumber(ARGV[2])
        if member then
            local held = -tonumber(redis.call('ZSCORE', KEYS[1], member))
            if points <= held then return tostring(held) end
            redis.call('ZREM', KEYS[1], member)
        end
        local reached = redis.call('INCR', KEYS[3])
        member = string.format('%019d', reached) .. ':' .. ARGV[1]
        redis.call('ZADD', KEYS[1], -points, member)
        redis.call('HSET', KEYS[2], ARGV[1], member)
        redis.call('HSET', KEYS[4], ARGV[1], ARGV[3])
        return tostring(points)
        """;

    // The rank, the points and the name in one step, so a report between them cannot mix two states of the board.
    private const string RankScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return false end
        local rank = redis.call('ZRANK', KEYS[1], member)
        return { rank, redis.call('ZSCORE', KEYS[1], member), redis.call('HGET', KEYS[4], ARGV[1]) or '' }
        """;

    private readonly IGrainFactory grains;
    private readonly IDatabase redis;
    private readonly RedisKey order, members, reached, names, nextAccount;

    /// <param name="scope">Keeps one cluster's board apart from another's on a shared Redis: the cluster's name.</param>
    public ClusterStore(IGrainFactory grains, IDatabase redis, string scope)
    {
        this.grains = grains;
        this.redis = redis;
        string prefix = KeyPrefix(scope);
        order = prefix + "board";
        members = prefix + "board-members";
        reached = prefix + "board-reached";
        names = prefix + "names";
        nextAccount = prefix + "next-account";
    }

    public int Count => Guard(() => (int)redis.SortedSetLength(order));

    /// <summary>Where a cluster's accounts and board keys start.</summary>
    public static string KeyPrefix(string scope) => "kerbdash:" + scope + ":";

    public StoredAccount? Create(string handle, string name, byte[] salt, byte[] hash) => Guard(() =>
    {
        long id = redis.StringIncrement(nextAccount);
        var account = grains.GetGrain<IAccountGrain>(id);
        if (!account.Make(handle, name, salt, hash).GetAwaiter().GetResult())
            throw new StoreException("account number " + Text(id) + " is already in use; the account counter on Redis went back");
        redis.HashSet(names, Text(id), name);
        // The account is whole before its handle leads to it; a number whose claim lost stays unused.
        long owner = grains.GetGrain<IHandleGrain>(handle).Claim(id).GetAwaiter().GetResult();
        return owner == id ? new StoredAccount(id, handle, name, salt, hash) : null;
    });

    public StoredAccount? Find(string handle) => Guard(() =>
    {
        long id = grains.GetGrain<IHandleGrain>(handle).Account().GetAwaiter().GetResult();
        if (id == 0)
            return null;
        var view = grains.GetGrain<IAccountGrain>(id).Read().GetAwaiter().GetResult();
        return view is null ? null : new StoredAccount(id, view.Handle, view.Name, view.Salt, view.Hash);
    });

    public void Rename(long account, string name) => Guard(() =>
    {
        grains.GetGrain<IAccountGrain>(account).Rename(name).GetAwaiter().GetResult();
        redis.HashSet(names, Text(account), name);
        return 0;
    });

    public void Award(long account, long points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        Guard(() => grains.GetGrain<IAccountGrain>(account).Award(points).GetAwaiter().GetResult());
    }

    public ReportOutcome Report(long account, long total)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(total);
        return Guard(() =>
        {
            var view = grains.GetGrain<IAccountGrain>(account).Read().GetAwaiter().GetResult()
                ?? throw new StoreException("no account " + Text(account));
            long accepted = Math.Min(Math.Min(total, view.Awarded), MaxPoints);
            var kept = redis.ScriptEvaluate(ReportScript, [order, members, reached, names], [Text(account), Text(accepted), view.Name]);
            return new ReportOutcome(long.Parse((string)kept!, CultureInfo.InvariantCulture), view.Awarded, total > view.Awarded);
        });
    }

    public IReadOnlyList<BoardEntry> Page(int firstRank, int count) => Guard(() =>
    {
        int first = Math.Max(firstRank, 1);
        if (count <= 0)
            return (IReadOnlyList<BoardEntry>)[];
        var rows = redis.SortedSetRangeByRankWithScores(order, first - 1, first - 1 + (long)count - 1);
        var accounts = new RedisValue[rows.Length];
        for (int i = 0; i < rows.Length; i++)
            accounts[i] = AccountOf(rows[i].Element);
        var named = rows.Length == 0 ? [] : redis.HashGet(names, accounts);
        var page = new List<BoardEntry>(rows.Length);
        for (int i = 0; i < rows.Length; i++)
            page.Add(new BoardEntry(first + i, (long)accounts[i], named[i].IsNull ? "" : named[i].ToString(), (long)-rows[i].Score));
        return page;
    });

    public BoardEntry? RankOf(long account) => Guard<BoardEntry?>(() =>
    {
        var found = redis.ScriptEvaluate(RankScript, [order, members, reached, names], [Text(account)]);
        if (found.IsNull)
            return null;
        var parts = (RedisResult[])found!;
        double score = double.Parse((string)parts[1]!, CultureInfo.InvariantCulture);
        return new BoardEntry((int)parts[0] + 1, account, (string)parts[2]!, (long)-score);
    });

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static RedisValue AccountOf(RedisValue member)
    {
        string text = member.ToString();
        return long.Parse(text.AsSpan(text.IndexOf(':', StringComparison.Ordinal) + 1), CultureInfo.InvariantCulture);
    }

    /// <summary>Whatever kept the call from Redis or the grains, told the way every store tells it.</summary>
    private static T Guard<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (StoreException)
        {
            throw;
        }
#pragma warning disable CA1031 // Redis, the grains and the runtime between them fail in many types; each is a store that did not answer.
        catch (Exception e)
#pragma warning restore CA1031
        {
            throw new StoreException("the cluster's accounts did not answer: " + e.Message, e);
        }
    }
}

using Orleans.Concurrency;

namespace Kerbdash.Server.Cluster;

/// <summary>An account as its grain keeps it; <see cref="Handle"/> is empty until the account is made.</summary>
[GenerateSerializer]
public sealed class AccountState
{
    [Id(0)] public string Handle { get; set; } = "";

    [Id(1)] public string Name { get; set; } = "";

    [Id(2)] public byte[] Salt { get; set; } = [];

    [Id(3)] public byte[] Hash { get; set; } = [];

    /// <summary>Every point any node saw awarded to the account: what its reports are capped to.</summary>
    [Id(4)] public long Awarded { get; set; }
}

/// <summary>The account a device's handle belongs to; 0 while none does.</summary>
[GenerateSerializer]
public sealed class HandleState
{
    [Id(0)] public long Account { get; set; }
}

/// <summary>One account, found by its number.</summary>
[GenerateSerializer, Immutable]
public sealed record AccountView(
    [property: Id(0)] string Handle,
    [property: Id(1)] string Name,
    [property: Id(2)] byte[] Salt,
    [property: Id(3)] byte[] Hash,
    [property: Id(4)] long Awarded);

/// <summary>An account by its number: its keys, its name and the points seen awarded to it.</summary>
public interface IAccountGrain : IGrainWithIntegerKey
{
    /// <summary>Writes the account's first state; false when the number already holds one.</summary>
    Task<bool> Make(string handle, string name, byte[] salt, byte[] hash);

    /// <summary>Null when the number holds no account.</summary>
    Task<AccountView?> Read();

    Task Rename(string name);

    /// <summary>The awarded total after adding <paramref name="points"/>; stored when it returns.</summary>
    Task<long> Award(long points);
}

/// <summary>A device's handle: which account it is, claimed once across the cluster.</summary>
public interface IHandleGrain : IGrainWithStringKey
{
    /// <summary>Points the handle at <paramref name="account"/> unless it already points at one; the account it points at after.</summary>
    Task<long> Claim(long account);

    Task<long> Account();
}

/// <summary>
/// Every change is written before the call returns, to a Redis that syncs its file on every write, so what a node
/// acknowledged outlives the node, the grain's silo and Redis itself.
/// </summary>
internal sealed class AccountGrain(
    [PersistentState("account", ClusterNode.AccountStorage)] IPersistentState<AccountState> account) : Grain, IAccountGrain
{
    // Awards are capped well short of overflow, as on a single server.
    private const long MaxAwarded = long.MaxValue / 2;

    public async Task<bool> Make(string handle, string name, byte[] salt, byte[] hash)
    {
        if (account.State.Handle.Length > 0)
            return false;
        account.State = new AccountState { Handle = handle, Name = name, Salt = salt, Hash = hash };
        await account.WriteStateAsync();
        return true;
    }

    public Task<AccountView?> Read()
    {
        var state = account.State;
        return Task.FromResult(state.Handle.Length == 0 ? null : new AccountView(state.Handle, state.Name, state.Salt, state.Hash, state.Awarded));
    }

    public async Task Rename(string name)
    {
        if (account.State.Handle.Length == 0 || account.State.Name == name)
            return;
        account.State.Name = name;
        await account.WriteStateAsync();
    }

    public async Task<long> Award(long points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(points);
        if (account.State.Handle.Length == 0)
            throw new InvalidOperationException("no account " + this.GetPrimaryKeyLong());
        account.State.Awarded = Math.Min(account.State.Awarded + Math.Min(points, MaxAwarded), MaxAwarded);
        await account.WriteStateAsync();
        return account.State.Awarded;
    }
}

/// <summary>Two nodes signing one device in for the first time at once: the grain takes their claims one at a time.</summary>
internal sealed class HandleGrain(
    [PersistentState("handle", ClusterNode.AccountStorage)] IPersistentState<HandleState> handle) : Grain, IHandleGrain
{
    public async Task<long> Claim(long account)
    {
        if (handle.State.Account != 0)
            return handle.State.Account;
        handle.State.Account = account;
        await handle.WriteStateAsync();
        return account;
    }

    public Task<long> Account() => Task.FromResult(handle.State.Account);
}

using Orleans.Placement;
using Orleans.Runtime;

namespace Kerbdash.Server.Cluster;

[GenerateSerializer]
public sealed class RoomClaim
{
    [Id(0)] public string? Node { get; set; }

    [Id(1)] public string Address { get; set; } = "";

    /// <summary>Until the room exists on its node; a hold that is never taken up lapses at <see cref="HeldUntil"/>.</summary>
    [Id(2)] public bool Pending { get; set; }

    [Id(3)] public DateTime HeldUntil { get; set; }
}

/// <summary>
/// The name is unique because the grain is: one activation decides every claim on it in turn. Who holds the name is
/// stored, so that a name outlives the silo its grain ran on; how the room stands is not, since its node tells
/// again at every change. A name's first call comes from the node its creator reached, which mostly keeps the room
/// too, so the grain lives there and the claim that a client waits for crosses no other silo.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(
    [PersistentState("claim", ClusterNode.Storage)] IPersistentState<RoomClaim> claim,
    IClusterMembershipService membership,
    DirectoryClock clock) : Grain, IRoomGrain
{
    /// <summary>Long enough for a client to reconnect and ask again on a busy machine.</summary>
    public static readonly TimeSpan HoldFor = TimeSpan.FromSeconds(10);

    private RoomNews? latest;

    public async Task<ClaimResult> Claim(NodeRef asker, NodeRef target)
    {
        if (Held())
            return claim.State.Node == asker.Id ? ClaimResult.Here : ClaimResult.Taken;
        claim.State.Node = target.Id;
        claim.State.Address = target.Address;
        claim.State.Pending = true;
        claim.State.HeldUntil = clock.Time.GetUtcNow().UtcDateTime + HoldFor;
        latest = null;
        await claim.WriteStateAsync();
        return target.Id == asker.Id ? ClaimResult.Here : ClaimResult.Elsewhere;
    }

    // A room still being made is already where it will be: a client sent there early hears "not found" from the
    // node itself, which never sends a client on to itself.
    public Task<string?> Locate() => Task.FromResult(Held() ? claim.State.Address : null);

    public Task<RoomNews?> Describe() => Task.FromResult(Held() ? latest : null);

    public async Task Update(string node, RoomNews room)
    {
        if (claim.State.Node != node)
            return;
        if (room.Removed)
        {
            await Release(node);
            return;
        }
        latest = room;
        if (claim.State.Pending)
        {
            claim.State.Pending = false;
            await claim.WriteStateAsync();
        }
    }

    public async Task Release(string node)
    {
        if (claim.State.Node != node)
            return;
        latest = null;
        claim.State = new RoomClaim();
        await claim.ClearStateAsync();
    }

    /// <summary>Whether a live node holds the name: a node that died or restarted (a new silo generation) holds nothing.</summary>
    private bool Held()
    {
        var state = claim.State;
        if (state.Node is null)
            return false;
        if (state.Pending && clock.Time.GetUtcNow().UtcDateTime > state.HeldUntil)
            return false;
        var status = membership.CurrentSnapshot.GetSiloStatus(SiloAddress.FromParsableString(state.Node));
        return status is SiloStatus.Active or SiloStatus.Joining or SiloStatus.Created;
    }
}

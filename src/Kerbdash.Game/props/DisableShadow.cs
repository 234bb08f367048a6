using Kerbdash.Engine.Core;
using Kerbdash.Engine.Rendering;

namespace Kerbdash.Game.Props;

/// <summary>The low-memory switch: on a device with less than 2500 MB the game drops to the lowest quality level.</summary>
public sealed class DisableShadow : Component
{
    public const long LowMemoryMegabytes = 2500;

    /// <summary>The device's memory in MB; the machine's own unless a test sets it.</summary>
    public Func<long> MemoryMegabytes { get; set; } = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    protected override void Start()
    {
        if (MemoryMegabytes() < LowMemoryMegabytes && Host.GetSystem<RenderSystem>() is { } render)
            render.Quality.SetLevel(0, applyExpensiveChanges: true);
    }
}

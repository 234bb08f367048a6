using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.UI;

/// <summary>
/// A group of widgets switched as one page: its opacity multiplies everything drawn below it,
/// and its two flags apply to every widget below it as well: <see cref="Interactable"/> off
/// makes them unselectable and unpressable, <see cref="BlocksPointer"/> off lets the pointer
/// pass through them to whatever lies underneath. Nested groups combine, unless a group
/// <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class PageGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksPointer { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The opacity of everything on <paramref name="obj"/>: the product of the groups above it.</summary>
    public static float EffectiveAlpha(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float result = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = ActiveGroupOn(t.GameObject);
            if (group is null) continue;
            result *= group.alpha;
            if (group.IgnoreParentGroups) break;
        }
        return result;
    }

    /// <summary>Whether every group above <paramref name="obj"/> lets its widgets be used.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = ActiveGroupOn(t.GameObject);
            if (group is null) continue;
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether the pointer can hit <paramref name="obj"/>: no group above it lets the pointer through.</summary>
    public static bool AllowsPointer(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = ActiveGroupOn(t.GameObject);
            if (group is null) continue;
            if (!group.BlocksPointer) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    private static PageGroup? ActiveGroupOn(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is PageGroup { Enabled: true, IsDestroyed: false } group) return group;
        }
        return null;
    }
}

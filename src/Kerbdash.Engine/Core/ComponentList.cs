namespace Kerbdash.Engine.Core;

/// <summary>
/// The components that receive one kind of callback, kept in creation order. Components may be
/// added or removed while the list is being walked: removals leave a hole that is closed
/// afterwards, additions wait until the walk is over.
/// </summary>
internal sealed class ComponentList(int slot)
{
    private readonly List<Component> pendingAdds = [];
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;
    private int walkers;

    public int Count => count - holes;

    public void Add(Component component)
    {
        if (component.Slots[slot] != -1) return;
        if (walkers > 0)
        {
            if (!pendingAdds.Contains(component)) pendingAdds.Add(component);
            return;
        }
        Insert(component);
    }

    public void Remove(Component component)
    {
        int index = component.Slots[slot];
        if (index == -1)
        {
            pendingAdds.Remove(component);
            return;
        }
        items[index] = null;
        component.Slots[slot] = -1;
        holes++;
        if (walkers == 0) Compact();
    }

    /// <summary>Starts a walk; returns how many entries to visit (entries may be null).</summary>
    public int BeginWalk()
    {
        walkers++;
        return count;
    }

    public Component? this[int index] => items[index];

    public void EndWalk()
    {
        if (--walkers > 0) return;
        if (holes > 0) Compact();
        if (pendingAdds.Count > 0)
        {
            foreach (var component in pendingAdds)
                Insert(component);
            pendingAdds.Clear();
        }
    }

    private void Insert(Component component)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        int index = count;
        // New components are nearly always the newest, so this loop rarely runs.
        while (index > 0 && items[index - 1]!.Sequence > component.Sequence)
        {
            items[index] = items[index - 1];
            items[index]!.Slots[slot] = index;
            index--;
        }
        items[index] = component;
        component.Slots[slot] = index;
        count++;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var item = items[read];
            if (item is null) continue;
            items[write] = item;
            item.Slots[slot] = write;
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}

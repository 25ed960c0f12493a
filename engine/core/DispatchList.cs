namespace Tidechase.Engine;

/// <summary>
/// An ordered list of components for one engine call. Removal leaves a hole that is closed after the
/// current pass, so components may be switched on and off while the list is being walked.
/// </summary>
internal sealed class DispatchList
{
    public enum Kind { Update, Late, Fixed }

    private readonly Kind kind;
    private Component?[] items = new Component?[64];
    private int count, holes, walking;

    public DispatchList(Kind kind) => this.kind = kind;

    public int Count => count;
    public Component? this[int i] => items[i];

    private ref int Slot(Component c)
    {
        switch (kind)
        {
            case Kind.Update: return ref c.UpdateSlot;
            case Kind.Late: return ref c.LateSlot;
            default: return ref c.FixedSlot;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref Slot(c);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        if (walking == 0) Compact();
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        if (--walking == 0 && holes > 0) Compact();
    }

    private void Compact()
    {
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            items[j] = c;
            Slot(c) = j;
            j++;
        }
        for (int i = j; i < count; i++) items[i] = null;
        count = j;
        holes = 0;
    }
}

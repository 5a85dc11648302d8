namespace Brume.Platform.Scene;

/// <summary>
/// Components in the order they joined, for one kind of callback. Leaving blanks the slot so a pass in progress
/// stays sound; blanks are squeezed out after the pass, or once they are half the slots, keeping the order.
/// </summary>
internal sealed class ComponentList
{
    private readonly int _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _passes;

    public ComponentList(int kind) => _kind = kind;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[_kind] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = c.Slots[_kind];
        if (slot < 0) return;
        _items[slot] = null;
        c.Slots[_kind] = -1;
        _holes++;
        // Squeezing moves every member after the slot; done once the blanks are half the slots, a removal costs
        // the same however many components are enabled (list rows switched off as they scroll out of view).
        if (_passes == 0 && _holes * 2 > _count) Compact();
    }

    /// <summary>The members in order, for passes that must not see later changes.</summary>
    public Component[] Snapshot()
    {
        var result = new Component[Count];
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } c) result[n++] = c;
        }
        return result;
    }

    /// <summary>Slots used so far, blanks included; stable while a pass is open.</summary>
    internal int SlotCount => _count;

    /// <summary>The slots, blanks included, up to <see cref="SlotCount"/>; stable while a pass is open.</summary>
    internal Component?[] Items => _items;

    /// <summary>The slot whose callback a pass is calling.</summary>
    internal int Cursor;

    internal void BeginPass() => _passes++;

    internal void EndPass()
    {
        if (--_passes == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            c.Slots[_kind] = n;
            _items[n++] = c;
        }
        Array.Clear(_items, n, _count - n);
        _count = n;
        _holes = 0;
    }
}

namespace Brume.Platform.Scene;

/// <summary>
/// Components in the order they joined, for one kind of callback. Leaving blanks the slot so a pass in progress
/// stays sound; blanks are squeezed out after the pass, or once they are half the slots, keeping the order.
/// </summary>
/// <remarks>
/// Two arrays share the slots: one holds every member, <see cref="Ready"/> only those that have had their
/// start call. Every other slot of <see cref="Ready"/> (a member that left, or has not started) holds
/// <see cref="Blank"/>, a component whose callbacks do nothing, so a pass calls every slot without a test and
/// reads nothing of a component but what its callback needs. A component keeps its place in the order from
/// the moment it joins, before its start.
/// </remarks>
internal sealed class ComponentList
{
    /// <summary>What a pass finds in a slot with no started member.</summary>
    internal static readonly Component Blank = BlankSlot.Create();

    private readonly int _kind;
    private Component?[] _members = new Component?[64];
    private Component[] _ready = NewReady(64);
    // The array an open pass reads, once a join during the pass outgrew it: a member leaving must be blanked
    // there as well, or the pass would still call it.
    private Component[]? _passReady;
    private int _count;
    private int _holes;
    private int _passes;

    public ComponentList(int kind) => _kind = kind;

    public int Count => _count - _holes;

    /// <summary>Adds the component at the end; it is ready for passes if it has started.</summary>
    public void Add(Component c, bool started)
    {
        if (_count == _members.Length)
        {
            if (_passes > 0) _passReady ??= _ready;
            Array.Resize(ref _members, _members.Length * 2);
            var ready = NewReady(_members.Length);
            Array.Copy(_ready, ready, _count);
            _ready = ready;
        }
        c.Slots[_kind] = _count;
        _members[_count] = c;
        if (started) _ready[_count] = c;
        _count++;
    }

    /// <summary>Makes a member that has just started visible to passes, in the place it joined at.</summary>
    public void MarkStarted(Component c)
    {
        var slot = c.Slots[_kind];
        if (slot >= 0) _ready[slot] = c;
    }

    public void Remove(Component c)
    {
        var slot = c.Slots[_kind];
        if (slot < 0) return;
        _members[slot] = null;
        _ready[slot] = Blank;
        if (_passReady != null && slot < _passReady.Length) _passReady[slot] = Blank;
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
            if (_members[i] is { } c) result[n++] = c;
        }
        return result;
    }

    /// <summary>Slots used so far, blanks included; stable while a pass is open.</summary>
    internal int SlotCount => _count;

    /// <summary>The started members by slot, <see cref="Blank"/> elsewhere, up to <see cref="SlotCount"/>; stable while a pass is open.</summary>
    internal Component[] Ready => _ready;

    /// <summary>Where the pass is: the slot it is calling, counted from the first slot of the loop's current run.</summary>
    internal int Cursor;

    internal void BeginPass() => _passes++;

    internal void EndPass()
    {
        if (--_passes > 0) return;
        _passReady = null;
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _members[i];
            if (c == null) continue;
            c.Slots[_kind] = n;
            _members[n] = c;
            _ready[n] = _ready[i];
            n++;
        }
        Array.Clear(_members, n, _count - n);
        Array.Fill(_ready, Blank, n, _count - n);
        _count = n;
        _holes = 0;
    }

    private static Component[] NewReady(int length)
    {
        var ready = new Component[length];
        Array.Fill(ready, Blank);
        return ready;
    }

    /// <summary>Stands in an empty slot; never attached, and no scene file or script can make one (component look-up skips it).</summary>
    internal sealed class BlankSlot : Component
    {
        // Private, so that adding a component by type or name cannot make one.
        private BlankSlot()
        {
        }

        internal static BlankSlot Create() => new();
    }
}

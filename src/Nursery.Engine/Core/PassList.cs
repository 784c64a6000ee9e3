namespace Nursery.Engine;

internal enum Pass : byte { Update, LateUpdate, FixedUpdate }

/// <summary>
/// The behaviours of one per-frame pass (Update, LateUpdate or FixedUpdate), in registration order,
/// beside one bit each saying whether it is ready to run (live, started, not resting). A pass walks the set
/// bits and touches only the ready behaviours: in a nursery most registered ones are parked or hidden.
/// </summary>
internal sealed class PassList(Pass pass)
{

    MonoBehaviour[] _items = new MonoBehaviour[64];
    ulong[] _ready = new ulong[1];
    int _count;

    public int Count => _count;
    public MonoBehaviour[] Items => _items;

    void SetBit(int slot, bool ready)
    {
        ulong bit = 1UL << (slot & 63);
        if (ready) _ready[slot >> 6] |= bit;
        else _ready[slot >> 6] &= ~bit;
    }

    /// <summary>Makes room for <paramref name="count"/> behaviours; only between passes, as <see cref="Add"/>.</summary>
    public void EnsureRoom(int count)
    {
        if (count <= _items.Length) return;
        int size = _items.Length;
        while (size < count) size *= 2;
        Array.Resize(ref _items, size);
        Array.Resize(ref _ready, size >> 6);
    }

    /// <summary>Appends; only between passes (the arrays may be replaced).</summary>
    public void Add(MonoBehaviour mb, bool ready)
    {
        EnsureRoom(_count + 1);
        _items[_count] = mb;
        SetBit(_count, ready);
        SlotOf(mb) = _count++;
    }

    public void SetReady(MonoBehaviour mb, bool ready)
    {
        int slot = SlotOf(mb);
        if (slot >= 0 && slot < _count && ReferenceEquals(_items[slot], mb)) SetBit(slot, ready);
    }

    /// <summary>Index of the next ready slot at or after <paramref name="from"/> and before <paramref name="end"/>, or −1.</summary>
    public int NextReady(int from, int end)
    {
        if (from >= end) return -1;
        // Read afresh on every call: a behaviour may ready or rest a later one during the pass.
        var ready = _ready;
        int word = from >> 6, lastWord = (end - 1) >> 6;
        ulong bits = ready[word] & (ulong.MaxValue << (from & 63));
        while (bits == 0)
        {
            if (++word > lastWord) return -1;
            bits = ready[word];
        }
        int i = (word << 6) + System.Numerics.BitOperations.TrailingZeroCount(bits);
        return i < end ? i : -1;
    }

    /// <summary>Removes destroyed behaviours keeping the order; only between passes.</summary>
    public void DropDestroyed()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var mb = _items[r];
            if (mb.isDestroyed) { SlotOf(mb) = -1; continue; }
            bool ready = (_ready[r >> 6] & (1UL << (r & 63))) != 0;
            _items[w] = mb;
            SetBit(w, ready);
            SlotOf(mb) = w++;
        }
        Array.Clear(_items, w, _count - w);
        for (int i = w; i < _count; i++) SetBit(i, false);
        _count = w;
    }

    /// <summary>Runs this pass's hook of <paramref name="mb"/>.</summary>
    public void Call(MonoBehaviour mb)
    {
        switch (pass)
        {
            case Pass.Update: mb.CallUpdate(); break;
            case Pass.LateUpdate: mb.CallLateUpdate(); break;
            default: mb.CallFixedUpdate(); break;
        }
    }

    ref int SlotOf(MonoBehaviour mb)
    {
        switch (pass)
        {
            case Pass.Update: return ref mb._updateSlot;
            case Pass.LateUpdate: return ref mb._lateUpdateSlot;
            default: return ref mb._fixedUpdateSlot;
        }
    }
}

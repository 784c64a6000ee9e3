namespace Nursery.Engine;

internal enum Pass : byte { Update, LateUpdate, FixedUpdate }

/// <summary>
/// The behaviours of one per-frame pass (Update, LateUpdate or FixedUpdate), in registration order,
/// beside one byte each saying whether it is ready to run (live, started, not resting). A pass scans the bytes
/// and touches only the ready behaviours: in a nursery most registered ones are parked or hidden.
/// </summary>
internal sealed class PassList(Pass pass)
{

    MonoBehaviour[] _items = new MonoBehaviour[64];
    byte[] _ready = new byte[64];
    int _count;

    public int Count => _count;
    public MonoBehaviour[] Items => _items;
    public byte[] Ready => _ready;

    /// <summary>Appends; only between passes (the arrays may be replaced).</summary>
    public void Add(MonoBehaviour mb, bool ready)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _ready, _count * 2);
        }
        _items[_count] = mb;
        _ready[_count] = ready ? (byte)1 : (byte)0;
        SlotOf(mb) = _count++;
    }

    public void SetReady(MonoBehaviour mb, bool ready)
    {
        int slot = SlotOf(mb);
        if (slot >= 0 && slot < _count && ReferenceEquals(_items[slot], mb)) _ready[slot] = ready ? (byte)1 : (byte)0;
    }

    /// <summary>Index of the next ready slot at or after <paramref name="from"/> and before <paramref name="end"/>, or −1.</summary>
    public int NextReady(int from, int end)
    {
        if (from >= end) return -1;
        int i = _ready.AsSpan(from, end - from).IndexOfAnyExcept((byte)0);
        return i < 0 ? -1 : from + i;
    }

    /// <summary>Removes destroyed behaviours keeping the order; only between passes.</summary>
    public void DropDestroyed()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var mb = _items[r];
            if (mb.isDestroyed) { SlotOf(mb) = -1; continue; }
            _items[w] = mb;
            _ready[w] = _ready[r];
            SlotOf(mb) = w++;
        }
        Array.Clear(_items, w, _count - w);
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

namespace Nursery.Game.Core;

/// <summary>
/// Copies of a template cloned ahead, switched off, and handed out oldest first. A pool stocks them while
/// the scene loads and takes one where it would have cloned: the copy wakes then, as a fresh clone would,
/// so it joins the frame's passes and draws from the random source in the same order.
/// </summary>
public sealed class CloneStock<T> where T : Component
{
    readonly List<T> _items = new(8);
    int _head;

    /// <summary>Copies cloned ahead and not yet taken.</summary>
    public int Count => _items.Count - _head;

    /// <summary>Clones one hidden copy of <paramref name="template"/> under <paramref name="parking"/>.</summary>
    public T Add(T template, Transform? parking)
    {
        var copy = EngineObject.InstantiateHidden(template, parking);
        _items.Add(copy);
        return copy;
    }

    /// <summary>The oldest copy, moved under <paramref name="parent"/> and woken; false when none is left.</summary>
    public bool TryTake(Transform? parent, out T copy)
    {
        if (_head == _items.Count) { copy = null!; return false; }
        copy = _items[_head];
        _items[_head++] = null!;
        if (_head == _items.Count) { _items.Clear(); _head = 0; }
        copy.transform.SetParent(parent, false);
        copy.gameObject.SetActive(true);
        return true;
    }
}

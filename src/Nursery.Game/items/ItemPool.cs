using System.Collections;
using Nursery.Game.Core;

namespace Nursery.Game.Items;

/// <summary>
/// Recycled items of one template. A handed-out item that is done with (given away, thrown out) comes
/// back here at the end of the frame, when destroying it would have removed it, and waits hidden until
/// <see cref="Take"/> hands it out again as good as new; so a cycling nursery makes no new items once
/// the pool holds what is in use at once.
/// </summary>
public sealed class ItemPool
{
    readonly AbstractItem _template;
    readonly ItemPools _host;
    readonly List<AbstractItem> _idle = new(8);
    /// <summary>Items cloned ahead (<see cref="Stock"/>).</summary>
    readonly CloneStock<AbstractItem> _stock = new();
    Transform? _parking;
    int _made, _reserved;

    internal ItemPool(AbstractItem template, ItemPools host)
    {
        _template = template;
        _host = host;
    }

    public AbstractItem Template => _template;

    /// <summary>False once its scene object is gone (items returned then are destroyed instead).</summary>
    internal bool IsLive => _host != null;

    /// <summary>Hidden items ready to be handed out.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>The runtime's pool for <paramref name="template"/>'s items.</summary>
    public static ItemPool Of(AbstractItem template) => ItemPools.Current.For(template);

    /// <summary>
    /// An item standing at the given world pose, moved under <paramref name="parent"/> keeping that pose: a
    /// recycled one reset to the template, or a new copy.
    /// </summary>
    public AbstractItem Take(Vector3 position, Quaternion rotation, Vector3 localScale, Transform? parent)
    {
        AbstractItem? item = null;
        while (_idle.Count > 0)
        {
            int last = _idle.Count - 1;
            var idle = _idle[last];
            _idle.RemoveAt(last);
            if (idle == null) continue;
            item = idle;
            item.transform.SetParent(null, false);
            item.ResetTo(_template);
            break;
        }
        item ??= Make();
        var t = item.transform;
        t.position = position;
        t.rotation = rotation;
        t.localScale = localScale;
        t.SetParent(parent, true);
        return item;
    }

    /// <summary>
    /// Adds <paramref name="items"/> to the items this pool must be able to hand out at once, making
    /// hidden ones now for what it lacks.
    /// </summary>
    public void Reserve(int items)
    {
        if (items <= 0) return;
        _reserved += items;
        while (_made < _reserved) Park(Make());
    }

    /// <summary>
    /// Clones <paramref name="items"/> items now, while the scene loads, so the first hand-outs clone
    /// nothing. They are cloned hidden and wake one by one as the pool would have cloned them, oldest
    /// first, so they join the frame's passes in the same order a clone made then would.
    /// </summary>
    public void Stock(int items)
    {
        if (items <= 0) return;
        _parking ??= _host.NewParking(_template.name);
        for (int i = 0; i < items; i++) _stock.Add(_template, _parking).pool = this;
        // Every item may come back at once: room for them all now, so parking never grows the list.
        _idle.EnsureCapacity(_made + StockCount);
    }

    /// <summary>Items cloned ahead and not yet handed out.</summary>
    public int StockCount => _stock.Count;

    AbstractItem Make()
    {
        // a stocked item comes out at the top of the scene, where a new clone would be
        if (!_stock.TryTake(null, out var item))
        {
            item = EngineObject.Instantiate(_template);
            item.pool = this;
        }
        _made++;
        return item;
    }

    /// <summary>Hides a returned item and keeps it for the next <see cref="Take"/>.</summary>
    internal void Park(AbstractItem item)
    {
        if (item == null) return;
        item.transform.DOKill();
        var go = item.gameObject;
        if (go.activeSelf) go.SetActive(false);
        // Its own parking, taken back in parking order: the item handed out is always the last child.
        _parking ??= _host.NewParking(_template.name);
        item.transform.SetParent(_parking, false);
        _idle.Add(item);
    }

    internal void ReturnAtEndOfFrame(AbstractItem item) => _host.Queue(item);
}

/// <summary>
/// The runtime's item pools, one per template, on an always-shown object of the scene; hidden items wait
/// under its switched-off children "Parked …", one per pool. It runs the end-of-frame return.
/// </summary>
public sealed class ItemPools : OnDemandComponent<ItemPools>
{
    readonly List<ItemPool> _pools = new(2);
    readonly List<AbstractItem> _returning = new(8);
    readonly List<AbstractItem> _returningWork = new(8);
    readonly EndOfFrameCall _flush;
    bool _flushQueued;

    // Made with the pools: the first item returned in play then makes nothing.
    public ItemPools() => _flush = new EndOfFrameCall(Flush);

    /// <summary>A switched-off child where one pool's hidden items wait.</summary>
    internal Transform NewParking(string templateName)
    {
        var go = new GameObject("Parked " + templateName);
        go.transform.SetParent(transform, false);
        go.SetActive(false);
        return go.transform;
    }

    public ItemPool For(AbstractItem template)
    {
        for (int i = 0; i < _pools.Count; i++)
            if (ReferenceEquals(_pools[i].Template, template)) return _pools[i];
        var pool = new ItemPool(template, this);
        _pools.Add(pool);
        return pool;
    }

    internal void Queue(AbstractItem item)
    {
        _returning.Add(item);
        if (_flushQueued) return;
        _flushQueued = true;
        _flush.Reset();
        StartCoroutine(_flush);
    }

    void Flush()
    {
        _flushQueued = false;
        _returningWork.AddRange(_returning);
        _returning.Clear();
        for (int i = 0; i < _returningWork.Count; i++)
        {
            var item = _returningWork[i];
            if (item != null && item.pool != null) item.pool.Park(item);
        }
        _returningWork.Clear();
    }
}

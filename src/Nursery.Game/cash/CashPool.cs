using Nursery.Game.Core;
using Nursery.Game.Nurse;

namespace Nursery.Game.Cash;

/// <summary>
/// Recycled cash pieces of one template. A pooled piece that arrives goes back here hidden instead of
/// being destroyed, and <see cref="Take"/> hands it out again as good as new, so a steady pay-out and
/// collect cycle makes no new pieces once the pool holds a burst's worth.
/// </summary>
public sealed class CashPool
{
    readonly CashController _template;
    readonly Transform? _parking;
    readonly List<CashController> _idle = new(8);
    /// <summary>Pieces made ahead (<see cref="Stock"/>).</summary>
    readonly CloneStock<CashController> _stock = new();
    int _made, _reserved;

    /// <param name="template">What new pieces are cloned from and recycled ones are reset to.</param>
    /// <param name="parking">Where hidden pieces wait (they die with it).</param>
    public CashPool(CashController template, Transform? parking)
    {
        _template = template;
        _parking = parking;
    }

    public CashController Template => _template;

    /// <summary>Hidden pieces ready to be handed out.</summary>
    public int IdleCount => _idle.Count;

    /// <summary>A piece under <paramref name="parent"/>: a recycled one reset to the template, or a new clone.</summary>
    public CashController Take(Transform? parent)
    {
        while (_idle.Count > 0)
        {
            int last = _idle.Count - 1;
            var piece = _idle[last];
            _idle.RemoveAt(last);
            if (piece == null) continue;
            piece.transform.SetParent(parent, false);
            piece.ResetTo(_template);
            piece.gameObject.SetActive(true);
            return piece;
        }
        return Make(parent);
    }

    /// <summary>
    /// Adds <paramref name="pieces"/> to the pieces this pool must be able to hand out at once, making
    /// hidden ones now for what it lacks, so a burst that was reserved for never has to make pieces.
    /// </summary>
    public void Reserve(int pieces)
    {
        if (pieces <= 0) return;
        _reserved += pieces;
        while (_made < _reserved) Return(Make(_parking));
    }

    /// <summary>
    /// Clones <paramref name="pieces"/> pieces now, while the scene loads, for reservations still to come.
    /// They are cloned hidden and wake only as <see cref="Reserve"/> would have made them, oldest first:
    /// which piece a pay-out gets, and the order pieces run and draw their spin and hop from the random
    /// source, stay as if each was cloned on first use, so seeded runs keep their sequence.
    /// </summary>
    public void Stock(int pieces)
    {
        for (int i = 0; i < pieces; i++) _stock.Add(_template, _parking).pool = this;
        if (_template.GlowFX != null) NurseController.Instance?.ExpectMultiplyListeners(pieces);
        // Every piece may come back at once: room for them all now, so returning never grows the list.
        _idle.EnsureCapacity(_made + StockCount);
    }

    /// <summary>Pieces made ahead and not yet reserved.</summary>
    public int StockCount => _stock.Count;

    CashController Make(Transform? parent)
    {
        if (!_stock.TryTake(parent, out var fresh))
        {
            fresh = EngineObject.Instantiate(_template, parent);
            fresh.pool = this;
        }
        _made++;
        return fresh;
    }

    /// <summary>Hides an arrived piece and keeps it for the next <see cref="Take"/>.</summary>
    internal void Return(CashController piece)
    {
        piece.gameObject.SetActive(false);
        piece.transform.SetParent(_parking, false);
        _idle.Add(piece);
    }
}

/// <summary>
/// The scene's cash pools, one per piece template, shared by every cot that pays with that template, so
/// the pieces in stock cover the busiest moment of the whole nursery rather than of each cot. Hidden
/// pieces wait under its children "Parked …", one per template, and die with the scene.
/// </summary>
public sealed class CashPools : OnDemandComponent<CashPools>
{
    readonly List<CashPool> _pools = new(8);

    public CashPool For(CashController template)
    {
        for (int i = 0; i < _pools.Count; i++)
            if (ReferenceEquals(_pools[i].Template, template)) return _pools[i];
        // A parking object per pool: its pieces are taken back in the order they were parked, so the
        // one handed out is always the last child and leaving costs nothing.
        var parking = new GameObject("Parked " + template.name);
        parking.transform.SetParent(transform, false);
        var pool = new CashPool(template, parking.transform);
        _pools.Add(pool);
        return pool;
    }
}

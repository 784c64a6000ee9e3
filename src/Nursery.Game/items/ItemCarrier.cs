namespace Nursery.Game.Items;

/// <summary>The two kinds of item a carrier holds, each in its own container.</summary>
public enum ItemKind { Milk, Diaper }

/// <summary>
/// Whoever carries a stack of items: the nurse, an assistant. Carried bottles are children of
/// <see cref="carryMilkList"/>, diapers of <see cref="carryDiaperList"/>, newest last; both kinds share one
/// column whose heights (<see cref="AbstractItem.carryIndex"/>) run 0 … <see cref="carryCount"/> − 1.
/// <para>The stack changes only through the operations here: stations push onto it, a receiving baby takes
/// the top item of its kind, the trash can and the room-leaving rule take from the very top. Keeping the
/// count, the heights and the containers in one place is what keeps them in step with each other.</para>
/// </summary>
public abstract class ItemCarrier : MonoBehaviour
{
    /// <summary>The containers of carried bottles and diapers.</summary>
    public Transform? carryMilkList, carryDiaperList;

    int _carryCount;

    /// <summary>
    /// Items carried, both kinds together. Play changes it only through the operations below; the setter
    /// is there for tests and outside tools, which put it out of step with the lists on purpose.
    /// </summary>
    public int carryCount { get => _carryCount; internal set => _carryCount = value; }

    /// <summary>Marks <paramref name="item"/> as carried (or last handed over) by this carrier.</summary>
    protected abstract void Own(AbstractItem item);

    /// <summary>The container for items of <paramref name="kind"/>.</summary>
    public Transform? ListOf(ItemKind kind) => kind == ItemKind.Milk ? carryMilkList : carryDiaperList;

    /// <summary>Whether at least one item of <paramref name="kind"/> is in its container.</summary>
    public bool Holds(ItemKind kind)
    {
        var list = ListOf(kind);
        return list != null && list.childCount > 0;
    }

    /// <summary>
    /// <paramref name="item"/> joins the top of the stack: it moves into its kind's container keeping its world
    /// placement (it flies to its resting place by itself) and takes the next height.
    /// </summary>
    public void Push(AbstractItem item)
    {
        item.transform.SetParent(ListOf(item.Kind), true);
        Own(item);
        _carryCount += 1;
        item.carryIndex = _carryCount - 1;
    }

    /// <summary>
    /// Hands over the newest item of <paramref name="kind"/> (the last child of its container), wherever it sits
    /// in the column: it moves under <paramref name="to"/> keeping its world placement, the count drops and
    /// every item above it moves down one. None when the container is empty.
    /// </summary>
    public AbstractItem? TakeTop(ItemKind kind, Transform? to)
    {
        var item = LastItem(ListOf(kind));
        if (item == null || item.Kind != kind) return null;
        Own(item);
        item.transform.SetParent(to, true);
        _carryCount -= 1;
        HandleReOrderingStackLists(item.carryIndex);
        return item;
    }

    /// <summary>
    /// Hands over the item on top of the whole column (see <see cref="GetItemOnTopOfList"/>), moved under
    /// <paramref name="to"/> keeping its world placement; none when nothing is on top. Nothing sits above
    /// it, so nothing moves down.
    /// </summary>
    public AbstractItem? TakeTop(Transform? to)
    {
        var item = GetItemOnTopOfList();
        if (item == null) return null;
        item.transform.SetParent(to, true);
        _carryCount -= 1;
        return item;
    }

    /// <summary>
    /// Throws one item away: the top one, if the lists hold any, goes back to its pool, and the count drops
    /// either way, so a count out of step with the lists still runs down to 0. False when the count already
    /// is 0 or less and nothing was done.
    /// </summary>
    public bool DiscardTop()
    {
        if (_carryCount <= 0) return false;
        var item = GetItemOnTopOfList();
        if (item != null)
        {
            item.transform.SetParent(null, true);
            item.Release();
        }
        _carryCount -= 1;
        return true;
    }

    /// <summary>The carried item on top of the stack, none when the count is 0 or less; a tie in height goes to the bottle.</summary>
    public AbstractItem? GetItemOnTopOfList()
    {
        if (_carryCount <= 0) return null;
        AbstractItem? bottle = LastItem(carryMilkList);
        AbstractItem? diaper = LastItem(carryDiaperList);
        if (bottle == null || (diaper != null && diaper.carryIndex > bottle.carryIndex)) return diaper;
        return bottle;
    }

    /// <summary>The item at height <paramref name="index"/> left the stack: every item above it moves down one.</summary>
    public void HandleReOrderingStackLists(int index)
    {
        ReOrder(carryMilkList, index);
        ReOrder(carryDiaperList, index);
    }

    static void ReOrder(Transform? list, int index)
    {
        if (list == null) return;
        for (int i = 0; i < list.childCount; i++)
        {
            var item = list.GetChild(i).GetComponent<AbstractItem>();
            if (item != null) item.CheckIndex(index);
        }
    }

    static AbstractItem? LastItem(Transform? list)
    {
        if (list == null || list.childCount == 0) return null;
        return list.GetChild(list.childCount - 1).GetComponent<AbstractItem>();
    }
}

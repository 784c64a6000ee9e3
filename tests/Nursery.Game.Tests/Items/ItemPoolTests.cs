/*
 * Follows a carried item after Release: a pooled one is parked and handed out again by the next
 * take, one without a pool is destroyed. Both tests step the game scene frame by frame, because
 * the outcome is settled at the frame's end and not inside Release. The recycling test dirties one
 * item, has ReleaseProbe release it in mid-frame, takes it again from the same station and
 * compares it with a second item that was never released.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Items;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Items.ItemsFixture;

namespace Nursery.Game.Tests.Items;

public class ItemPoolTests
{
    /// <summary>Releases an item in its Update and notes, later in the same frame, where the item still is.</summary>
    sealed class ReleaseProbe : MonoBehaviour
    {
        /// <summary>
        /// Setting this arms the probe; LateUpdate clears it again, so Release runs once per
        /// arming.
        /// </summary>
        public AbstractItem? item;
        public Transform? parentAtLateUpdate;
        public bool shownAtLateUpdate;

        protected override void Update()
        {
            if (item == null) return;
            item.Release();
        }

        protected override void LateUpdate()
        {
            if (item == null) return;
            parentAtLateUpdate = item.transform.parent;
            shownAtLateUpdate = item.gameObject.activeInHierarchy;
            item = null;
        }
    }

    [Theory]
    [InlineData('b')]
    [InlineData('d')]
    public void AReleasedItemStaysUntilTheFrameEndsThenComesBackAsGoodAsNewFromTheNextTake(char kind)
    {
        using var f = new GameSceneFixture();
        StopDeliveries(f);
        var nurse = f.Nurse;
        var item = Carry(f, kind.ToString())[0];
        var list = item.transform.parent!;
        var fresh = Carry(f, kind.ToString())[0]; // a never-recycled one to compare against
        var pool = item.pool!;
        Assert.Same(pool, fresh.pool);
        Assert.Equal(0, pool.IdleCount);

        // leave it in a state no fresh item has: mid-sway, thrown out, with a running tween
        item.transform.SetParent(ItemsFixture.TrashCan(f).transform, true);
        // The count drops from 2 to 1 and the reordering closes the gap, so fresh moves down to
        // slot 0 and the next take lands in slot 1. The position check at the end relies on both.
        nurse.carryCount -= 1;
        nurse.HandleReOrderingStackLists(item.carryIndex);
        item.isOnTrash = true;
        item.angle = 7f;
        item.sign = -1;
        // Five seconds towards scale 9: if it survived the release, it would spoil the scale of
        // the reused item.
        item.transform.DOScale(9f, 5f);
        item.transform.localRotation = Quaternion.Euler(10f, 20f, 30f);

        var probe = new GameObject("Probe").AddComponent<ReleaseProbe>();
        f.Frames(1);
        probe.item = item;
        f.Frames(1);
        Assert.Equal("TrashCan", probe.parentAtLateUpdate?.name); // where a destroyed item would still be
        Assert.True(probe.shownAtLateUpdate);
        AssertPutAway(item);
        Assert.Equal(1, pool.IdleCount);

        // taken again: the same object, on top of the nurse's stack, flying in like a fresh copy
        var target = AbstractItem.GetLocalPositionInStackByIndex(nurse.carryCount);
        if (kind == 'b') { MilkStation(f).SupplyBottle(); MilkStation(f).TakeBottle(target); }
        else { DiaperStation(f).SupplyDiaper(); DiaperStation(f).TakeDiaper(target); }
        Assert.Equal(0, pool.IdleCount);
        Assert.Same(item, list.GetChild(list.childCount - 1).GetComponent<AbstractItem>());
        Assert.True(item.gameObject.activeInHierarchy);
        Assert.Same(nurse, item.nurseController);
        Assert.Null(item.nurseBotController);
        Assert.Equal(1, item.carryIndex);
        Assert.False(item.isOnTrash || item.isStacked || item.isUnstacking);
        Assert.True(item.isMoving && item.isStacking);
        Assert.Equal(0f, item.angle);
        Assert.Equal(1, item.sign);
        Assert.False(item.trail != null && item.trail.activeSelf);

        f.Seconds(6f); // long past the old tween's end
        Assert.True(item.isStacked);
        AssertClose(fresh.transform.localScale, item.transform.localScale);
        // The two items sit in different slots, so fresh's offset from slot 0 is added to slot 1
        // instead of comparing raw positions.
        AssertClose(AbstractItem.GetLocalPositionInStackByIndex(1) + (fresh.transform.localPosition - AbstractItem.GetLocalPositionInStackByIndex(0)),
            item.transform.localPosition);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(fresh.transform.localRotation, item.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void AnItemWithoutAPoolIsDestroyedAtTheFrameEnd()
    {
        using var f = new GameSceneFixture();
        var lone = EngineObject.Instantiate(MilkStation(f).bottleController!);
        lone.Release();
        // Still alive right after Release; only the frame's end takes it away.
        Assert.True(lone);
        f.Frames(1);
        Assert.False(lone);
    }
}

/*
 * Tests the stack operations shared by the nurse and her assistants: pushing, taking the newest of
 * a kind, taking from the top and discarding. Each theory runs once for either carrier, chosen by
 * the bot flag, so both must behave alike. Stack fills a carrier from a short string and returns
 * the items bottom first, which lets a test name an item by its starting position. Bottles and
 * diapers live in two separate containers, so the order across kinds exists only in each item's
 * carryIndex; Heights reads it back for comparison.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Items;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Items;

/// <summary>
/// The carried stack's own operations, on the scene's nurse and on an assistant alike: stacks are
/// written bottom first, 'b' a bottle and 'd' a diaper.
/// </summary>
public class ItemCarrierTests
{
    /// <summary>
    /// The nurse comes ready from the scene, while the assistant is built by hand. Its two
    /// containers have to be assigned before the first push, since that is where pushed items are
    /// placed.
    /// </summary>
    static ItemCarrier Carrier(GameSceneFixture f, bool bot)
    {
        if (!bot) return f.Nurse;
        var go = new GameObject("Assistant");
        go.transform.position = new Vector3(3f, 0f, 6f);
        var carry = Pieces.Group(go.transform, "CarryList").transform;
        var assistant = go.AddComponent<NurseBotController>();
        assistant.carryMilkList = Pieces.Group(carry, "MilkList").transform;
        assistant.carryDiaperList = Pieces.Group(carry, "DiaperList").transform;
        return assistant;
    }

    /// <summary>Loose items standing somewhere in the room, pushed bottom first.</summary>
    static List<AbstractItem> Stack(ItemCarrier carrier, string kinds)
    {
        var items = new List<AbstractItem>();
        foreach (char k in kinds)
        {
            var go = new GameObject(k == 'b' ? "Bottle" : "Diaper");
            // Spacing the items one unit apart along Z gives each its own world position, so a
            // test can tell that a push left an item where it stood.
            go.transform.position = new Vector3(1f, 0.5f, 2f + items.Count);
            AbstractItem item = k == 'b' ? go.AddComponent<MilkBottleController>() : go.AddComponent<DiaperController>();
            carrier.Push(item);
            items.Add(item);
        }
        return items;
    }

    /// <summary>
    /// An item keeps its owner in one of two fields, depending on the kind of carrier, so the check
    /// has to pick the matching one.
    /// </summary>
    static bool IsOwnedBy(AbstractItem item, ItemCarrier carrier) =>
        carrier is NurseBotController bot ? item.nurseBotController == bot : item.nurseController == carrier;

    /// <summary>Every carried item's height, in stack order; a taken item reads −1.</summary>
    static int[] Heights(ItemCarrier carrier, List<AbstractItem> items)
    {
        var heights = new int[items.Count];
        for (int i = 0; i < items.Count; i++)
        {
            // The parent decides whether an item is still carried. The index alone would not do,
            // because an item that has been handed over may still hold its old number.
            var parent = items[i].transform.parent;
            heights[i] = parent == carrier.carryMilkList || parent == carrier.carryDiaperList ? items[i].carryIndex : -1;
        }
        return heights;
    }

    /// <summary>
    /// Pushing "bdb" must number the items 0, 1, 2 across both containers, not 0, 0, 1 within each.
    /// The push changes the parent and the index but not the world position; the flight onto the
    /// stack comes later, as frames pass.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pushed_item_joins_its_kinds_container_at_the_next_height_where_it_stood(bool bot)
    {
        using var f = new GameSceneFixture();
        var carrier = Carrier(f, bot);
        var items = Stack(carrier, "bdb");

        Assert.Equal(3, carrier.carryCount);
        Assert.Equal(new[] { 0, 1, 2 }, Heights(carrier, items));
        Assert.Equal(new[] { carrier.carryMilkList, carrier.carryDiaperList, carrier.carryMilkList },
            items.Select(i => i.transform.parent));
        Assert.All(items, i => Assert.True(IsOwnedBy(i, carrier)));
        ItemsFixture.AssertClose(new Vector3(1f, 0.5f, 2f), items[0].transform.position);
        Assert.True(carrier.Holds(ItemKind.Milk));
        Assert.True(carrier.Holds(ItemKind.Diaper));
    }

    /// <summary>
    /// The newest of a kind need not be the top item. In "bdbd" the newest bottle is at 2, so the
    /// diaper above it moves from 3 to 2; in "bbdd" it is at 1 and both diapers move down. Asking
    /// for a kind that is not there changes nothing, with a full stack or an empty one.
    /// </summary>
    public static TheoryData<bool, string, ItemKind, int, int[]> TakeOfAKindCases()
    {
        var cases = new TheoryData<bool, string, ItemKind, int, int[]>();
        foreach (bool bot in new[] { false, true })
        {
            // carrier, stack, kind asked → stack position handed over (−1 none), heights after
            cases.Add(bot, "bdbd", ItemKind.Milk, 2, new[] { 0, 1, -1, 2 });
            cases.Add(bot, "bdbd", ItemKind.Diaper, 3, new[] { 0, 1, 2, -1 });
            cases.Add(bot, "bbdd", ItemKind.Milk, 1, new[] { 0, -1, 1, 2 });
            cases.Add(bot, "dbbb", ItemKind.Diaper, 0, new[] { -1, 0, 1, 2 });
            cases.Add(bot, "ddd", ItemKind.Milk, -1, new[] { 0, 1, 2 });
            cases.Add(bot, "", ItemKind.Diaper, -1, Array.Empty<int>());
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(TakeOfAKindCases))]
    public void Taking_the_newest_of_a_kind_hands_it_over_and_closes_the_gap(bool bot, string stack, ItemKind kind, int taken, int[] heightsAfter)
    {
        using var f = new GameSceneFixture();
        var carrier = Carrier(f, bot);
        var items = Stack(carrier, stack);
        var hand = new GameObject("Hand").transform;
        hand.position = new Vector3(-4f, 1f, 0f);
        // The position is read before the take so the test can show that changing parents does not
        // move the item in the world. When nothing is expected the value goes unused.
        var before = taken >= 0 ? items[taken].transform.position : Vector3.Zero;

        var item = carrier.TakeTop(kind, hand);

        if (taken < 0)
        {
            Assert.Null(item);
            Assert.Equal(stack.Length, carrier.carryCount);
        }
        else
        {
            Assert.Same(items[taken], item);
            Assert.Same(hand, item!.transform.parent);
            ItemsFixture.AssertClose(before, item.transform.position);
            // The item still refers to the carrier it came from after it has moved to the hand.
            Assert.True(IsOwnedBy(item, carrier));
            Assert.Equal(stack.Length - 1, carrier.carryCount);
        }
        Assert.Equal(heightsAfter, Heights(carrier, items));
    }

    /// <summary>
    /// The last case separates the count from the lists: both items are still in their containers,
    /// but a count forced to 0 makes the take return nothing.
    /// </summary>
    public static TheoryData<bool, string, int, int> TakeFromTheTopCases()
    {
        var cases = new TheoryData<bool, string, int, int>();
        foreach (bool bot in new[] { false, true })
        {
            // carrier, stack, count forced before the take (−1 leaves it) → stack position handed over (−1 none)
            cases.Add(bot, "bd", -1, 1);
            cases.Add(bot, "db", -1, 1);
            cases.Add(bot, "bbd", -1, 2);
            cases.Add(bot, "", -1, -1);
            // a count of 0 means nothing is on top, whatever the lists hold
            cases.Add(bot, "bd", 0, -1);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(TakeFromTheTopCases))]
    public void Taking_from_the_top_hands_over_the_highest_item_of_either_kind(bool bot, string stack, int forcedCount, int taken)
    {
        using var f = new GameSceneFixture();
        var carrier = Carrier(f, bot);
        var items = Stack(carrier, stack);
        // Forced after the stack is filled, because each push raises the count itself.
        if (forcedCount >= 0) carrier.carryCount = forcedCount;
        int countBefore = carrier.carryCount;
        var can = new GameObject("Can").transform;

        var item = carrier.TakeTop(can);

        if (taken < 0)
        {
            Assert.Null(item);
            Assert.Equal(countBefore, carrier.carryCount);
            return;
        }
        Assert.Same(items[taken], item);
        Assert.Same(can, item!.transform.parent);
        Assert.Equal(countBefore - 1, carrier.carryCount);
        // the rest keep their heights: nothing sat above it
        for (int i = 0; i < items.Count; i++)
            if (i != taken) Assert.Equal(i, items[i].carryIndex);
    }

    /// <summary>
    /// Two items with a count forced to 3 take three successful discards to reach zero; the third
    /// finds no item and only lowers the count. A discard that failed on empty lists would leave
    /// the count stuck above zero. At zero the call returns false and the count does not go
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Discarding_runs_the_count_down_to_zero_even_when_it_is_out_of_step_with_the_lists(bool bot)
    {
        using var f = new GameSceneFixture();
        var carrier = Carrier(f, bot);
        var items = Stack(carrier, "db");
        carrier.carryCount = 3;

        Assert.True(carrier.DiscardTop());
        // The bottle at index 1 goes first although the count of 3 would point to index 2, so the
        // top is the highest item present and not the one at count − 1. It leaves its container at
        // once, before it is destroyed.
        Assert.Null(items[1].transform.parent);
        Assert.Equal(2, carrier.carryCount);
        Assert.True(carrier.DiscardTop());
        Assert.True(carrier.DiscardTop());
        Assert.Equal(0, carrier.carryCount);
        Assert.False(carrier.DiscardTop());
        Assert.Equal(0, carrier.carryCount);

        // Destruction takes effect by the next frame; after that an item converts to false, which
        // is what the next two asserts test.
        f.Frames(1);
        Assert.False(items[0]);
        Assert.False(items[1]);
        Assert.False(carrier.Holds(ItemKind.Milk));
        Assert.False(carrier.Holds(ItemKind.Diaper));
    }
}

using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Items;

/// <summary>
/// What the milk and the diaper station share: a slot container whose children 1 … N−1 show the items
/// on display (child 0 never shows), a count of displayed items that is also the child index of the
/// topmost shown slot, supply (one more on display) and take (the top one flies to a carrier).
/// </summary>
public abstract class ItemPlaceController : MonoBehaviour
{
    /// <summary>The nurse (a scene reference; the scene's nurse when left empty).</summary>
    public NurseController? nurseController;

    protected Transform? slots;
    protected int displayed;

    /// <summary>What the items handed out look like; they come from the runtime's pool for it.</summary>
    protected abstract AbstractItem? Template { get; }
    protected abstract string SlotContainerName { get; }
    protected abstract void PlayPickSound(SoundManagerController sound);

    /// <summary>Items the display can hold: one less than the slot container's children.</summary>
    public int Capacity => slots != null ? Math.Max(0, slots.childCount - 1) : 0;

    protected override void Start()
    {
        if (nurseController == null) nurseController = NurseController.Instance;
        FindSlots();
        // A full display's worth of items is cloned while the scene loads: a carrier emptying it clones nothing.
        var template = Template;
        if (template != null) ItemPool.Of(template).Stock(Capacity);
        Supply();
        Supply();
    }

    void FindSlots()
    {
        if (slots != null) return;
        slots = transform.Find(SlotContainerName);
        if (slots == null) return;
        // The display shows exactly the count, whatever the scene left switched on.
        for (int i = 0; i < slots.childCount; i++)
        {
            var s = slots.GetChild(i).gameObject;
            bool shown = i >= 1 && i <= displayed;
            if (s.activeSelf != shown) s.SetActive(shown);
        }
    }

    /// <summary>One more item on display, if a slot is free.</summary>
    protected void Supply()
    {
        FindSlots();
        if (slots == null || displayed >= slots.childCount - 1) return;
        displayed += 1;
        slots.GetChild(displayed).gameObject.SetActive(true);
    }

    /// <summary>The top displayed item flies to the nurse; nothing happens at an empty station.</summary>
    protected AbstractItem? TakeForNurse(Vector3 target)
    {
        var nurse = nurseController = Alive(nurseController) ?? NurseController.Instance;
        if (nurse == null) return null;
        var item = Take(target, nurse);
        if (item == null) return null;
        (Alive(nurse.hapticManagerController as HapticManagerController) ?? HapticManagerController.Instance)?.PlayLightVibration();
        var sound = SoundManagerController.Instance;
        if (sound != null) PlayPickSound(sound);
        return item;
    }

    /// <summary>The top displayed item flies to an assistant (no sound, no vibration).</summary>
    protected AbstractItem? TakeForBot(Vector3 target, NurseBotController bot)
    {
        if (bot == null) return null;
        return Take(target, bot);
    }

    /// <summary>The top displayed item leaves its slot and joins <paramref name="carrier"/>'s stack, flying to <paramref name="target"/>.</summary>
    AbstractItem? Take(Vector3 target, ItemCarrier carrier)
    {
        FindSlots();
        var template = Template;
        if (displayed <= 0 || slots == null || template == null || displayed >= slots.childCount) return null;
        var slot = slots.GetChild(displayed);
        var item = ItemPool.Of(template).Take(slot.position, slot.rotation, slot.localScale, null);
        item.targetLocalPosition = target;
        item.isMoving = true;
        item.isStacking = true;
        slot.gameObject.SetActive(false);
        displayed -= 1;
        carrier.Push(item);
        return item;
    }
}

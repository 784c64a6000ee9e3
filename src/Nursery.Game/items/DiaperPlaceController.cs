using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Items;

/// <summary>The diaper station: diapers on display in its "ItemList", taken one at a time.</summary>
public class DiaperPlaceController : ItemPlaceController
{
    /// <summary>The diaper copied for every diaper taken.</summary>
    public DiaperController? diaperController;

    /// <summary>The slot container, child "ItemList".</summary>
    public Transform? diaperList => slots;
    /// <summary>Diapers on display; also the child index of the topmost shown slot.</summary>
    public int diaperIndex { get => displayed; set => displayed = value; }

    protected override AbstractItem? Template => diaperController;
    protected override string SlotContainerName => "ItemList";
    protected override void PlayPickSound(SoundManagerController sound) => sound.PlayPickDiaperSound();

    /// <summary>A cabinet worker's delivery: one more diaper on display if a slot is free.</summary>
    public void SupplyDiaper() => Supply();

    public void TakeDiaper(Vector3 targetLocalPosition) => TakeForNurse(targetLocalPosition);

    public void TakeDiaperByBot(Vector3 targetLocalPosition, NurseBotController nurseBotController) =>
        TakeForBot(targetLocalPosition, nurseBotController);
}

using Nursery.Game.Assistants;
using Nursery.Game.Nurse;
using Nursery.Game.Services;

namespace Nursery.Game.Items;

/// <summary>The milk station: bottles on display in its "BottleList", taken one at a time.</summary>
public class BottlePlaceController : ItemPlaceController
{
    /// <summary>The bottle copied for every bottle taken.</summary>
    public MilkBottleController? bottleController;

    /// <summary>The slot container, child "BottleList".</summary>
    public Transform? bottleList => slots;
    /// <summary>Bottles on display; also the child index of the topmost shown slot.</summary>
    public int bottleIndex { get => displayed; set => displayed = value; }

    protected override AbstractItem? Template => bottleController;
    protected override string SlotContainerName => "BottleList";
    protected override void PlayPickSound(SoundManagerController sound) => sound.PlayPickBottleSound();

    /// <summary>A cabinet worker's delivery: one more bottle on display if a slot is free.</summary>
    public void SupplyBottle() => Supply();

    public void TakeBottle(Vector3 targetLocalPosition) => TakeForNurse(targetLocalPosition);

    public void TakeBottleByBot(Vector3 targetLocalPosition, NurseBotController nurseBotController) =>
        TakeForBot(targetLocalPosition, nurseBotController);
}

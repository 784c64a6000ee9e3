using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Babies;
using Nursery.Game.Items;
using Nursery.Game.Nurse;

namespace Nursery.Bench;

/// <summary>
/// Plays the server's part in a benchmark nursery, through the game's own operations: keeps the nurse's
/// stack stocked with bottles and diapers as a station would hand them out, asks every waiting baby to
/// be served as her around sensor does, and collects each cot's pay-out as touching a piece does, so the
/// pieces fly to her and credit her. Babies, cots and parents are looked up once, at creation.
/// </summary>
public sealed class NurseryServer : MonoBehaviour
{
    /// <summary>Items of each kind kept on the stack; more than the serves that can be pending at once.</summary>
    public int stockPerKind = 5;
    /// <summary>Babies of each kind asked per frame, at most: the stack never runs dry under them.</summary>
    public int servesPerKindPerFrame = 2;

    NurseController _nurse = null!;
    BottlePlaceController _milkStation = null!;
    DiaperPlaceController _diaperStation = null!;
    readonly List<BabyController> _babies = new(128);
    readonly List<BabySpotController> _cots = new(128);

    /// <summary>Serves asked and pay-outs collected since creation.</summary>
    public long served, collections;

    /// <summary>Finds the scene's nurse, stations, babies and bought cots, and adds the server to the scene.</summary>
    public static NurseryServer Install()
    {
        var nurse = NurseController.Instance ?? throw new InvalidOperationException("no nurse in the scene");
        var milk = FindObjectOfType<BottlePlaceController>() ?? throw new InvalidOperationException("no milk station");
        var diaper = FindObjectOfType<DiaperPlaceController>() ?? throw new InvalidOperationException("no diaper station");
        var server = new GameObject("BenchNurseryServer").AddComponent<NurseryServer>();
        server._nurse = nurse;
        server._milkStation = milk;
        server._diaperStation = diaper;
        foreach (var cot in FindObjectsOfType<BabySpotController>(includeInactive: true))
        {
            if (!cot.isUnlocked) continue;
            server._cots.Add(cot);
            var baby = cot.babyController ?? cot.GetComponentInChildren<BabyController>(true);
            if (baby != null) server._babies.Add(baby);
        }
        // Pools warmed to the most items out at once: both stacks, and one in every baby's hand.
        if (milk.bottleController != null) ItemPool.Of(milk.bottleController).Reserve(server.stockPerKind + server._cots.Count);
        if (diaper.diaperController != null) ItemPool.Of(diaper.diaperController).Reserve(server.stockPerKind + server._cots.Count);
        return server;
    }

    public int Cots => _cots.Count;

    protected override void Update()
    {
        var nurse = _nurse;
        if (nurse == null) return;
        Stock(nurse.carryMilkList, _milkStation.bottleController);
        Stock(nurse.carryDiaperList, _diaperStation.diaperController);
        ServeWaitingBabies(nurse);
        CollectPayOuts(nurse);
    }

    /// <summary>Tops the stack up as a station's take does: an item from the station's pool flies onto the stack.</summary>
    void Stock(Transform? container, AbstractItem? template)
    {
        if (container == null || template == null) return;
        var nurse = _nurse;
        while (container.childCount < stockPerKind)
        {
            // Stands where the nurse does, posed as a fresh copy of the template would be.
            var tt = template.transform;
            var item = ItemPool.Of(template).Take(nurse.transform.position, tt.localRotation, tt.localScale, null);
            item.targetLocalPosition = AbstractItem.GetLocalPositionInStackByIndex(nurse.carryCount);
            item.isMoving = true;
            item.isStacking = true;
            nurse.Push(item);
        }
    }

    /// <summary>What the around sensor does once its delay is over: the baby is asked to be served by the nurse.</summary>
    void ServeWaitingBabies(NurseController nurse)
    {
        int milk = 0, diaper = 0;
        for (int i = 0; i < _babies.Count; i++)
        {
            var baby = _babies[i];
            if (!baby.gameObject.activeInHierarchy || baby.isMovingTowardSpot) continue;
            if (baby.isAddingBottle || baby.isAddingDiaper) continue;
            if (baby.needBottle) { if (milk >= servesPerKindPerFrame) continue; milk++; }
            else if (baby.needDiaper) { if (diaper >= servesPerKindPerFrame) continue; diaper++; }
            else continue;
            baby.nurseController = nurse;
            baby.nurseBotController = null;
            baby.SatisfyNeed();
            served++;
        }
    }

    /// <summary>Touching one piece of a finished pay-out: the cot hands all its pieces to the nurse.</summary>
    void CollectPayOuts(NurseController nurse)
    {
        for (int i = 0; i < _cots.Count; i++)
        {
            var cot = _cots[i];
            if (cot.isGeneratingCash || cot._generatedCash.Count == 0) continue;
            cot.CollectAll(nurse);
            collections++;
        }
    }
}
